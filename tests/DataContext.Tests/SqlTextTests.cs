/*
 * Runs a DataContext against a fresh database file and reads back through SQL what was stored.
 * xUnit builds the class anew for each test case, so no rows carry over from one case to the next.
 * The refusal cases reach the execution methods through Run, while the size cases send one text
 * both as a parameter and as a literal.
 */
namespace Quillmark.Data.Tests;

/// <summary>What reaches SQLite of the SQL text and of text parameters, whatever their size or content.</summary>
public sealed class SqlTextTests : IDisposable
{
    private readonly TempDatabase _db = new();

    public void Dispose() => _db.Dispose();

    /// <summary>
    /// The position is the zero-based index in the string: "INSERT INTO t (v) VALUES (1);" has 29
    /// characters, so the NUL after it is at 29.
    /// </summary>
    [Theory]
    [InlineData("Execute", "INSERT INTO t (v) VALUES (1);\0INSERT INTO t (v) VALUES (2)", 29)]
    [InlineData("Read", "INSERT INTO t (v) VALUES (1); SELECT COUNT(*) FROM t\0", 52)]
    [InlineData("ReadAll", "SELECT v FROM t; INSERT INTO t (v) VALUES ('a\0b')", 45)]
    [InlineData("Execute", "\0INSERT INTO t (v) VALUES (1)", 0)]
    public void A_nul_in_the_sql_text_is_refused_before_any_of_it_runs(string operation, string sql, int position)
    {
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (v)").Execute();

        context.Sql(sql).Set("unused", 1);
        // Sql and Set stay outside the assertion, so the refusal has to come from the execution
        // itself.
        var refused = Assert.Throws<ArgumentException>(() => Run(context, operation));

        Assert.Contains("NUL character at position " + position, refused.Message, StringComparison.Ordinal);
        // The refused text and its parameter must both be gone, or "unused" would carry over into
        // the next statement on this context.
        Assert.Null(context.Command!.CommandText);
        Assert.Empty(context.Command.Parameters);
        Assert.Equal(0L, context.Sql("SELECT COUNT(*) FROM t").Read<long>());
    }

    [Fact]
    public void A_nul_inside_a_text_parameter_is_stored_with_the_rest_of_the_text()
    {
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (v TEXT)").Execute();

        context.Sql("INSERT INTO t (v) VALUES (@v)").Set("v", "a\0b").Execute();

        // SQLite's length() stops at the first NUL of a text, so the cast to BLOB is needed to
        // count all 3 bytes.
        Assert.Equal(3L, context.Sql("SELECT length(CAST(v AS BLOB)) FROM t").Read<long>());
        Assert.Equal("a\0b", context.Sql("SELECT v FROM t").Read<string>());
    }

    /// <summary>Texts on both sides of the kept buffer's bound, in one-, two- and three-byte characters.</summary>
    public static TheoryData<string, int> TextSizes => new()
    {
        { "a", 0 },
        { "a", 1365 },
        { "a", 4095 },
        { "a", 4096 },
        { "a", 4097 },
        { "é", 2047 },
        { "é", 2049 },
        { "€", 1365 },
        { "€", 1366 },
        { "€", 100_000 },
        { "a", 3_000_000 },
    };

    [Theory]
    [MemberData(nameof(TextSizes))]
    public void A_text_of_any_size_is_stored_whole_and_leaves_no_buffer_beyond_the_bound(string character, int count)
    {
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (v TEXT, w TEXT)").Execute();
        var text = string.Concat(Enumerable.Repeat(character, count)) + "|";

        // The same text as a parameter and as a literal of the SQL text itself.
        context.Sql("INSERT INTO t (v, w) VALUES (@v, '" + text + "')").Set("v", text).Execute(out var rows);

        Assert.Equal(1, rows);
        // length() counts characters and Length counts UTF-16 units; they agree here because none
        // of the characters needs a surrogate pair.
        Assert.Equal(text.Length + "," + text.Length, context.Sql("SELECT length(v) || ',' || length(w) FROM t").Read<string>());
        Assert.Equal(1L, context.Sql("SELECT COUNT(*) FROM t WHERE v = @v AND w = @v").Set("v", text).Read<long>());
        Assert.InRange(context.Command!.KeptBufferBytes, 0, 2 * Utf8Scratch.KeptLimit);
    }

    private static void Run(DataContext context, string operation)
    {
        switch (operation)
        {
            case "Execute":
                context.Execute();
                break;
            case "Read":
                context.Read();
                break;
            default:
                context.ReadAll(r => 0);
                break;
        }
    }
}
