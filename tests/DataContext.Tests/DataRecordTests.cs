/*
 * Checks how DataRecord reads the columns of a result row from an SQLite database, and how
 * DataType.ToDbType maps program types to parameter types. The constructor opens a context on a
 * temporary database and fills table t with two rows; xUnit builds a new instance for every test
 * case, so the cases do not share data. Most row tests go through First, which runs a query with a
 * row reader and returns the first result. The type tests call the generic method by reflection,
 * because their types arrive as Type objects.
 */
namespace Quillmark.Data.Tests;

public sealed class DataRecordTests : IDisposable
{
    private readonly TempDatabase _db = new();
    private readonly DataContext _context;

    public DataRecordTests()
    {
        _context = _db.Open();
        // The rows differ so that a WHERE on Id picks a case: the first has an Id that fits 32
        // bits and a NULL note, the second has Id 2^40, a NULL small, a numeric text as name and a
        // two-character note.
        _context.Sql("""
            CREATE TABLE t (Id INTEGER, small INT, name TEXT, data BLOB, note TEXT);
            INSERT INTO t VALUES (7, 3, 'A', x'01', NULL);
            INSERT INTO t VALUES (1099511627776, NULL, '12', x'02', 'AB');
            """).Execute();
    }

    public void Dispose()
    {
        _context.Dispose();
        _db.Dispose();
    }

    /// <summary>
    /// ReadAll runs the reader on every row before First takes the first result, so a reader that
    /// fails on a later row fails the test too. Reading Id as int therefore needs WHERE Id = 7,
    /// since 2^40 in the other row would overflow.
    /// </summary>
    private T First<T>(string sql, Func<DataRecord, T> read) => _context.Sql(sql).ReadAll(read).First();

    [Fact]
    public void A_column_is_found_by_its_name_in_any_letter_case()
    {
        Assert.Equal(7L, First("SELECT Id FROM t", r => r.Get<long>("ID")));
        Assert.Equal(7L, First("SELECT Id FROM t", r => r.Get<long>("id")));
    }

    /// <summary>
    /// A given default stands in for NULL in an existing column, not for an unknown name: the 5 and
    /// the "x" are ignored, and 0 and null come back with no error to reveal a misspelt name.
    /// </summary>
    [Fact]
    public void A_name_that_is_not_among_the_columns_gives_the_default_of_the_type_not_the_given_default()
    {
        Assert.Equal(0, First("SELECT Id FROM t", r => r.Get("missing", 5)));
        Assert.Null(First("SELECT Id FROM t", r => r.Get<string>("missing", "x")));
    }

    [Fact]
    public void A_null_column_gives_the_given_default()
    {
        Assert.Equal(5, First("SELECT small FROM t WHERE Id > 7", r => r.Get("small", 5)));
        Assert.Equal(5, First("SELECT small FROM t WHERE Id > 7", r => r.Get(0, 5)));
        Assert.Null(First("SELECT note FROM t WHERE Id = 7", r => r.Get<string>("note")));
        Assert.Equal(0, First("SELECT small FROM t WHERE Id > 7", r => r.Get<int>("small")));
        Assert.True(First("SELECT note FROM t WHERE Id = 7", r => r.Get<FieldValue>("note")).IsNull);
    }

    [Fact]
    public void A_32_bit_integer_is_converted_from_other_kinds_with_range_checks()
    {
        // int goes through a conversion: the text '12' becomes 12, 2^40 is above int.MaxValue
        // (2147483647) and overflows, and a BLOB has no route to an integer.
        Assert.Equal(7, First("SELECT Id FROM t WHERE Id = 7", r => r.Get<int>("Id")));
        Assert.Equal(12, First("SELECT name FROM t WHERE Id > 7", r => r.Get<int>("name")));
        Assert.Throws<OverflowException>(() => First("SELECT Id FROM t WHERE Id > 7", r => r.Get<int>("Id")));
        Assert.Throws<InvalidCastException>(() => First("SELECT data FROM t", r => r.Get<int>("data")));
    }

