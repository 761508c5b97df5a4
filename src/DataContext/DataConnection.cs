using System.Globalization;
using SQLitePCL;

namespace Quillmark.Data;

/// <summary>
/// The database connection of a <see cref="DataContext"/>: created from the connection string on first need
/// and opened whenever it is found closed.
/// </summary>
/// <remarks>
/// The connection string is a list of key=value parts separated by ";", keys compared ignoring letter case.
/// "Data Source" names the database file (":memory:" opens a private in-memory database); "Version", when
/// given, must be 3. Other keys are ignored.
/// </remarks>
public sealed class DataConnection
{
    private const string MemoryDataSource = ":memory:";

    private sqlite3? _database;

    internal DataConnection(string connectionString)
    {
        ConnectionString = connectionString;
    }

    /// <summary>The connection string the connection was created from.</summary>
    public string ConnectionString { get; }

    /// <summary>Whether the connection is open.</summary>
    public bool IsOpen => _database is not null;

    internal sqlite3 Database => _database ?? throw new InvalidOperationException("The connection is not open.");

    /// <summary>
    /// Opens the database read-write (created when missing) without SQLite's per-connection mutex, switches SQLite's
    /// busy handler off and sets the connection's pragmas. On failure the connection stays closed and the error passes on.
    /// </summary>
    internal void Open(BusyRetryPolicy busy)
    {
        var dataSource = ParseDataSource(ConnectionString);
        Sqlite.EnsureInitialized();

        var path = string.Equals(dataSource, MemoryDataSource, StringComparison.OrdinalIgnoreCase) ? MemoryDataSource : dataSource;
        // A context is used by one thread at a time and its statements never leave it, so SQLite's own mutex on the
        // connection would only be taken and released, uncontended, at every call into the library: about 3% of a
        // short insert.
        var rc = raw.sqlite3_open_v2(
            path, out var database, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_NOMUTEX, null);
        try
        {
            Sqlite.Check(rc, database);

            // The retry rule of every statement replaces SQLite's own busy waiting.
            Sqlite.Check(raw.sqlite3_busy_timeout(database, 0), database);
            busy.Run(database, "PRAGMA legacy_file_format=OFF"u8);
            busy.Run(database, "PRAGMA synchronous=Normal"u8);
            busy.Run(database, "PRAGMA journal_mode=Delete"u8);
        }
        catch
        {
            database?.Dispose();
            throw;
        }

        _database = database;
    }

    /// <summary>Closes the connection; SQLite rolls back whatever transaction is still open on it.</summary>
    internal void Close()
    {
        var database = _database;
        _database = null;
        database?.Dispose();
    }

    /// <summary>The "Data Source" of a connection string, after checking its "Version".</summary>
    internal static string ParseDataSource(string connectionString)
    {
        string? dataSource = null;
        foreach (var part in connectionString.Split(';'))
        {
            var equals = part.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0)
            {
                continue;
            }

            var key = part.AsSpan(0, equals).Trim();
            var value = part[(equals + 1)..].Trim();
            if (key.Equals("Data Source", StringComparison.OrdinalIgnoreCase))
            {
                dataSource = value;
            }
            else if (key.Equals("Version", StringComparison.OrdinalIgnoreCase)
                && !(int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) && version == 3))
            {
                throw new NotSupportedException("Only SQLite Version 3 is supported at this time");
            }
        }

        if (string.IsNullOrEmpty(dataSource))
        {
            throw new ArgumentException("Data Source cannot be empty.  Use :memory: to open an in-memory database");
        }

        return dataSource;
    }
}
