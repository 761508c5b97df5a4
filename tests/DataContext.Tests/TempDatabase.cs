using System.Globalization;

namespace Quillmark.Data.Tests;

/// <summary>A database file in a fresh temporary folder, removed with the folder at the end of the test.</summary>
public sealed class TempDatabase : IDisposable
{
    public TempDatabase()
    {
        Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quillmark-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Path = System.IO.Path.Combine(Folder, "game.db");
    }

    public string Folder { get; }

    public string Path { get; }

    /// <summary>The connection string as the host builds it.</summary>
    public string ConnectionString => "Data Source=" + Path + ";Version=3;";

    public DataContext Open() => new(ConnectionString);

    internal DataContext Open(BusyRetryPolicy busy) => new(ConnectionString, busy);

    /// <summary>Runs one statement in a context of its own.</summary>
    public void Run(string sql)
    {
        using var context = Open();
        context.Sql(sql).Execute();
    }

    public long Count(string table)
    {
        using var context = Open();
        return context.Sql("SELECT COUNT(*) FROM " + table).Read<long>();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a failing test must not hide that test's own failure.
        }
    }
}

/// <summary>Sets the current culture for the rest of a test.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(string name)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