    [Fact]
    public void A_64_bit_integer_text_or_byte_array_takes_only_a_value_of_exactly_its_kind()
    {
        // small is declared INT, so its value is of kind Int32, and long does not widen it even
        // though 3 would fit.
        var notSupported = Assert.Throws<InvalidOperationException>(() => First("SELECT small FROM t", r => r.Get<long>("small")));
        Assert.Equal("Type System.Int64 not supported", notSupported.Message);
        Assert.Equal(7L, First("SELECT Id FROM t", r => r.Get<long>("Id")));

        Assert.Equal("Type System.String not supported",
            Assert.Throws<InvalidOperationException>(() => First("SELECT Id FROM t", r => r.Get<string>("Id"))).Message);
        Assert.Equal("Type System.Byte[] not supported",
            Assert.Throws<InvalidOperationException>(() => First("SELECT name FROM t", r => r.Get<byte[]>("name"))).Message);
        // int? is matched by exact kind, unlike int: it refuses the Int64 value 7 that int
        // converts, but takes the Int32 value of small. The NULL in the second row of small raises
        // no error.
        Assert.Equal("Type System.Nullable<System.Int32> not supported",
            Assert.Throws<InvalidOperationException>(() => First("SELECT Id FROM t", r => r.Get<int?>("Id"))).Message);
        Assert.Equal(3, First("SELECT small FROM t", r => r.Get<int?>("small")));
        Assert.Equal(new byte[] { 1 }, First("SELECT data FROM t", r => r.Get<byte[]>("data")));
    }

    [Fact]
    public void A_character_is_read_from_a_text_of_exactly_one_character()
    {
        Assert.Equal('A', First("SELECT name FROM t WHERE Id = 7", r => r.Get<char>("name")));
        Assert.Throws<FormatException>(() => First("SELECT note FROM t WHERE Id > 7", r => r.Get<char>("note")));
    }

    [Fact]
    public void Values_are_converted_to_the_other_types_of_the_conversion_list()
    {
        var row = First("SELECT Id, small, name FROM t WHERE Id = 7", r =>
            (r.Get<bool>(0), r.Get<byte>(0), r.Get<short>(1), r.Get<float>(0), r.Get<double>(1), r.Get<decimal>(0)));

        Assert.Equal((true, (byte)7, (short)3, 7f, 3.0, 7m), row);
        // The two failures differ: DateTime has a conversion, but not from an integer, while Guid
        // is reported as an unsupported type for a text.
        Assert.Throws<InvalidCastException>(() => First("SELECT Id FROM t", r => r.Get<DateTime>(0)));
        Assert.Equal("Type System.Guid not supported",
            Assert.Throws<InvalidOperationException>(() => First("SELECT name FROM t", r => r.Get<Guid>(0))).Message);
    }

    [Fact]
    public void Result_columns_whose_names_differ_only_in_letter_case_fail_on_the_first_row_before_the_row_reader()
    {
        var called = false;

        // The names id and ID collide in the case-insensitive lookup, which is built before the
        // reader sees a row.
        Assert.Throws<ArgumentException>(() => _context.Sql("SELECT Id AS id, small AS ID FROM t").ReadAll(r => called = true));

        Assert.False(called);
        // The command text is cleared on failure too, so the failed query is not left on the
        // context.
        Assert.Null(_context.Command!.CommandText);
    }

    [Fact]
    public void A_query_without_rows_leaves_the_collection_empty_and_the_row_reader_uncalled()
    {
        var items = new HashSet<long> { 99 };
        var called = false;

        _context.Sql("SELECT Id FROM t WHERE Id < 0").ReadAll(items, r =>
        {
            called = true;
            return r.Get<long>(0);
        });

        // The 99 put in beforehand survives, which shows that ReadAll does not clear the
        // collection it is given.
        Assert.Equal(new[] { 99L }, items);
        Assert.False(called);
    }

    [Fact]
    public void One_record_serves_every_row_and_each_row_overwrites_the_values()
    {
        var records = new List<DataRecord>();

        var ids = _context.Sql("SELECT Id FROM t ORDER BY Id").ReadAll(r =>
        {
            records.Add(r);
            return r.Get<long>(0);
        });

        Assert.Equal(new[] { 7L, 1099511627776L }, ids);
        Assert.Same(records[0], records[1]);
        // The first stored reference now shows the last row, 2^40, so a reader must copy out the
        // values it needs instead of keeping the record.
        Assert.Equal(1099511627776L, records[0].Get<long>("Id"));
    }

    [Fact]
    public void The_field_name_lookup_is_a_read_only_view_of_the_column_positions()
    {
        var lookup = First("SELECT name, Id FROM t", r => r.FieldNameLookup);

        Assert.Equal(new Dictionary<string, int> { ["name"] = 0, ["Id"] = 1 }, lookup);
        Assert.Equal(1, lookup["ID"]);
        Assert.False(lookup is IDictionary<string, int> { IsReadOnly: false });
    }

