using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using DataContext = Quillmark.Data.DataContext;

namespace Quillmark.Benchmarks.Data;

/// <summary>
/// The contenders of the data-context groups, each with its own open connection to one temporary database file for
/// the whole run: the data context, the raw C API through SQLitePCLRaw (the baselines), the reference caller on raw
/// function pointers without SQLite's mutex, Microsoft.Data.Sqlite and sqlite-net.
/// </summary>
public abstract class SqliteContenders
{
    protected SqliteFile _file = null!;
    protected DataContext _context = null!;
    protected sqlite3 _raw = null!;
    protected RawPointers _pointers = null!;
    protected SqliteConnection _ado = null!;
    protected SQLite.SQLiteConnection _net = null!;

    /// <summary>Opens every contender on a new file, filled with the rows to read or empty for inserts.</summary>
    /// <param name="filled">Whether the file holds the rows the reads find.</param>
    /// <param name="writePragmas">
    /// Whether the two ADO-level contenders get synchronous NORMAL and journal DELETE too, as the data context and the
    /// raw connection always have them: writes depend on them, reads do not.
    /// </param>
    protected void Open(bool filled, bool writePragmas)
    {
        _file = new SqliteFile(filled);
        _context = new DataContext(_file.ConnectionString);
        _context.EnsureConnectionOpened();
        _raw = _file.OpenRaw();
        _pointers = new RawPointers(_file.Path);
        _ado = new SqliteConnection("Data Source=" + _file.Path + ";Pooling=False");
        _ado.Open();
        _net = new SQLite.SQLiteConnection(_file.Path);
        if (!writePragmas)
        {
            return;
        }

        using (var pragma = _ado.CreateCommand())
        {
            pragma.CommandText = "PRAGMA synchronous=Normal; PRAGMA journal_mode=Delete;";
            pragma.ExecuteNonQuery();
        }

        _net.Execute("PRAGMA synchronous=Normal");
        _net.ExecuteScalar<string>("PRAGMA journal_mode=Delete");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _context.Dispose();
        _raw.Dispose();
        _pointers.Dispose();
        _ado.Dispose();
        _net.Dispose();
        SqliteConnection.ClearAllPools();
        _file.Dispose();
    }
}
