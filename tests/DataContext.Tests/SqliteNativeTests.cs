/*
 * Checks the native layer under DataContext: the storage class SQLite gives to bound values, the
 * number of library copies in the process, and the mutex of an opened connection. The tests share
 * only the temporary database helper, and they look at the result from SQLite's side or the
 * operating system's rather than trusting the wrapper.
 */
namespace Quillmark.Data.Tests;

public sealed class SqliteNativeTests : IDisposable
{
    private readonly TempDatabase _db = new();

    public void Dispose() => _db.Dispose();

    [Fact]
    public void Every_kind_is_bound_in_the_form_sqlite_stores_it()
    {
        using var context = _db.Open();
        // The columns declare no type, so SQLite applies no conversion and typeof() reports the
        // form that was bound.
        context.Sql("CREATE TABLE t (i, l, d, s, e, n, m, dt)").Execute();

        context.Sql("INSERT INTO t VALUES (@i, @l, @d, @s, @e, @n, @m, @dt)")
            .Set("i", int.MinValue).Set("l", long.MaxValue).Set("d", -0.25).Set("s", "héllo").Set("e", "")
            .Set<string?>("n", null).Set("m", 12.5m).Set("dt", new DateTime(2024, 3, 5, 7, 8, 9))
            .Execute(out var rows);

        Assert.Equal(1, rows);
        // Decimal and DateTime arrive as text. IFNULL is needed because || with a NULL operand
        // would turn the whole line into NULL.
        Assert.Equal(
            "integer:-2147483648|integer:9223372036854775807|real:-0.25|text:héllo|text:|null:|text:12.5|text:2024-03-05 07:08:09",
            context.Sql("SELECT typeof(i) || ':' || i || '|' || typeof(l) || ':' || l || '|' || typeof(d) || ':' || d || '|' || typeof(s) || ':' || s" +
                " || '|' || typeof(e) || ':' || e || '|' || typeof(n) || ':' || IFNULL(n, '') || '|' || typeof(m) || ':' || m || '|' || typeof(dt) || ':' || dt FROM t").Read<string>());
    }

    [Fact]
    public void The_library_called_directly_is_the_one_sqlitepclraw_loaded_not_a_second_copy()
    {
        using var context = _db.Open();
        Assert.Equal(1L, context.Sql("SELECT 1").Read<long>());

        // A host that also calls SQLitePCLRaw (the benchmarks do) loads the library through SQLitePCLRaw's provider.
        SQLitePCL.Batteries_V2.Init();
        // Folds the dotted version into SQLite's numeric form: 1.2.3 would become (1 * 1000 + 2) *
        // 1000 + 3 = 1002003.
        Assert.Equal(SQLitePCL.raw.sqlite3_libversion_number(), context.Sql("SELECT sqlite_version()").Read<string>()!.Split('.').Select(int.Parse).Aggregate((a, b) => (a * 1000) + b));
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Two copies would each have their own locks and memory: a connection of one must never reach the other.
        var copies = File.ReadLines("/proc/self/maps")
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(fields => fields.Length >= 6 && Path.GetFileName(fields[5]).StartsWith("libe_sqlite3.", StringComparison.Ordinal))
            .Select(fields => fields[5])
            .Distinct()
            .ToList();
        // One library is mapped in several segments, hence the Distinct on paths before counting;
        // finding no copy fails as well.
        Assert.True(copies.Count == 1, string.Join(" AND ", copies));
    }

    [Fact]
    public void Every_connection_is_opened_with_sqlites_own_mutex()
    {
        using var context = _db.Open();
        // Opens the connection explicitly, since no statement has run yet that would need its
        // handle.
        context.EnsureConnectionOpened();
        var connection = context.Connection!.Handle;
        using (connection.Gate.Hold())
        {
            Assert.True(SqliteNative.HasMutex(connection));
        }
    }
}
