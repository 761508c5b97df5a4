/*
 * Checks the path of values between program and SQLite: how the declared type of a column selects
 * a FieldKind, in which form parameters are stored, and how decimals, date-times and identifiers
 * are read back. Most tests open a context on the temporary database, create table t, insert a
 * literal or a bound parameter and read it with Read or ReadAll, some using typeof to see the
 * stored class. The others call DeclaredType, DateTimeText or, through the Convert helper at the
 * end, FieldConversion without a database. CultureScope sets the culture where parsing or
 * formatting could depend on it.
 */
using System.Globalization;
using System.Text;

namespace Quillmark.Data.Tests;

public sealed class FieldValueFormatTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every theory case, so each case gets its own TempDatabase
    /// and can create table t afresh.
    /// </summary>
    private readonly TempDatabase _db = new();

    public void Dispose() => _db.Dispose();

    /// <summary>
    /// The name is looked up without regard to letter case and without what follows an opening
    /// parenthesis: INT(11) is INT, hence Int32. A name that is not in the table falls to rules
    /// that search the text for a part. MEDIUMINT contains INT and gives Int64, and so does
    /// FLOATING POINT, because the INT in POINT counts before the FLOAT.
    /// </summary>
    [Theory]
    [InlineData("INTEGER", FieldKind.Int64)]
    [InlineData("integer", FieldKind.Int64)]
    [InlineData("BIGINT", FieldKind.Int64)]
    [InlineData("COUNTER", FieldKind.Int64)]
    [InlineData("IDENTITY", FieldKind.Int64)]
    [InlineData("INT", FieldKind.Int32)]
    [InlineData("INT(11)", FieldKind.Int32)]
    [InlineData("SMALLINT", FieldKind.Int16)]
    [InlineData("TINYINT", FieldKind.Byte)]
    [InlineData("BOOLEAN", FieldKind.Boolean)]
    [InlineData("bit", FieldKind.Boolean)]
    [InlineData("VARCHAR(50)", FieldKind.String)]
    [InlineData("NVARCHAR", FieldKind.String)]
    [InlineData("MEMO", FieldKind.String)]
    [InlineData("DOUBLE", FieldKind.Double)]
    [InlineData("FLOAT", FieldKind.Double)]
    [InlineData("REAL", FieldKind.Single)]
    [InlineData("DECIMAL(10,2)", FieldKind.Decimal)]
    [InlineData("MONEY", FieldKind.Decimal)]
    [InlineData("DATETIME", FieldKind.DateTime)]
    [InlineData("date", FieldKind.DateTime)]
    [InlineData("BLOB", FieldKind.Binary)]
    [InlineData("VARBINARY(16)", FieldKind.Binary)]
    [InlineData("UNIQUEIDENTIFIER", FieldKind.Guid)]
    // Not in the table of names: the contains-rules, in their order.
    [InlineData("MEDIUMINT", FieldKind.Int64)]
    [InlineData("UNSIGNED BIG INT", FieldKind.Int64)]
    [InlineData("FLOATING POINT", FieldKind.Int64)]
    [InlineData("CHARACTER(20)", FieldKind.String)]
    [InlineData("CLOB", FieldKind.String)]
    [InlineData("LONG BLOB", FieldKind.Null)]
    [InlineData("DOUBLE PRECISION", FieldKind.Double)]
    [InlineData("FLOAT8", FieldKind.Double)]
    [InlineData("VARCHAR (50)", FieldKind.String)]
    [InlineData("DECIMAL (10,2)", FieldKind.Null)]
    [InlineData("(INT)", FieldKind.Int64)]
    [InlineData("JSON", FieldKind.Null)]
    [InlineData("", FieldKind.Null)]
    public void A_declared_type_selects_its_kind(string declared, FieldKind expected)
    {
        // A space before the parenthesis stays in the name: "VARCHAR " misses the table but still
        // contains CHAR, while "DECIMAL " matches no rule and gives Null. "(INT)" misses the table
        // as well and is caught by the INT rule, so it is Int64 and not Int32.
        Assert.Equal(expected, DeclaredType.KindOf(Encoding.UTF8.GetBytes(declared)));
    }

    /// <summary>
    /// SQLite applies the affinity of the column when it stores: '12' in INTEGER becomes the
    /// integer 12, and 12 in TEXT becomes the text '12'. The declared type then picks the kind on
    /// reading, so the same 7 comes back as int from INT and as long from MEDIUMINT, and the 2 in
    /// BOOLEAN is true.
    /// </summary>
    [Theory]
    [InlineData("INT", "7", FieldKind.Int32, 7)]
    [InlineData("INTEGER", "7", FieldKind.Int64, 7L)]
    [InlineData("MEDIUMINT", "7", FieldKind.Int64, 7L)]
    [InlineData("SMALLINT", "-7", FieldKind.Int16, (short)-7)]
    [InlineData("TINYINT", "255", FieldKind.Byte, (byte)255)]
    [InlineData("BOOLEAN", "2", FieldKind.Boolean, true)]
    [InlineData("REAL", "2.5", FieldKind.Single, 2.5f)]
    [InlineData("FLOAT", "2.5", FieldKind.Double, 2.5)]
    [InlineData("VARCHAR(50)", "'abc'", FieldKind.String, "abc")]
    [InlineData("TEXT", "12", FieldKind.String, "12")]
    [InlineData("INTEGER", "'12'", FieldKind.Int64, 12L)]
    // Without a usable declared type the storage class of each value decides.
    [InlineData("LONG BLOB", "42", FieldKind.Int64, 42L)]
    [InlineData("LONG BLOB", "'x'", FieldKind.String, "x")]
    // "BLOB" itself is a name of the table: whatever is stored reads as its bytes.
    [InlineData("BLOB", "42", FieldKind.Binary, new byte[] { (byte)'4', (byte)'2' })]
    [InlineData("", "2.5", FieldKind.Double, 2.5)]
    public void A_stored_value_is_read_by_the_declared_type_of_its_column(string declared, string literal, FieldKind kind, object expected)
    {
        using var context = _db.Open();
        context.Sql($"CREATE TABLE t (v {declared}); INSERT INTO t VALUES ({literal})").Execute();

        var value = context.Sql("SELECT v FROM t").Read()!.Value;

        Assert.Equal(kind, value.Kind);
        Assert.Equal(expected, value.ToObject());
    }

    /// <summary>
    /// A zero or an empty value must not pass for NULL. SQLite hands out a null pointer for a
    /// zero-length blob, so x'' cannot be told from NULL by the pointer. 'abc' in INTEGER stays
    /// text because it is no number, yet the declared type still makes it Int64.
    /// </summary>
    [Theory]
    [InlineData("INTEGER", "0", FieldKind.Int64)]
    [InlineData("INT", "0", FieldKind.Int32)]
    [InlineData("SMALLINT", "0", FieldKind.Int16)]
    [InlineData("TINYINT", "0", FieldKind.Byte)]
    [InlineData("BOOLEAN", "0", FieldKind.Boolean)]
    [InlineData("DOUBLE", "0.0", FieldKind.Double)]
    [InlineData("REAL", "-0.0", FieldKind.Single)]
    [InlineData("DECIMAL", "0", FieldKind.Decimal)]
    [InlineData("TEXT", "''", FieldKind.String)]
    [InlineData("TEXT", "0", FieldKind.String)]
    [InlineData("BLOB", "x''", FieldKind.Binary)]
    [InlineData("INTEGER", "'abc'", FieldKind.Int64)]
    [InlineData("", "0", FieldKind.Int64)]
    [InlineData("", "''", FieldKind.String)]
    public void Zeros_and_empty_values_are_values_and_null_is_null_in_every_kind_of_column(string declared, string literal, FieldKind kind)
    {
        using var context = _db.Open();
        context.Sql($"CREATE TABLE t (id INTEGER, v {declared}); INSERT INTO t VALUES (1, {literal}), (2, NULL)").Execute();

        var values = context.Sql("SELECT v FROM t ORDER BY id").ReadAll(r => r.Get<FieldValue>(0));

        Assert.Equal(kind, values[0].Kind);
        Assert.True(values[1].IsNull);
        Assert.Equal(kind, context.Sql("SELECT v FROM t WHERE id = 1").Read()!.Value.Kind);
        Assert.True(context.Sql("SELECT v FROM t WHERE id = 2").Read()!.Value.IsNull);
    }

    /// <summary>
    /// SQLite stores these integers without complaint, because INT and SMALLINT set no width there;
    /// the range is checked on reading. The cases lie just outside Int32 and Byte, whose range is 0
    /// to 255, and 40000 exceeds the 32767 of Int16.
    /// </summary>
    [Theory]
    [InlineData("INT", "2147483648")]
    [InlineData("INT", "-2147483649")]
    [InlineData("SMALLINT", "40000")]
    [InlineData("TINYINT", "-1")]
    [InlineData("TINYINT", "256")]
    public void An_integer_outside_its_column_kind_fails_the_read(string declared, string literal)
    {
        using var context = _db.Open();
        context.Sql($"CREATE TABLE t (v {declared}); INSERT INTO t VALUES ({literal})").Execute();

        Assert.Throws<OverflowException>(() => context.Sql("SELECT v FROM t").Read());
        Assert.Throws<OverflowException>(() => context.Sql("SELECT v FROM t").ReadAll(r => r.Get<FieldValue>(0)));
        Assert.Null(context.Command!.CommandText);
    }

    [Fact]
    public void A_numeric_column_reads_as_decimal_and_an_expression_as_its_storage_class()
    {
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (n NUMERIC, r REAL); INSERT INTO t VALUES ('1.25', 2.5)").Execute();

        // r has the declared type REAL and reads as Single, but r * 1 is an expression without a
        // declared type, so its storage class makes it Double. The text '1.25' was turned into a
        // number by the NUMERIC affinity of n, and the declared type makes it a decimal.
        var row = context.Sql("SELECT n, r, r * 1, 'a' || 'b', x'0102' FROM t").ReadAll(r =>
            (r.Get<FieldValue>(0), r.Get<FieldValue>(1), r.Get<FieldValue>(2), r.Get<FieldValue>(3), r.Get<FieldValue>(4))).Single();

        Assert.Equal(1.25m, row.Item1.AsDecimal());
        Assert.Equal(2.5f, row.Item2.AsSingle());
        Assert.Equal(2.5, row.Item3.AsDouble());
        Assert.Equal("ab", row.Item4.AsString());
        Assert.Equal(new byte[] { 1, 2 }, row.Item5.AsBinary());
    }

    [Fact]
    public void Parameters_are_stored_in_their_bound_forms()
    {
        using var context = _db.Open();
        // The columns have no declared type, hence no affinity that converts, so SQLite keeps each
        // value in the storage class it was bound with.
        context.Sql("CREATE TABLE t (b, c, s, d, m, dt, txt, bin, i64, n)").Execute();
        context.Sql("INSERT INTO t VALUES (@b, @c, @s, @d, @m, @dt, @txt, @bin, @i64, @n)")
            .Set("@b", true)
            .Set("@c", 'A')
            .Set("@s", 2.5f)
            .Set("@d", 0.1)
            .Set("@m", -1234567.125m)
            .Set("@dt", new DateTime(2024, 3, 5, 7, 8, 9, 250))
            .Set("@txt", "héllo ✓")
            .Set("@bin", new byte[] { 0, 255 })
            .Set("@i64", long.MinValue)
            .Set<int?>("@n", null)
            .Execute();

        // The expected string is the ten class names run together: bool and char are bound as
        // integers, float and double as real, decimal and DateTime as text, and a null int? as
        // NULL.
        var types = context.Sql("SELECT typeof(b) || typeof(c) || typeof(s) || typeof(d) || typeof(m) || typeof(dt) || typeof(txt) || typeof(bin) || typeof(i64) || typeof(n) FROM t").Read<string>();
        Assert.Equal("integerintegerrealrealtexttexttextblobintegernull", types);

        // With no declared type the storage class decides on reading, so the program type is lost:
        // true returns as 1, 'A' as 65, the float as a double and the decimal as its text.
        var row = context.Sql("SELECT b, c, s, d, m, dt, txt, bin, i64 FROM t").ReadAll(r =>
            (r.Get<FieldValue>(0), r.Get<FieldValue>(1), r.Get<FieldValue>(2), r.Get<FieldValue>(3), r.Get<FieldValue>(4),
             r.Get<FieldValue>(5), r.Get<FieldValue>(6), r.Get<FieldValue>(7), r.Get<FieldValue>(8))).Single();
        Assert.Equal(1L, row.Item1.AsInt64());
        Assert.Equal(65L, row.Item2.AsInt64());
        Assert.Equal(2.5, row.Item3.AsDouble());
        Assert.Equal(0.1, row.Item4.AsDouble());
        Assert.Equal("-1234567.125", row.Item5.AsString());
        Assert.Equal("2024-03-05 07:08:09.25", row.Item6.AsString());
        Assert.Equal("héllo ✓", row.Item7.AsString());
        Assert.Equal(new byte[] { 0, 255 }, row.Item8.AsBinary());
        Assert.Equal(long.MinValue, row.Item9.AsInt64());
    }

    [Fact]
    public void A_boolean_reads_back_as_boolean_or_integer_by_the_declared_type()
    {
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (flag BOOLEAN, n INTEGER); INSERT INTO t VALUES (@v, @v)").Set("v", true).Execute();

        var (flag, n) = context.Sql("SELECT flag, n FROM t").ReadAll(r => (r.Get<FieldValue>("flag"), r.Get<FieldValue>("n"))).Single();

        Assert.True(flag.AsBoolean());
        Assert.Equal(1L, n.AsInt64());
    }

    /// <summary>
    /// Empty is a case of its own when binding: SQLite turns a blob bound from a null pointer into
    /// NULL, and a C# fixed statement yields a null pointer for an empty array.
    /// </summary>
    [Fact]
    public void Empty_texts_and_byte_arrays_are_stored_as_values_not_as_null()
    {
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (s TEXT, b BLOB); INSERT INTO t VALUES (@s, @b)").Set("s", "").Set("b", Array.Empty<byte>()).Execute();

        Assert.Equal("texttext", context.Sql("SELECT typeof(s) || 'text' FROM t").Read<string>());
        Assert.Equal("blob", context.Sql("SELECT typeof(b) FROM t").Read<string>());
        Assert.Equal(string.Empty, context.Sql("SELECT s FROM t").Read<string>());
        Assert.Empty(context.Sql("SELECT b FROM t").Read<byte[]>()!);
    }

    /// <summary>
    /// The affinity of these columns stores an integer where it can and a REAL otherwise.
    /// 9007199254740993 is 2^53 + 1, which no double holds, so integers must reach decimal without
    /// passing through double. The sum 0.1 + 0.2 needs 17 digits; a plain cast from double to
    /// decimal rounds to 15 and would give 0.3.
    /// </summary>
    [Theory]
    [InlineData("DECIMAL", "1234567890123456", "1234567890123456")]
    [InlineData("MONEY", "9007199254740993", "9007199254740993")]
    [InlineData("NUMERIC", "-9223372036854775808", "-9223372036854775808")]
    [InlineData("CURRENCY", "'1234567890123456'", "1234567890123456")]
    [InlineData("DECIMAL(10,2)", "'0.1'", "0.1")]
    [InlineData("DECIMAL", "0.1 + 0.2", "0.30000000000000004")]
    [InlineData("DECIMAL", "123456789012.3456", "123456789012.3456")]
    [InlineData("MONEY", "1e20", "100000000000000000000")]
    [InlineData("NUMERIC", "'-0.000001'", "-0.000001")]
    public void A_decimal_column_reads_every_digit_that_the_stored_value_holds(string declared, string literal, string expected)
    {
        using var context = _db.Open();
        context.Sql($"CREATE TABLE t (v {declared}); INSERT INTO t VALUES ({literal})").Execute();

        var value = context.Sql("SELECT v FROM t").Read()!.Value;

        Assert.Equal(decimal.Parse(expected, CultureInfo.InvariantCulture), value.AsDecimal());
        Assert.Equal(value.AsDecimal(), context.Sql("SELECT v FROM t").ReadAll(r => r.Get<decimal>(0)).Single());
    }

    /// <summary>
    /// 9223372036854775808 is 2^63, a power of two, and returns unchanged although it no longer
    /// fits a signed 64-bit integer. -9223372036854775809 is one below long.MinValue; its nearest
    /// double is -2^63, and that is what comes back. In the same way 18446744073709551615, which is
    /// 2^64 - 1, returns as 2^64.
    /// </summary>
    public static TheoryData<decimal, decimal> DecimalEdges => new()
    {
        // Beyond 64 bits a decimal column holds a REAL: the nearest double, which from 2^53 up is a whole number and
        // reads back as that number; 2^96, the double nearest to the largest decimal, reads as the largest decimal.
        { decimal.MaxValue, decimal.MaxValue },
        { decimal.MinValue, decimal.MinValue },
        { 9223372036854775808m, 9223372036854775808m },
        { -9223372036854775809m, -9223372036854775808m },
        { 18446744073709551615m, 18446744073709551616m },
        { 0.0000000000000000000000000001m, 0.0000000000000000000000000001m },
        { -0.0m, 0m },
        { 79228162514264300000000000000m, 79228162514264302409171861504m },
    };

    [Theory]
    [MemberData(nameof(DecimalEdges))]
    public void A_decimal_at_the_edge_of_its_range_reads_back_from_a_decimal_column(decimal written, decimal expected)
    {
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (v DECIMAL)").Execute();
        // The decimal is bound as text, and the affinity of the DECIMAL column turns that text
        // into a number before it is stored.
        context.Sql("INSERT INTO t VALUES (@v)").Set("v", written).Execute();

        Assert.Equal(expected, context.Sql("SELECT v FROM t").Read<decimal>());
        Assert.Equal(expected, context.Sql("SELECT v FROM t").ReadAll(r => r.Get<decimal>("v")).Single());
    }

    /// <summary>
    /// 9.2233720368547758e18 is 2^63, just past the 64-bit integers, and the next case is the
    /// double after -2^63, which lies 2048 further out. The text 12.5 is made a REAL by the column
    /// in spite of the cast. 'not a number' stays text and x'3132' stays a blob; read as doubles
    /// they give 0 and, from the characters 1 and 2, 12.
    /// </summary>
    [Theory]
    [InlineData("9.2233720368547758e18", "9223372036854775808")]
    [InlineData("-9.2233720368547779e18", "-9223372036854777856")]
    [InlineData("CAST('-0.0' AS REAL)", "0")]
    [InlineData("CAST('12.5' AS TEXT)", "12.5")]
    [InlineData("'not a number'", "0")]
    [InlineData("x'3132'", "12")]
    public void A_decimal_column_reads_a_stored_real_text_or_blob_by_the_double_reading(string literal, string expected)
    {
        using var context = _db.Open();
        context.Sql($"CREATE TABLE t (v DECIMAL); INSERT INTO t VALUES ({literal})").Execute();

        Assert.Equal(decimal.Parse(expected, CultureInfo.InvariantCulture), context.Sql("SELECT v FROM t").Read<decimal>());
    }

    /// <summary>
    /// The second value is -2^97, twice the double nearest to the smallest decimal. The leniency
    /// that reads 2^96 as the largest decimal does not extend this far.
    /// </summary>
    [Theory]
    [InlineData(1e300)]
    [InlineData(-7.9228162514264338e28 * 2)]
    public void A_real_beyond_the_decimal_range_fails_the_read_with_an_overflow_error(double stored)
    {
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (v DECIMAL); INSERT INTO t VALUES (@v)").Set("v", stored).Execute();

        Assert.Throws<OverflowException>(() => context.Sql("SELECT v FROM t").Read());
    }

    /// <summary>
    /// The double is converted to decimal and bound as text with a point, even under de-DE; the
    /// column affinity then decides the class. DECIMAL turns 1234567890123456 into an integer,
    /// while TEXT keeps the characters, so -2.5e-7 shows up there without an exponent as
    /// -0.00000025.
    /// </summary>
    [Theory]
    [InlineData(1234567890123456.0, "DECIMAL", "integer:1234567890123456")]
    [InlineData(1234567890123456.0, "TEXT", "text:1234567890123456")]
    [InlineData(9007199254740992.0, "MONEY", "integer:9007199254740992")]
    [InlineData(0.1, "TEXT", "text:0.1")]
    [InlineData(0.30000000000000004, "TEXT", "text:0.30000000000000004")]
    [InlineData(0.30000000000000004, "DECIMAL", "real:0.3")]
    [InlineData(1e20, "TEXT", "text:100000000000000000000")]
    [InlineData(-2.5e-7, "TEXT", "text:-0.00000025")]
    public void A_double_bound_as_decimal_is_stored_as_the_decimal_it_stands_for(double value, string declared, string expected)
    {
        using var culture = new CultureScope("de-DE");
        using var context = _db.Open();
        context.Sql($"CREATE TABLE t (v {declared})").Execute();

        context.Sql("INSERT INTO t VALUES (@v)").Set("v", DbType.Decimal, value).Execute();

        // The sqlite3 text of a REAL shows 15 digits; the stored double itself is compared below.
        Assert.Equal(expected, context.Sql("SELECT typeof(v) || ':' || v FROM t").Read<string>());
        // In a TEXT column the string compared above already holds the full digits.
        if (declared != "TEXT")
        {
            Assert.Equal(value, context.Sql("SELECT CAST(v AS REAL) FROM t").Read<double>());
        }
    }

    [Fact]
    public void Decimals_are_bound_without_the_culture_and_texts_are_parsed_with_it()
    {
        using var culture = new CultureScope("de-DE");
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (v)").Execute();

        // The column has no affinity that converts, so typeof shows the bound form: under de-DE
        // the decimal is still written with a point, not the comma of the culture.
        context.Sql("INSERT INTO t VALUES (@v)").Set("v", 1234.5m).Execute();
        // Here the text is parsed with de-DE, where the point groups thousands and the comma
        // separates decimals, so 1.234,5 is 1234.5.
        context.Sql("INSERT INTO t VALUES (@v)").Set("v", DbType.Double, "1.234,5").Execute();

        Assert.Equal(new[] { "text:1234.5", "real:1234.5" },
            context.Sql("SELECT typeof(v) || ':' || v FROM t").ReadAll(r => r.Get<string>(0)));
    }

    /// <summary>
    /// A tick is 100 nanoseconds, so 2,500,000 ticks are 0.25 seconds and a single tick needs all
    /// seven decimals. With a zero fraction the point goes too.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 5, 7, 8, 9, 2_500_000, "2024-03-05 07:08:09.25")]
    [InlineData(2024, 3, 5, 7, 8, 9, 0, "2024-03-05 07:08:09")]
    [InlineData(2024, 3, 5, 7, 8, 9, 1, "2024-03-05 07:08:09.0000001")]
    [InlineData(2024, 12, 31, 23, 59, 59, 9_999_999, "2024-12-31 23:59:59.9999999")]
    [InlineData(1, 1, 1, 0, 0, 0, 0, "0001-01-01 00:00:00")]
    public void A_date_time_is_written_as_its_clock_reading_without_trailing_zeros(
        int year, int month, int day, int hour, int minute, int second, int ticks, string expected)
    {
        var value = new DateTime(year, month, day, hour, minute, second).AddTicks(ticks);

        Assert.Equal(expected, DateTimeText.ToText(value));
        // The Utc kind neither shifts the clock reading nor adds a suffix.
        Assert.Equal(expected, DateTimeText.ToText(DateTime.SpecifyKind(value, DateTimeKind.Utc)));
    }

    /// <summary>
    /// ar-SA uses a Hijri calendar by default, in which this date falls in the year 1445;
    /// formatting by the culture would write that year.
    /// </summary>
    [Fact]
    public void A_date_time_is_written_the_same_in_every_culture()
    {
        using var culture = new CultureScope("ar-SA");
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (v TEXT); INSERT INTO t VALUES (@v)").Set("v", new DateTime(2024, 3, 5, 17, 8, 9)).Execute();

        Assert.Equal("2024-03-05 17:08:09", context.Sql("SELECT v FROM t").Read<string>());
    }

    public static TheoryData<string, DateTime> StoredDateTimes()
    {
        // A text with a time but no date is read as that time on the current day, so those
        // expected values are built from today. A text with a zone is converted to local time:
        // 07:08:09+02:00 is 05:08:09 UTC, and 07:08:09.5-01:30 is 08:38:09.5 UTC.
        var today = DateTime.Today;
        return new TheoryData<string, DateTime>
        {
            { "2024-03-05 07:08:09", new DateTime(2024, 3, 5, 7, 8, 9) },
            { "2024-03-05 07:08:09.25", new DateTime(2024, 3, 5, 7, 8, 9, 250) },
            { "2024-03-05 07:08:09.1234567", new DateTime(2024, 3, 5, 7, 8, 9).AddTicks(1_234_567) },
            { "2024-03-05 07:08", new DateTime(2024, 3, 5, 7, 8, 0) },
            { "2024-03-05T07:08:09", new DateTime(2024, 3, 5, 7, 8, 9) },
            { "2024-03-05T07:08", new DateTime(2024, 3, 5, 7, 8, 0) },
            { "2024-03-05T07:08:09.5", new DateTime(2024, 3, 5, 7, 8, 9, 500) },
            { "20240305070809", new DateTime(2024, 3, 5, 7, 8, 9) },
            { "202403050708", new DateTime(2024, 3, 5, 7, 8, 0) },
            { "20240305T070809123", new DateTime(2024, 3, 5, 7, 8, 9, 123) },
            { "2024-03-05", new DateTime(2024, 3, 5) },
            { "20240305", new DateTime(2024, 3, 5) },
            { "24-03-05", new DateTime(2024, 3, 5) },
            { "07:08:09", today.Add(new TimeSpan(7, 8, 9)) },
            { "07:08", today.Add(new TimeSpan(7, 8, 0)) },
            { "T070809", today.Add(new TimeSpan(7, 8, 9)) },
            { "T0708", today.Add(new TimeSpan(7, 8, 0)) },
            { "2024-03-05 07:08:09Z", new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc).ToLocalTime() },
            { "2024-03-05T07:08:09+02:00", new DateTime(2024, 3, 5, 5, 8, 9, DateTimeKind.Utc).ToLocalTime() },
            { "2024-03-05 07:08:09.5-01:30", new DateTime(2024, 3, 5, 8, 38, 9, 500, DateTimeKind.Utc).ToLocalTime() },
        };
    }

    [Theory]
    [MemberData(nameof(StoredDateTimes))]
    public void A_stored_date_time_text_is_read_by_the_first_pattern_that_matches(string stored, DateTime expected)
    {
        var value = DateTimeText.Parse(Encoding.UTF8.GetBytes(stored));

        Assert.Equal(expected, value);
        // DateTime equality compares ticks and ignores the kind, so the kind has its own check:
        // Local for a text with a zone, Unspecified otherwise. The negative offset is matched in
        // full because a hyphen also occurs in plain dates.
        Assert.Equal(stored.EndsWith('Z') || stored.Contains('+') || stored.EndsWith("-01:30", StringComparison.Ordinal)
            ? DateTimeKind.Local : DateTimeKind.Unspecified, value.Kind);
    }

    /// <summary>
    /// Ten digits fit neither the eight-digit date nor the compact forms of twelve and fourteen
    /// digits. Month 13, 30 February and hour 24 have the right shape but are refused as values,
    /// and eight decimals exceed the seven that ticks can express.
    /// </summary>
    [Theory]
    [InlineData("1709622489")]
    [InlineData("2024-13-05")]
    [InlineData("2024-02-30 07:08:09")]
    [InlineData("2024-03-05 24:00:00")]
    [InlineData("2024-03-05 07:08:09.12345678")]
    [InlineData("05.03.2024")]
    [InlineData("")]
    public void A_date_time_text_that_no_pattern_matches_fails_with_a_format_error(string stored)
    {
        Assert.Throws<FormatException>(() => DateTimeText.Parse(Encoding.UTF8.GetBytes(stored)));
    }

    [Fact]
    public void A_date_time_column_reads_back_the_written_clock_reading_and_rejects_a_count_of_seconds()
    {
        using var context = _db.Open();
        var written = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc);
        context.Sql("CREATE TABLE t (id INTEGER, at DATETIME)").Execute();
        context.Sql("INSERT INTO t VALUES (1, @at)").Set("at", written).Execute();
        // Integers are matched by their digits: 20240305 fits the eight-digit date pattern, while
        // the ten digits of 1709622489 fit none.
        context.Sql("INSERT INTO t VALUES (2, 1709622489), (3, 20240305)").Execute();

        var first = context.Sql("SELECT at FROM t WHERE id = 1").Read<DateTime>();
        Assert.Equal(written.Ticks, first.Ticks);
        // The stored text holds no zone, so the ticks survive but the Utc kind does not.
        Assert.Equal(DateTimeKind.Unspecified, first.Kind);
        Assert.Throws<FormatException>(() => context.Sql("SELECT at FROM t WHERE id = 2").Read());
        Assert.Equal(new DateTime(2024, 3, 5), context.Sql("SELECT at FROM t WHERE id = 3").Read<DateTime>());
        Assert.Equal("2024-03-05 07:08:09", context.Sql("SELECT CAST(at AS TEXT) FROM t WHERE id = 1").Read<string>());
    }

    [Fact]
    public void An_identifier_column_reads_texts_and_sixteen_byte_blobs_and_leaves_other_blobs_binary()
    {
        var id = Guid.NewGuid();
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (n INTEGER, g GUID)").Execute();
        // Guid has no parameter type, so the identifier is bound as text or as its 16 bytes. On
        // reading, the kind depends on the stored value as well as on the column: a text is parsed
        // and fails if it is no identifier, a blob of 16 bytes becomes a Guid, and the two-byte
        // blob stays Binary.
        context.Sql("INSERT INTO t VALUES (1, @g)").Set("g", id.ToString()).Execute();
        context.Sql("INSERT INTO t VALUES (2, @g)").Set("g", id.ToByteArray()).Execute();
        context.Sql("INSERT INTO t VALUES (3, x'0102'), (4, 'not a guid')").Execute();

        Assert.Equal(id, context.Sql("SELECT g FROM t WHERE n = 1").Read<Guid>());
        Assert.Equal(id, context.Sql("SELECT g FROM t WHERE n = 2").Read<Guid>());
        Assert.Equal(new byte[] { 1, 2 }, context.Sql("SELECT g FROM t WHERE n = 3").Read<byte[]>());
        Assert.Throws<FormatException>(() => context.Sql("SELECT g FROM t WHERE n = 4").Read());
    }

    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4, and 254.5 gives 254. 0.1f
    /// becomes 0.1m, although widened to double it would be about 0.10000000149. 16777217f is 2^24
    /// + 1, which float cannot hold, so the literal itself is already 16777216. 9007199254740993
    /// stays exact, which a detour through double would not allow.
    /// </summary>
    public static TheoryData<FieldValue, FieldKind, object> Conversions() => new()
    {
        { 2.5, FieldKind.Int32, 2 },
        { 3.5, FieldKind.Int32, 4 },
        { -2.5, FieldKind.Int64, -2L },
        { 2.5m, FieldKind.Int16, (short)2 },
        { 254.5f, FieldKind.Byte, (byte)254 },
        { "12", FieldKind.Int32, 12 },
        { " -12 ", FieldKind.Int64, -12L },
        { 7L, FieldKind.Int32, 7 },
        { true, FieldKind.Int32, 1 },
        { false, FieldKind.Double, 0.0 },
        { 'A', FieldKind.Int32, 65 },
        { 'A', FieldKind.Byte, (byte)65 },
        { 65, FieldKind.Char, 'A' },
        { "A", FieldKind.Char, 'A' },
        { 0L, FieldKind.Boolean, false },
        { 0.1, FieldKind.Boolean, true },
        { " TRUE ", FieldKind.Boolean, true },
        { "false", FieldKind.Boolean, false },
        { 3, FieldKind.Single, 3f },
        { 1.5, FieldKind.Decimal, 1.5m },
        { 1234567890123456.0, FieldKind.Decimal, 1234567890123456m },
        { 0.1, FieldKind.Decimal, 0.1m },
        { 0.1f, FieldKind.Decimal, 0.1m },
        { 16777217f, FieldKind.Decimal, 16777216m },
        { 9007199254740993L, FieldKind.Decimal, 9007199254740993m },
        { 1234567890.123456789m, FieldKind.Double, 1234567890.123456789 },
        { 0.1m, FieldKind.Single, 0.1f },
        { 1.25m, FieldKind.Double, 1.25 },
        { "1,234.5", FieldKind.Double, 1234.5 },
        { "1e3", FieldKind.Single, 1000f },
        { "12.5", FieldKind.Decimal, 12.5m },
        { "2024-03-05 07:08", FieldKind.DateTime, new DateTime(2024, 3, 5, 7, 8, 0) },
        { new DateTime(2024, 3, 5), FieldKind.DateTime, new DateTime(2024, 3, 5) },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void The_general_conversion_gives_the_value_in_the_target_kind(FieldValue value, FieldKind target, object expected)
    {
        // Texts are parsed with the current culture; en-US makes the comma in 1,234.5 a group
        // separator.
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, Convert(value, target));
    }

    /// <summary>
    /// The error tells why a conversion failed: OverflowException for a number outside the target
    /// range and for NaN, FormatException for a text that does not parse, InvalidCastException for
    /// a pair of kinds without a conversion. "99999999999" is well formed but too large for int, so
    /// it overflows. "1e3" is refused for decimal although the same text converts to float.
    /// </summary>
    public static TheoryData<FieldValue, FieldKind, Type> FailedConversions() => new()
    {
        { 1L << 40, FieldKind.Int32, typeof(OverflowException) },
        { -1, FieldKind.Byte, typeof(OverflowException) },
        { 40000, FieldKind.Int16, typeof(OverflowException) },
        { 70000, FieldKind.Char, typeof(OverflowException) },
        { 'é', FieldKind.Int16, typeof(int) },
        { '\uFFFF', FieldKind.Int16, typeof(OverflowException) },
        { 1e20, FieldKind.Int64, typeof(OverflowException) },
        { double.NaN, FieldKind.Int32, typeof(OverflowException) },
        { double.NaN, FieldKind.Decimal, typeof(OverflowException) },
        { 1e300, FieldKind.Single, typeof(OverflowException) },
        { "12.5", FieldKind.Int32, typeof(FormatException) },
        { "99999999999", FieldKind.Int32, typeof(OverflowException) },
        { "AB", FieldKind.Char, typeof(FormatException) },
        { "yes", FieldKind.Boolean, typeof(FormatException) },
        { "1e3", FieldKind.Decimal, typeof(FormatException) },
        { "tomorrow", FieldKind.DateTime, typeof(FormatException) },
        { 'A', FieldKind.Boolean, typeof(InvalidCastException) },
        { 'A', FieldKind.Double, typeof(InvalidCastException) },
        { 2.5, FieldKind.Char, typeof(InvalidCastException) },
        { true, FieldKind.Char, typeof(InvalidCastException) },
        { 5, FieldKind.DateTime, typeof(InvalidCastException) },
        { new DateTime(2024, 3, 5), FieldKind.Int64, typeof(InvalidCastException) },
        { new DateTime(2024, 3, 5), FieldKind.Boolean, typeof(InvalidCastException) },
        { Guid.Empty, FieldKind.Int32, typeof(InvalidCastException) },
    };

    [Theory]
    [MemberData(nameof(FailedConversions))]
    public void The_general_conversion_fails_with_the_error_of_its_category(FieldValue value, FieldKind target, Type error)
    {
        using var culture = new CultureScope("en-US");
        // typeof(int) is no exception type; it marks the row that is expected to succeed.
        if (error == typeof(int))
        {
            // 'é' is 233 and fits: the code unit is taken as it is.
            Assert.Equal((short)233, Convert(value, target));
            return;
        }

        // IsType demands the exact type, and Record.Exception gives null when nothing is thrown,
        // so an unexpected success fails here too.
        Assert.IsType(error, Record.Exception(() => Convert(value, target)));
    }

    [Theory]
    [InlineData(FieldKind.Int64)]
    [InlineData(FieldKind.Int32)]
    [InlineData(FieldKind.Int16)]
    [InlineData(FieldKind.Byte)]
    [InlineData(FieldKind.Boolean)]
    [InlineData(FieldKind.Char)]
    [InlineData(FieldKind.Single)]
    [InlineData(FieldKind.Double)]
    [InlineData(FieldKind.Decimal)]
    [InlineData(FieldKind.DateTime)]
    public void A_binary_value_converts_to_no_other_kind(FieldKind target)
    {
        Assert.Throws<InvalidCastException>(() => Convert(new byte[] { 1 }, target));
    }

    /// <summary>
    /// Each arm boxes its result in the type of its target, which is why the expected objects carry
    /// casts such as (short)2 for Int16. A kind without an arm throws ArgumentOutOfRangeException,
    /// which the failure tests do not accept as a refused conversion.
    /// </summary>
    private static object Convert(FieldValue value, FieldKind target) => target switch
    {
        FieldKind.Int64 => FieldConversion.ToInt64(value),
        FieldKind.Int32 => FieldConversion.ToInt32(value),
        FieldKind.Int16 => FieldConversion.ToInt16(value),
        FieldKind.Byte => FieldConversion.ToByte(value),
        FieldKind.Boolean => FieldConversion.ToBoolean(value),
        FieldKind.Char => FieldConversion.ToChar(value),
        FieldKind.Single => FieldConversion.ToSingle(value),
        FieldKind.Double => FieldConversion.ToDouble(value),
        FieldKind.Decimal => FieldConversion.ToDecimal(value),
        FieldKind.DateTime => FieldConversion.ToDateTime(value),
        _ => throw new ArgumentOutOfRangeException(nameof(target)),
    };
}