    [Fact]
    public void A_record_without_a_row_has_no_lookup_and_no_values()
    {
        var record = new DataRecord();

        Assert.Throws<InvalidOperationException>(() => record.Get<int>(0));
        Assert.Throws<InvalidOperationException>(() => record.Get<int>("Id"));
        Assert.Throws<InvalidOperationException>(() => record.FieldNameLookup);
    }

    [Fact]
    public void An_index_outside_the_row_and_a_missing_name_are_caller_errors()
    {
        // The query has one column, so 0 is the sole valid index. A wrong index throws, whereas an
        // unknown name yields a default; a null name is still an error.
        Assert.Throws<IndexOutOfRangeException>(() => First("SELECT Id FROM t", r => r.Get<long>(1)));
        Assert.Throws<IndexOutOfRangeException>(() => First("SELECT Id FROM t", r => r.Get<long>(-1)));
        Assert.Throws<ArgumentNullException>(() => First("SELECT Id FROM t", r => r.Get<long>(null!)));
    }

    /// <summary>
    /// A nullable type maps like its underlying type. char maps to SByte, although sbyte itself is
    /// refused by the next test.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), DbType.Int32)]
    [InlineData(typeof(int?), DbType.Int32)]
    [InlineData(typeof(short), DbType.Int16)]
    [InlineData(typeof(short?), DbType.Int16)]
    [InlineData(typeof(long), DbType.Int64)]
    [InlineData(typeof(long?), DbType.Int64)]
    [InlineData(typeof(char), DbType.SByte)]
    [InlineData(typeof(char?), DbType.SByte)]
    [InlineData(typeof(byte), DbType.Byte)]
    [InlineData(typeof(byte?), DbType.Byte)]
    [InlineData(typeof(bool), DbType.Boolean)]
    [InlineData(typeof(bool?), DbType.Boolean)]
    [InlineData(typeof(float), DbType.Single)]
    [InlineData(typeof(float?), DbType.Single)]
    [InlineData(typeof(double), DbType.Double)]
    [InlineData(typeof(double?), DbType.Double)]
    [InlineData(typeof(decimal), DbType.Decimal)]
    [InlineData(typeof(decimal?), DbType.Decimal)]
    [InlineData(typeof(DateTime), DbType.DateTime)]
    [InlineData(typeof(DateTime?), DbType.DateTime)]
    [InlineData(typeof(string), DbType.String)]
    [InlineData(typeof(byte[]), DbType.Binary)]
    public void The_type_table_gives_the_parameter_type_of_each_program_type(Type type, DbType expected)
    {
        Assert.Equal(expected, ToDbType(type));
        Assert.Equal((int)expected, (int)ToDbType(type));
    }

    [Theory]
    [InlineData(typeof(uint), "Type System.UInt32 not supported")]
    [InlineData(typeof(ushort), "Type System.UInt16 not supported")]
    [InlineData(typeof(ulong), "Type System.UInt64 not supported")]
    [InlineData(typeof(sbyte), "Type System.SByte not supported")]
    [InlineData(typeof(Guid), "Type System.Guid not supported")]
    [InlineData(typeof(object), "Type System.Object not supported")]
    [InlineData(typeof(uint?), "Type System.Nullable<System.UInt32> not supported")]
    public void A_type_outside_the_table_is_not_supported(Type type, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => ToDbType(type));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void The_parameter_type_numbers_are_fixed()
    {
        var numbers = Enum.GetValues<DbType>().ToDictionary(t => t.ToString(), t => (int)t);

        // Comparing the whole map makes an added or removed member fail as well as a renumbered
        // one; the gaps between the numbers are part of it.
        Assert.Equal(new Dictionary<string, int>
        {
            ["Binary"] = 1, ["Byte"] = 2, ["Boolean"] = 3, ["DateTime"] = 6, ["Decimal"] = 7, ["Double"] = 8,
            ["Int16"] = 10, ["Int32"] = 11, ["Int64"] = 12, ["SByte"] = 14, ["Single"] = 15, ["String"] = 16,
        }, numbers);
    }

    private static DbType ToDbType(Type type)
    {
        try
        {
            // The type argument is not known until run time, so the generic method is closed over
            // it by reflection; the two nulls say that it is static and takes no arguments.
            return (DbType)typeof(DataType).GetMethod(nameof(DataType.ToDbType))!.MakeGenericMethod(type).Invoke(null, null)!;
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            // Invoke wraps what the method throws. The inner exception is rethrown because
            // Assert.Throws accepts the exact type asked for and not a wrapper.
            throw e.InnerException!;
        }
    }
}
