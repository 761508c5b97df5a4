using Quillmark.Data;
using Quillmark.Reliability.Tests.Support;

namespace Quillmark.Reliability.Tests.Data;

/// <summary>
/// A database file in a temporary folder with the two tables that every unit of work writes to: "orders" and
/// "grants", one row each per unit, so that a half unit shows as an order without its grant or the reverse.
/// </summary>
public sealed class UnitDatabase : IDisposable
{
    private readonly TempFolder? _folder;

    /// <summary>Creates the file in a fresh temporary folder, or in <paramref name="folder"/>, which the caller owns.</summary>
    public UnitDatabase(string? folder = null)
    {
        _folder = folder is null ? new TempFolder() : null;
        Path = folder is null ? _folder!.File("game.db") : System.IO.Path.Combine(folder, "game.db");
        using var context = Open();
        context.Sql(
            "CREATE TABLE orders (id INTEGER PRIMARY KEY, player TEXT NOT NULL, amount INT NOT NULL, writer INT, seq INT);" +
            "CREATE TABLE grants (order_id INTEGER PRIMARY KEY, pack TEXT NOT NULL, payload TEXT, writer INT, seq INT)")
            .Execute();
    }

    public string Path { get; }

    public string ConnectionString => "Data Source=" + Path + ";Version=3;";

    public DataContext Open() => new(ConnectionString);

    public string IntegrityCheck()
    {
        using var context = Open();
        return string.Join("; ", context.Sql("PRAGMA integrity_check").ReadAll(r => r.Get<string>(0)));
    }

    public long Scalar(string sql)
    {
        using var context = Open();
        return context.Sql(sql).Read<long>();
    }

    /// <summary>Orders without their grant plus grants without their order: 0 when every unit is whole.</summary>
    public long HalfUnits() => Scalar(
        "SELECT (SELECT COUNT(*) FROM orders o WHERE NOT EXISTS (SELECT 1 FROM grants g WHERE g.order_id = o.id))" +
        " + (SELECT COUNT(*) FROM grants g WHERE NOT EXISTS (SELECT 1 FROM orders o WHERE o.id = g.order_id))");

    public HashSet<long> OrderIds()
    {
        using var context = Open();
        return [.. context.Sql("SELECT id FROM orders").ReadAll(r => r.Get<long>("id"))];
    }

    public void Dispose() => _folder?.Dispose();
}
