using System.Reflection;
using System.Runtime.Loader;

namespace Quillmark.Data.Tests;

public sealed class SqliteNativeTests : IDisposable
{
    private readonly TempDatabase _db = new();

    public void Dispose() => _db.Dispose();

    [Fact]
    public void The_frequent_calls_reach_the_library_that_sqlitepclraw_loaded_and_bind_every_kind_as_it_does()
    {
        Assert.True(SqliteNative.IsDirect, "the function addresses were not found: every call falls back to SQLitePCLRaw");
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (i, l, d, s, e, n, m, dt)").Execute();

        context.Sql("INSERT INTO t VALUES (@i, @l, @d, @s, @e, @n, @m, @dt)")
            .Set("i", int.MinValue).Set("l", long.MaxValue).Set("d", -0.25).Set("s", "héllo").Set("e", "")
            .Set<string?>("n", null).Set("m", 12.5m).Set("dt", new DateTime(2024, 3, 5, 7, 8, 9))
            .Execute(out var rows);

        Assert.Equal(1, rows);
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
        Assert.True(SqliteNative.IsDirect);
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
        Assert.True(copies.Count == 1, string.Join(" AND ", copies));
    }

    [Fact]
    public void The_key_paths_give_the_same_results_through_the_library_and_through_sqlitepclraw()
    {
        // This copy has chosen its way already; the switch is read by the copies loaded below, and only by them.
        Assert.True(SqliteNative.IsDirect);
        var direct = KeyPaths.Run(_db.Folder, "direct.db");

        AppContext.SetSwitch(SqliteNative.ThroughSqlitePclRawSwitch, true);
        var context = new FreshCopies();
        try
        {
            var copy = context.LoadFromAssemblyPath(typeof(KeyPaths).Assembly.Location);
            var run = copy.GetType(typeof(KeyPaths).FullName!)!.GetMethod(nameof(KeyPaths.Run))!;
            string throughSqlitePclRaw;
            try
            {
                throughSqlitePclRaw = (string)run.Invoke(null, [_db.Folder, "fallback.db"])!;
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw e.InnerException;
            }

            Assert.Equal("direct:True", direct.Split('\n')[0]);
            Assert.Equal("direct:False", throughSqlitePclRaw.Split('\n')[0]);
            Assert.Equal(direct.Split('\n')[1..], throughSqlitePclRaw.Split('\n')[1..]);
        }
        finally
        {
            AppContext.SetSwitch(SqliteNative.ThroughSqlitePclRawSwitch, false);
            context.Unload();
        }
    }

    /// <summary>Loads its own copies of the data context and of these tests; everything else is shared.</summary>
    private sealed class FreshCopies() : AssemblyLoadContext("sqlitepclraw-calls", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) =>
            assemblyName.Name is "Quillmark.DataContext" or "Quillmark.DataContext.Tests"
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll"))
                : null;
    }
}

/// <summary>
/// The paths of the data context that every call of the native layer serves, run once; the result sums up what
/// they gave, so that two ways of calling SQLite can be compared.
/// </summary>
public static class KeyPaths
{
    public static string Run(string folder, string file)
    {
        var results = new List<string> { "direct:" + SqliteNative.IsDirect };
        var connection = "Data Source=" + Path.Combine(folder, file) + ";Version=3;";
        using (var context = new DataContext(connection))
        {
            context.Sql("CREATE TABLE t (id INTEGER PRIMARY KEY, i INT, r REAL, d DECIMAL, s TEXT, b BLOB, dt DATETIME, g GUID, x)").Execute();
            context.BeginTransaction();
            for (var n = 1; n <= 3; n++)
            {
                context.Sql("INSERT INTO t (i, r, d, s, b, dt, g, x) VALUES (@i, @r, @d, @größe, @b, @dt, @g, ?); ")
                    .Set("x", DbType.String, n == 1 ? null : "x" + n).Set("i", n).Set("r", n / 4f).Set("d", 9007199254740993m + n).Set("@GRÖßE", n == 2 ? "" : "hé\0llo " + n)
                    .Set("b", n == 3 ? [] : new byte[] { 1, 0, (byte)n }).Set("dt", new DateTime(2024, 3, 5, 7, 8, n, 250))
                    .Set("g", new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, (byte)n })
                    .Execute(out var rows);
                results.Add("rows:" + rows);
            }

            context.Commit();
            results.Add("count:" + context.Sql("SELECT COUNT(*) FROM t WHERE i > ?").Set("min", 0).Read<long>());
            results.Add("none:" + (context.Sql("SELECT id FROM t WHERE id < 0").Read() is null));
            results.AddRange(context.Sql("SELECT * FROM t ORDER BY id; UPDATE t SET i = i + 10")
                .ReadAll(r => string.Join("|", Enumerable.Range(0, 9).Select(c => Show(r.Get<FieldValue>(c))))));
            results.Add("updated:" + context.Sql("SELECT SUM(i) FROM t").Read<long>());

            foreach (var failing in new[] { "SELEC 1", "SELECT @missing", "INSERT INTO t (id) VALUES (1)" })
            {
                var error = Assert.Throws<DatabaseException>(() => context.Sql(failing).Execute());
                results.Add("error:" + error.ResultCode + ":" + error.Message);
            }

            context.BeginTransaction().Sql("DELETE FROM t").Execute();
        }

        using (var after = new DataContext(connection))
        {
            results.Add("kept:" + after.Sql("SELECT COUNT(*) FROM t").Read<long>());
        }

        return string.Join("\n", results);
    }

    private static string Show(FieldValue value) => value.Kind + ":" + value.Kind switch
    {
        FieldKind.Null => "",
        FieldKind.Binary => Convert.ToHexString(value.AsBinary()),
        FieldKind.Guid => value.AsGuid().ToString(),
        FieldKind.DateTime => value.AsDateTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(value.ToObject(), System.Globalization.CultureInfo.InvariantCulture),
    };
}
