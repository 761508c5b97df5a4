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
}
