/*
 * Runs DataContext against SQLite and checks what a caller can observe: when the database is
 * opened, how parameters are matched and converted, how a text of several statements runs, and
 * what remains after a failure. The path under test is Sql to set the text, Set to add parameter
 * entries, then Execute, Read or ReadAll, which opens the connection if needed, binds and runs.
 * Two kinds of failure recur: one while opening keeps the text and entries for another try, one
 * while binding or reading drops them. xUnit builds a new instance of the class for each test
 * case, so no case sees the database of another.
 */
using System.Text;

namespace Quillmark.Data.Tests;

public sealed class DataContextTests : IDisposable
{
    /// <summary>
    /// Shared by the whole test through its path: contexts opened from it one after another reach
    /// the same database, which is how a test checks what an earlier context left behind.
    /// </summary>
    private readonly TempDatabase _db = new();

    public void Dispose() => _db.Dispose();

    /// <summary>
    /// The column v has no declared type, so SQLite keeps a value in the storage class it was bound
    /// with, which the typeof checks rely on. Leaving out id lets SQLite number the rows from 1, so
    /// ordering by id gives insertion order. The caller owns the returned context and must dispose
    /// it.
    /// </summary>
    private DataContext OpenWithTable()
    {
        var context = _db.Open();
        context.Sql("CREATE TABLE t (id INTEGER PRIMARY KEY, v)").Execute();
        return context;
    }

    [Fact]
    public void The_constructor_alone_creates_no_file_and_the_first_statement_creates_it()
    {
        using var context = _db.Open();
        Assert.False(File.Exists(_db.Path));
        // Null means that no connection object exists yet. That differs from a failed opening,
        // after which Connection is set but IsOpen is false.
        Assert.Null(context.Connection);

        Assert.Equal(1L, context.Sql("SELECT 1").Read<long>());

        Assert.True(File.Exists(_db.Path));
        Assert.True(context.Connection!.IsOpen);
    }

    /// <summary>
    /// WAL mode is recorded in the database file and outlives the connection that chose it. The
    /// second context can therefore report "delete" only if its own opening switched the mode back.
    /// </summary>
    [Fact]
    public void Every_opening_sets_synchronous_normal_and_journal_mode_delete()
    {
        using (var wal = _db.Open())
        {
            wal.Sql("PRAGMA journal_mode=WAL").Execute();
        }

        using var context = _db.Open();
        Assert.Equal("delete", context.Sql("PRAGMA journal_mode").Read<string>());
        // SQLite numbers the synchronous levels, and 1 is NORMAL. The setting belongs to the
        // connection and is not stored in the file, so it has to be made at every opening.
        Assert.Equal(1L, context.Sql("PRAGMA synchronous").Read<long>());
        Assert.Equal("UTF-8", context.Sql("PRAGMA encoding").Read<string>());
    }

    /// <summary>
    /// The three strings vary the letter case of the keys and of :memory:, the spaces around the
    /// separators, the order of the keys and an additional Pooling key. In each form the value must
    /// still be taken as the in-memory name and not as a file name.
    /// </summary>
    [Theory]
    [InlineData("Data Source=:memory:")]
    [InlineData("data source = :MEMORY: ; version = 3")]
    [InlineData("Version=3;Data Source=:Memory:;Pooling=False;")]
    public void An_in_memory_database_is_private_to_its_context(string connectionString)
    {
        using (var first = new DataContext(connectionString))
        {
            first.Sql("CREATE TABLE t (v); INSERT INTO t VALUES (1)").Execute();
            Assert.Equal(1L, first.Sql("SELECT COUNT(*) FROM t").Read<long>());
        }

        using var second = new DataContext(connectionString);
        // sqlite_master lists the tables of a database, so a count of 0 shows that the table made
        // by the first context did not reach the second.
        Assert.Equal(0L, second.Sql("SELECT COUNT(*) FROM sqlite_master").Read<long>());
    }

    /// <summary>
    /// Each row holds a connection string, the exact exception type and the full message. A version
    /// that is not a number gets the same answer as a wrong number, and a string without a Data
    /// Source key the same as one whose value is empty.
    /// </summary>
    public static TheoryData<string, Type, string> BadConnectionStrings() => new()
    {
        { "Data Source=x.db;Version=2", typeof(NotSupportedException), "Only SQLite Version 3 is supported at this time" },
        { "Data Source=x.db;Version=three", typeof(NotSupportedException), "Only SQLite Version 3 is supported at this time" },
        { "Data Source=;Version=3", typeof(ArgumentException), "Data Source cannot be empty.  Use :memory: to open an in-memory database" },
        { "Version=3", typeof(ArgumentException), "Data Source cannot be empty.  Use :memory: to open an in-memory database" },
        { "", typeof(ArgumentException), "Data Source cannot be empty.  Use :memory: to open an in-memory database" },
    };

    /// <summary>
    /// The opening fails before the statement is touched, so its text and its one entry must still
    /// be there afterwards. A failure while binding clears both instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadConnectionStrings))]
    public void A_bad_connection_string_fails_the_opening_and_keeps_the_statement(string connectionString, Type error, string message)
    {
        using var context = new DataContext(connectionString);
        // Neither the constructor nor Sql nor Set reports the bad string; the error first appears
        // in Execute, which needs the connection.
        context.Sql("SELECT @v").Set("v", 1);

        var thrown = Record.Exception(() => context.Execute());

        // IsType compares the exact type, so an exception of a derived class would fail the test.
        Assert.IsType(error, thrown);
        Assert.Equal(message, thrown.Message);
        Assert.False(context.Connection!.IsOpen);
        Assert.Equal("SELECT @v", context.Command!.CommandText);
        Assert.Single(context.Command.Parameters);
    }

    /// <summary>
    /// SQLite takes a file name as a NUL-terminated string. Passed on unchecked, this one would end
    /// at the NUL and create a database at _db.Path, which is why the test also checks that no file
    /// appeared there.
    /// </summary>
    [Fact]
    public void A_data_source_that_holds_a_nul_opens_no_file_at_all_rather_than_the_one_named_before_the_nul()
    {
        using var context = new DataContext("Data Source=" + _db.Path + "\0-elsewhere.db;Version=3;");
        context.Sql("CREATE TABLE t (v)");

        var error = Assert.Throws<ArgumentException>(() => context.Execute());

        Assert.Contains("NUL", error.Message, StringComparison.Ordinal);
        Assert.False(context.Connection!.IsOpen);
        Assert.False(File.Exists(_db.Path));
        Assert.Equal("CREATE TABLE t (v)", context.Command!.CommandText);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_fails_with_the_database_error_and_the_next_statement_tries_again()
    {
        // The folder does not exist yet. SQLite creates a missing database file but not a missing
        // directory, so the first opening must fail.
        var folder = Path.Combine(_db.Folder, "later");
        using var context = new DataContext("Data Source=" + Path.Combine(folder, "game.db"));
        context.Sql("CREATE TABLE t (v)");

        var error = Assert.Throws<DatabaseException>(() => context.Execute());

        // 14 is SQLite's SQLITE_CANTOPEN.
        Assert.Equal(14, error.ResultCode);
        Assert.False(context.Connection!.IsOpen);
        Directory.CreateDirectory(folder);
        // No new call to Sql is needed: the failed opening kept the text, so the same CREATE TABLE
        // runs now that the folder exists.
        context.Execute();
        Assert.True(File.Exists(Path.Combine(folder, "game.db")));
    }

    /// <summary>
    /// With a null there is no value to take a type from, so the generic calls must manage with the
    /// type argument alone. Six inserts must give six rows that satisfy IS NULL; a null bound as a
    /// zero or as an empty text or blob would be missing from the count.
    /// </summary>
    [Fact]
    public void A_null_value_binds_null_whatever_the_parameter_type()
    {
        using var context = OpenWithTable();
        context.Sql("INSERT INTO t (v) VALUES (@v)").Set("v", DbType.Int32, null).Execute();
        context.Sql("INSERT INTO t (v) VALUES (@v)").Set("v", DbType.Binary, (object?)null).Execute();
        context.Sql("INSERT INTO t (v) VALUES (@v)").Set<int?>("v", null).Execute();
        context.Sql("INSERT INTO t (v) VALUES (@v)").Set<string?>("v", null).Execute();
        context.Sql("INSERT INTO t (v) VALUES (@v)").Set<byte[]?>("v", null).Execute();
        context.Sql("INSERT INTO t (v) VALUES (@v)").Set<DateTime?>("v", null).Execute();

        Assert.Equal(6L, context.Sql("SELECT COUNT(*) FROM t WHERE v IS NULL").Read<long>());
    }

    [Fact]
    public void Setting_a_name_again_in_another_letter_case_replaces_the_entry_in_its_place()
    {
        using var context = _db.Open();
        context.Sql("SELECT 1").Set("@a", 1).Set("@v", 2).Set("@b", 3).Set("@V", "second");

        Assert.Equal(
            new[] { new DataParameter("@a", DbType.Int32, 1), new DataParameter("@V", DbType.String, "second"), new DataParameter("@b", DbType.Int32, 3) },
            context.Command!.Parameters);
    }

    /// <summary>
    /// An entry without a prefix fits a placeholder with any of the prefixes @, :, $ and ?, while
    /// an entry with a prefix needs the same one. A character that is no prefix, as in ";rev",
    /// counts as part of the name. Names must agree in full length, and letter case is ignored
    /// character by character beyond ASCII too: É equals é, but ß does not equal SS, accents are
    /// not dropped, and the Kelvin sign U+212A is not k.
    /// </summary>
    [Theory]
    [InlineData("rev", "@rev", true)]
    [InlineData("rev", ":rev", true)]
    [InlineData("rev", "$rev", true)]
    [InlineData("REV", "@rev", true)]
    [InlineData("@rev", "@rev", true)]
    [InlineData("@rev", "@REV", true)]
    [InlineData(":Rev", ":rev", true)]
    [InlineData("@rev", ":rev", false)]
    [InlineData(";rev", "@rev", false)]
    [InlineData("re", "@rev", false)]
    [InlineData("1", "?1", true)]
    [InlineData("revs", "@rev", false)]
    [InlineData("@re_v", "@RE_V", true)]
    [InlineData("größe", "@GRÖSSE", false)]
    [InlineData("größe", "@GRÖßE", true)]
    [InlineData("@Äpfel", "@äPFEL", true)]
    [InlineData("äpfel", "@apfel", false)]
    [InlineData("@a", "@ab", false)]
    [InlineData("ab", "@a", false)]
    [InlineData("@ÉTÉ", "@été", true)]
    [InlineData("été", ":ÉTÉ", true)]
    [InlineData("été", ":ete", false)]
    [InlineData("@日本", "@日本", true)]
    [InlineData("@日本", "@日", false)]
    [InlineData("@𐐀x", "@𐐀X", true)]
    [InlineData("@\u212A", "@k", false)]
    public void A_parameter_entry_is_matched_by_name_with_or_without_its_prefix(string entry, string placeholder, bool matches)
    {
        using var context = _db.Open();
        context.Sql($"SELECT {placeholder}").Set(entry, 42);

        if (matches)
        {
            // The value was set as an int but is read as a long: a bare expression has no declared
            // column type, and its integer comes back as 64-bit.
            Assert.Equal(42L, context.Read<long>());
        }
        else
        {
            var error = Assert.Throws<DatabaseException>(() => context.Read());
            // 1 is SQLITE_ERROR, the general error code, so the message is what identifies this
            // failure.
            Assert.Equal(1, error.ResultCode);
            Assert.Equal("Insufficient parameters supplied to the command", error.Message);
        }
    }

    [Fact]
    public void A_name_used_twice_binds_its_one_entry_and_a_longer_name_with_the_same_start_its_own()
    {
        using var context = _db.Open();

        var row = context.Sql("SELECT @a AS c0, @ab AS c1, @A AS c2, :été AS c3, $ÉTÉ AS c4").Set("ab", 2).Set("@a", 1).Set("ÉTÉ", 3)
            .ReadAll(r => (r.Get<long>(0), r.Get<long>(1), r.Get<long>(2), r.Get<long>(3), r.Get<long>(4))).Single();

        Assert.Equal((1L, 2L, 1L, 3L, 3L), row);
    }

    [Fact]
    public void A_missing_parameter_fails_and_the_next_statement_starts_with_no_text_and_no_parameters()
    {
        using var context = OpenWithTable();
        context.Sql("INSERT INTO t (id, v) VALUES (@id, @v)").Set("id", 1).Set("unused", 5);

        var error = Assert.Throws<DatabaseException>(() => context.Execute());

        Assert.Equal(1, error.ResultCode);
        Assert.Null(context.Command!.CommandText);
        Assert.Empty(context.Command.Parameters);
        Assert.Equal(0L, context.Sql("SELECT COUNT(*) FROM t").Read<long>());
        // With both names supplied the same surplus entry does no harm: entries that no
        // placeholder asks for are ignored.
        context.Sql("INSERT INTO t (id, v) VALUES (@id, @v)").Set("id", 1).Set("v", 2).Set("unused", 5).Execute(out var rows);
        Assert.Equal(1, rows);
    }

    [Fact]
    public void Anonymous_placeholders_take_the_entries_by_position_unless_a_named_parameter_took_them()
    {
        using var context = _db.Open();

        // The first ? takes a and the second takes b, giving 1 + 2 * 10 = 21. In the opposite
        // order the result would be 2 + 1 * 10 = 12.
        Assert.Equal(21L, context.Sql("SELECT ? + ? * 10").Set("a", 1).Set("b", 2).Read<long>());
        Assert.Equal("y", context.Sql("SELECT ? || @x").Set("y", "y").Set("x", "").Read<string>());
        Assert.Throws<DatabaseException>(() => context.Sql("SELECT @x, ?").Set("x", 1).Set("y", 2).Read());
        Assert.Throws<DatabaseException>(() => context.Sql("SELECT ?, ?").Set("a", 1).Read());
    }

    /// <summary>
    /// The names run from c0 to c39, so c1 is also the start of c10 to c19 and must not be taken
    /// for them. The values are the squares of 0 to 39, whose sum is 20540.
    /// </summary>
    [Fact]
    public void A_long_statement_with_many_parameters_binds_every_one()
    {
        using var context = _db.Open();
        var columns = Enumerable.Range(0, 40).Select(i => "c" + i).ToList();
        context.Sql($"CREATE TABLE wide ({string.Join(", ", columns.Select(c => c + " INTEGER"))})").Execute();
        context.Sql($"INSERT INTO wide VALUES ({string.Join(", ", columns.Select(c => "@" + c))})");
        foreach (var (column, i) in columns.Select((c, i) => (c, i)))
        {
            // Set works on the current statement, so entries can be added in a loop after Sql and
            // before Execute.
            context.Set(column, (long)i * i);
        }

        context.Execute(out var rows);

        Assert.Equal(1, rows);
        Assert.Equal(Enumerable.Range(0, 40).Sum(i => (long)i * i),
            context.Sql($"SELECT {string.Join(" + ", columns)} FROM wide").Read<long>());
    }

    [Fact]
    public void Anonymous_placeholders_are_counted_across_the_statements_of_the_text()
    {
        using var context = OpenWithTable();

        // The ? of the second statement is the second of the whole text and takes 20. If the count
        // began again at each statement, it would take 10 a second time and break the primary key.
        context.Sql("INSERT INTO t (id, v) VALUES (?, 'a'); INSERT INTO t (id, v) VALUES (?, 'b')").Set("1", 10).Set("2", 20).Execute();

        Assert.Equal(new[] { "10a", "20b" }, context.Sql("SELECT id || v FROM t ORDER BY id").ReadAll(r => r.Get<string>(0)));
    }

    /// <summary>
    /// Null and blank texts are rejected alike. In contrast to a failed opening, this failure
    /// empties the parameter list.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n\t ")]
    public void A_statement_without_text_fails_and_empties_the_parameter_list(string? sql)
    {
        using var context = _db.Open();
        context.Sql(sql).Set("v", 1);

        var error = Assert.Throws<ArgumentException>(() => context.Execute());

        Assert.Equal("Empty SQL statement", error.Message);
        Assert.Empty(context.Command!.Parameters);
        // A context on which Sql was not called at all gets the same exception.
        Assert.Throws<ArgumentException>(() => _db.Open().Read());
    }

    [Fact]
    public void Execute_counts_the_rows_changed_by_the_statements_without_result_columns()
    {
        using var context = OpenWithTable();

        context.Sql("INSERT INTO t (v) VALUES (1), (2), (3)").Execute(out var inserted);
        // The connection's last change count is still 3 from the insert, but a statement with
        // result columns is left out of the sum, so the result is 0.
        context.Sql("SELECT * FROM t").Execute(out var selected);
        // From the values 1, 2 and 3 the UPDATE changes two rows to 3 and 4, the DELETE removes
        // the row with 1, and the SELECT adds nothing: 2 + 1 = 3.
        context.Sql("UPDATE t SET v = v + 1 WHERE v > 1; DELETE FROM t WHERE v = 1; SELECT 1;").Execute(out var changed);
        // The last change before this was the DELETE of one row, and that leftover 1 is what the
        // CREATE TABLE reports.
        context.Sql("CREATE TABLE u (v)").Execute(out var created);

        Assert.Equal(3, inserted);
        Assert.Equal(0, selected);
        Assert.Equal(3, changed);

        // SQLite's change count is that of the last change on the connection: other statements leave it as it was.
        Assert.Equal(1, created);
    }

    [Fact]
    public void A_text_of_several_statements_runs_them_all_and_a_trailing_semicolon_adds_none()
    {
        using var context = _db.Open();

        // The comment, the empty statement between the two semicolons and the blank end must
        // neither fail nor count. CREATE TABLE adds 0 because nothing has been changed on this
        // connection before, and the two inserts add 1 each.
        context.Sql("CREATE TABLE t (v); -- a comment\n INSERT INTO t VALUES (1);; INSERT INTO t VALUES (2); ").Execute(out var rows);

        Assert.Equal(2, rows);
        Assert.Equal(2L, context.Sql("SELECT COUNT(*) FROM t;").Read<long>());
    }

    /// <summary>
    /// Read returns null when there is no row and FieldValue.Null when there is a row whose value
    /// is NULL. MAX over an empty table still yields one row, holding NULL. An INSERT has no row to
    /// give, so it returns null too, yet it does run.
    /// </summary>
    [Fact]
    public void Read_tells_no_row_from_a_null_value()
    {
        using var context = OpenWithTable();

        Assert.Null(context.Sql("SELECT v FROM t").Read());
        Assert.Equal(FieldValue.Null, context.Sql("SELECT MAX(v) FROM t").Read());
        Assert.Null(context.Sql("INSERT INTO t (v) VALUES (1)").Read());
        Assert.Equal(1L, context.Sql("SELECT COUNT(*) FROM t").Read<long>());
    }

    [Fact]
    public void Read_runs_the_statements_around_the_first_with_result_columns_and_ignores_failures_after_it()
    {
        using var context = OpenWithTable();

        var value = context.Sql("INSERT INTO t (id, v) VALUES (1, 1); SELECT v * 10 FROM t; INSERT INTO t (id, v) VALUES (1, 2); INSERT INTO t (v) VALUES (@v); INSERT INTO t (v) VALUES (@w); INSERT INTO t (v) VALUES (5)")
            .Set("v", 4)
            .Read();

        Assert.Equal(10L, value!.Value.AsInt64());
        Assert.Equal(new[] { 1L, 4L, 5L }, context.Sql("SELECT v FROM t ORDER BY v").ReadAll(r => r.Get<long>(0)));
    }

    /// <summary>
    /// Each row names the reading method, the text placed after a working SELECT, and the values
    /// that v must hold at the end. 11 is there beforehand, so [11] alone means that the tail was
    /// given up, while 12 shows that the read found the start of the statement after the failing
    /// one.
    /// </summary>
    public static TheoryData<string, string, long[]> TailsAfterAStatementThatFailsToPrepare => new()
    {
        // Found once the statement is whole: SQLite's tail is past its ";", where the next statement starts.
        { "Read", "INSERT INTO missing VALUES (1); INSERT INTO t (v) VALUES (12)", [11, 12] },
        { "ReadAll", "INSERT INTO missing VALUES (1); INSERT INTO t (v) VALUES (12)", [11, 12] },
        { "Read", "SELECT no_such_column FROM t;INSERT INTO t (v) VALUES (12); INSERT INTO t (v) VALUES (13)", [11, 12, 13] },
        { "ReadAll", "INSERT INTO t (id, v) VALUES (5);\n  -- the values do not fit the columns\n  INSERT INTO t (v) VALUES (12)", [11, 12] },
        { "ReadAll", "INSERT INTO missing VALUES (1); INSERT INTO missing VALUES (2); INSERT INTO t (v) VALUES (12)", [11, 12] },
        { "Read", "INSERT INTO missing VALUES ('a;b'); INSERT INTO t (v) VALUES (12)", [11, 12] },
        { "ReadAll", "INSERT INTO missing VALUES ('é;ü') /* ; INSERT INTO t (v) VALUES (13); */; INSERT INTO t (v) VALUES (12)", [11, 12] },
        { "Read", "INSERT INTO missing VALUES (1) -- ; INSERT INTO t (v) VALUES (13);\n; INSERT INTO t (v) VALUES (12)", [11, 12] },

        // A syntax error stops inside the statement: what follows it is no statement's start, and nothing more runs.
        { "Read", "INSERT INTO t (v) VALUES (1 +); INSERT INTO t (v) VALUES (12)", [11] },
        { "ReadAll", "INSERT INTO t (v) VALUES (1 +); INSERT INTO t (v) VALUES (12)", [11] },
        { "ReadAll", "SELEC 1; INSERT INTO t (v) VALUES (12)", [11] },
        { "Read", "INSERT INTO t (v) VALUES (1 'a;'); INSERT INTO t (v) VALUES (12)", [11] },
        { "ReadAll", "INSERT INTO t (v) VALUES (1 /* ; */ +); INSERT INTO t (v) VALUES (12)", [11] },
        { "Read", "INSERT INTO t (v) VALUES ('x;'' ; INSERT INTO t (v) VALUES (12)", [11] },
        { "ReadAll", "CREATE TRIGGER tr AFTER INSERT ON t BEGIN DELETE FROM t WHERE; INSERT INTO t (v) VALUES (13); END; INSERT INTO t (v) VALUES (12)", [11] },

        // Stopped part-way, the tail would start inside the trigger's body: its DELETE must not run on its own.
        { "Read", "CREATE TRIGGER tr AFTER INSERT ON missing BEGIN DELETE FROM t; END; INSERT INTO t (v) VALUES (12)", [11] },
        { "ReadAll", "CREATE TABLE t (x); DELETE FROM t; INSERT INTO t (v) VALUES (12)", [11] },
    };

    [Theory]
    [MemberData(nameof(TailsAfterAStatementThatFailsToPrepare))]
    public void A_read_goes_on_after_a_statement_of_its_tail_that_fails_to_prepare_where_the_next_start_is_sure(string operation, string tail, long[] expected)
    {
        using var context = OpenWithTable();
        context.Sql("INSERT INTO t (v) VALUES (11)").Execute();

        // The leading SELECT gives the read its result, so whatever goes wrong in the tail comes
        // after it and must not reach the caller.
        context.Sql("SELECT v FROM t; " + tail);
        if (operation == "Read")
        {
            Assert.Equal(11L, context.Read<long>());
        }
        else
        {
            Assert.Equal([11L], context.ReadAll(r => r.Get<long>(0)));
        }

        // Read back on the same context, which also shows that it can run new statements after the
        // failures in the tail.
        Assert.Equal(expected, context.Sql("SELECT v FROM t ORDER BY v").ReadAll(r => r.Get<long>(0)));
    }

    /// <summary>
    /// The kind of an integer follows the declared column type: INT reads as int and INTEGER as
    /// long, although SQLite stores both alike. Read does not widen or narrow, so asking for long
    /// on the INT column fails.
    /// </summary>
    [Fact]
    public void Read_of_a_type_takes_the_value_only_when_it_is_of_exactly_that_kind()
    {
        using var context = _db.Open();
        context.Sql("CREATE TABLE t (small INT, big INTEGER, s TEXT, n INTEGER); INSERT INTO t VALUES (5, 6, 'x', NULL)").Execute();

        Assert.Equal(5, context.Sql("SELECT small FROM t").Read<int>());
        Assert.Equal(5, context.Sql("SELECT small FROM t").Read<int?>());
        Assert.Equal(6L, context.Sql("SELECT big FROM t").Read<long>());
        Assert.Equal("x", context.Sql("SELECT s FROM t").Read<string>());
        Assert.Throws<InvalidCastException>(() => context.Sql("SELECT small FROM t").Read<long>());
        Assert.Throws<InvalidCastException>(() => context.Sql("SELECT big FROM t").Read<int?>());
        Assert.Throws<InvalidCastException>(() => context.Sql("SELECT big FROM t").Read<string>());
        Assert.Throws<InvalidCastException>(() => context.Sql("SELECT n FROM t").Read<long>());
        // A NULL in an existing row is an invalid cast even for string, which could hold null. A
        // null result is left to mean that there was no row.
        Assert.Throws<InvalidCastException>(() => context.Sql("SELECT n FROM t").Read<string>());
        Assert.True(context.Sql("SELECT n FROM t").Read<FieldValue>().IsNull);
    }

    [Fact]
    public void Read_of_a_type_without_a_row_gives_none_for_texts_and_optionals_and_fails_for_value_kinds()
    {
        using var context = OpenWithTable();

        Assert.Null(context.Sql("SELECT v FROM t").Read<string>());
        Assert.Null(context.Sql("SELECT v FROM t").Read<byte[]>());
        Assert.Null(context.Sql("SELECT v FROM t").Read<long?>());
        // A plain long cannot express "no row", so this fails where long? returns null.
        var error = Assert.Throws<InvalidOperationException>(() => context.Sql("SELECT v FROM t").Read<long>());
        Assert.IsNotType<InvalidCastException>(error);
        Assert.Null(context.Command!.CommandText);
    }

    [Fact]
    public void A_date_time_reads_back_as_the_same_clock_reading_or_as_the_written_text()
    {
        using var context = _db.Open();
        // 123 milliseconds and 4567 ticks of 100 nanoseconds make the fraction .1234567, so a loss
        // of any of the seven digits would show. The value is of local kind, and a shift to UTC
        // would alter the hour in any zone away from UTC.
        var at = new DateTime(2031, 12, 24, 18, 30, 5, 123, DateTimeKind.Local).AddTicks(4567);
        // The one entry fills both columns: at is declared DATETIME and reads back as a date,
        // while txt shows the text that was written.
        context.Sql("CREATE TABLE t (at DATETIME, txt TEXT); INSERT INTO t VALUES (@at, @at)").Set("at", at).Execute();

        Assert.Equal(at.Ticks, context.Sql("SELECT at FROM t").Read<DateTime>().Ticks);
        Assert.Equal("2031-12-24 18:30:05.1234567", context.Sql("SELECT txt FROM t").Read<string>());
    }

    [Fact]
    public void Texts_of_any_length_and_script_round_trip_in_one_statement()
    {
        using var context = OpenWithTable();
        // Each ж takes two bytes in UTF-8 and the emoji four, so the text is 10,004 bytes long for
        // 5002 chars. A length counted in chars instead of bytes would cut it short.
        var long1 = new string('ж', 5000) + "🙂";
        var long2 = string.Concat(Enumerable.Repeat("quill ", 3000));

        // Both long texts are bound before the statement runs, so binding the second must leave
        // the first intact. Sql takes a StringBuilder as well as a string.
        context.Sql(new StringBuilder("INSERT INTO t (id, v) VALUES (1, @a), (2, @b)")).Set("a", long1).Set("b", long2).Execute();

        Assert.Equal(new[] { long1, long2 }, context.Sql("SELECT v FROM t ORDER BY id").ReadAll(r => r.Get<string>(0)));
    }

    /// <summary>
    /// The conversion follows the DbType given to Set, not the type of the value: "12" is stored as
    /// an integer and 13 as text. 2.5 as Int32 becomes 2.
    /// </summary>
    [Fact]
    public void An_explicit_type_converts_the_value_when_the_statement_runs()
    {
        using var context = OpenWithTable();

        context.Sql("INSERT INTO t (v) VALUES (@v)").Set("v", DbType.Int64, "12").Execute();
        context.Sql("INSERT INTO t (v) VALUES (@v)").Set("v", DbType.String, 13).Execute();
        context.Sql("INSERT INTO t (v) VALUES (@v)").Set("v", DbType.Int32, 2.5).Execute();
        // 40000 is beyond the range of a signed 16-bit integer, yet with Int16 it is stored
        // unchanged and raises no overflow.
        context.Sql("INSERT INTO t (v) VALUES (@v)").Set("v", DbType.Int16, 40000u).Execute();
        Assert.Throws<FormatException>(() => context.Sql("INSERT INTO t (v) VALUES (@v)").Set("v", DbType.Int32, "x").Execute());
        Assert.Throws<InvalidCastException>(() => context.Sql("INSERT INTO t (v) VALUES (@v)").Set("v", DbType.Binary, 5).Execute());
        // 1L << 40 is 1,099,511,627,776, too large for Int32, so here the conversion does
        // overflow.
        Assert.Throws<OverflowException>(() => context.Sql("INSERT INTO t (v) VALUES (@v)").Set("v", DbType.Int32, 1L << 40).Execute());

        Assert.Empty(context.Command!.Parameters);
        // Four rows remain, since the three failed conversions stopped their statements before
        // anything was inserted. typeof shows the storage class that each value was bound with.
        Assert.Equal(new[] { "integer:12", "text:13", "integer:2", "integer:40000" },
            context.Sql("SELECT typeof(v) || ':' || v FROM t ORDER BY id").ReadAll(r => r.Get<string>(0)));
    }

    /// <summary>
    /// Covers three ways to fail: a missing entry, a value that cannot be converted, and a row
    /// reader that throws. SQLite will not fully close a connection that still has prepared
    /// statements, so none may be left after any of them.
    /// </summary>
    [Fact]
    public void A_statement_that_fails_while_binding_is_finalized_at_once()
    {
        using var context = OpenWithTable();

        Assert.Throws<DatabaseException>(() => context.Sql("SELECT v FROM t WHERE v = @missing").ReadAll(r => 0));
        Assert.False(HasPreparedStatement(context));
        Assert.Throws<FormatException>(() => context.Sql("INSERT INTO t (v) VALUES (@v)").Set("v", DbType.Int32, "x").Execute());
        Assert.False(HasPreparedStatement(context));
        // Get<int> in a row reader reports a number that is too large as an overflow, whereas
        // Read<int?> refuses an INTEGER column with an invalid cast.
        Assert.Throws<OverflowException>(() => context.Sql("SELECT 1 << 40 AS big; SELECT 2").ReadAll(r => r.Get<int>(0)));
        Assert.False(HasPreparedStatement(context));
    }

    [Fact]
    public void Set_rejects_a_type_outside_the_table_before_adding_the_entry()
    {
        using var context = _db.Open();
        context.Sql("SELECT @a").Set("a", 1);

        // Without a DbType the type is looked up from the value's own, and uint has no place
        // there. With an explicit DbType a uint is accepted, as in the conversion test.
        var error = Assert.Throws<InvalidOperationException>(() => context.Set("b", 5u));

        Assert.Equal("Type System.UInt32 not supported", error.Message);
        // The rejected entry was not added, so only "a" is listed.
        Assert.Single(context.Command!.Parameters);
        Assert.Throws<ArgumentOutOfRangeException>(() => context.Set("c", (DbType)4, 1));
        Assert.Throws<ArgumentNullException>(() => context.Set(null!, 1));
    }

    [Fact]
    public void ReadAll_maps_the_first_statement_with_result_columns_and_runs_the_rest_when_reading_ends()
    {
        using var context = OpenWithTable();
        // The INSERT runs first, then the SELECT is mapped row by row, here by column name. The
        // DELETE waits until the last row has been read, so it cannot take rows from under the
        // reader.
        var items = context.Sql("INSERT INTO t (v) VALUES (1), (2); SELECT v FROM t ORDER BY v; DELETE FROM t")
            .ReadAll(r => r.Get<long>("v") * 10);

        Assert.Equal(new[] { 10L, 20L }, items);
        Assert.Equal(0L, context.Sql("SELECT COUNT(*) FROM t").Read<long>());
    }

    /// <summary>
    /// While rows are being read the context refuses a new statement, a new entry, a transaction
    /// and even Close, since each would disturb the statement that is still stepping. The refusal
    /// leaves the row reader as an exception and ends the read, but the connection stays usable, as
    /// the final count shows.
    /// </summary>
    [Fact]
    public void A_row_reader_that_starts_a_statement_on_its_context_ends_the_read_with_an_invalid_operation()
    {
        using var context = OpenWithTable();
        context.Sql("INSERT INTO t (v) VALUES (1), (2)").Execute();

        Assert.Throws<InvalidOperationException>(() => context.Sql("SELECT v FROM t").ReadAll(r => context.Sql("SELECT 1").Read()));
        Assert.Throws<InvalidOperationException>(() => context.Sql("SELECT v FROM t").ReadAll(r => context.Set("x", 1)));
        Assert.Throws<InvalidOperationException>(() => context.Sql("SELECT v FROM t").ReadAll(r => context.BeginTransaction()));
        Assert.Throws<InvalidOperationException>(() => context.Sql("SELECT v FROM t").ReadAll(r =>
        {
            context.Close();
            return 0;
        }));

        Assert.Null(context.Command!.CommandText);
        Assert.Equal(2L, context.Sql("SELECT COUNT(*) FROM t").Read<long>());
    }

    [Fact]
    public void A_failing_row_reader_keeps_the_rows_already_added_and_the_rest_of_the_text_does_not_run()
    {
        using var context = OpenWithTable();
        context.Sql("INSERT INTO t (v) VALUES (1), (2), (3)").Execute();
        var items = new List<long>();

        // The rows 1 and 2 are in the caller's list before the reader throws at 3. The exception
        // reaches the caller unwrapped, and the DELETE is not run, unlike a tail after a read that
        // ended normally.
        var error = Assert.Throws<ApplicationException>(() => context.Sql("SELECT v FROM t ORDER BY v; DELETE FROM t").ReadAll(items, r =>
            r.Get<long>(0) == 3 ? throw new ApplicationException("reader") : r.Get<long>(0)));

        Assert.Equal("reader", error.Message);
        Assert.Equal(new[] { 1L, 2L }, items);
        Assert.Equal(3L, context.Sql("SELECT COUNT(*) FROM t").Read<long>());
    }

    [Fact]
    public void A_failing_statement_keeps_the_effects_of_the_statements_before_it_and_the_open_transaction()
    {
        using var context = OpenWithTable();
        context.BeginTransaction();

        // The second INSERT repeats id 1. SQLite undoes just that statement by default, so row 'a'
        // stays, the transaction stays open, and the third INSERT is not reached.
        var error = Assert.Throws<DatabaseException>(() =>
            context.Sql("INSERT INTO t (id, v) VALUES (1, 'a'); INSERT INTO t (id, v) VALUES (1, 'b'); INSERT INTO t (id, v) VALUES (2, 'c')").Execute());

        // 19 is SQLITE_CONSTRAINT.
        Assert.Equal(19, error.ResultCode);
        Assert.Contains("UNIQUE", error.Message, StringComparison.Ordinal);
        Assert.NotNull(context.Transaction);
        Assert.Equal(new[] { "a" }, context.Sql("SELECT v FROM t").ReadAll(r => r.Get<string>(0)));
        context.Commit();
        Assert.Equal(1L, _db.Count("t"));
    }

    [Fact]
    public void A_second_transaction_fails_and_the_first_can_still_be_committed()
    {
        using var context = OpenWithTable();
        context.BeginTransaction().Sql("INSERT INTO t (v) VALUES (1)").Execute();
        var first = context.Transaction;

        // The context holds one transaction at a time. The refusal must not replace or end the
        // first, which Same and the later Commit check.
        var error = Assert.Throws<InvalidOperationException>(() => context.BeginTransaction());

        Assert.Equal("Transaction already exists", error.Message);
        Assert.Same(first, context.Transaction);
        context.Commit();
        Assert.Null(context.Transaction);
        Assert.Equal(1L, _db.Count("t"));
    }

    [Fact]
    public void Commit_without_a_transaction_fails_and_changes_nothing()
    {
        using var context = OpenWithTable();
        context.Sql("INSERT INTO t (v) VALUES (@v)").Set("v", 1);

        // Commit fails before it touches the pending statement, so the Execute below can still run
        // it with its entry.
        Assert.Throws<InvalidOperationException>(() => context.Commit());

        Assert.Equal("INSERT INTO t (v) VALUES (@v)", context.Command!.CommandText);
        Assert.Null(context.Transaction);
        context.Execute();
        Assert.Equal(1L, _db.Count("t"));
    }

    [Fact]
    public void Disposing_with_an_open_transaction_leaves_the_database_as_it_was_and_committed_rows_survive()
    {
        using (var context = OpenWithTable())
        {
            context.BeginTransaction().Sql("INSERT INTO t (v) VALUES ('kept')").Execute().Commit();
            // The UPDATE also changes the committed row, so the rollback has to restore an old
            // value as well as remove the new row.
            context.BeginTransaction().Sql("INSERT INTO t (v) VALUES ('dropped'); UPDATE t SET v = 'changed'").Execute();
            // The context sees its own uncommitted changes: the committed row and the new one make
            // 2.
            Assert.Equal(2L, context.Sql("SELECT COUNT(*) FROM t").Read<long>());
        }

        using var check = _db.Open();
        Assert.Equal(new[] { "kept" }, check.Sql("SELECT v FROM t").ReadAll(r => r.Get<string>(0)));
    }

    [Fact]
    public void Transactions_may_follow_one_another_on_one_context()
    {
        using var context = OpenWithTable();

        for (var i = 0; i < 20; i++)
        {
            // Commit must clear Transaction, or the BeginTransaction of the next round would fail
            // because one already exists.
            context.BeginTransaction().Sql("INSERT INTO t (v) VALUES (@i)").Set("i", i).Execute().Commit();
        }

        Assert.Equal(20L, _db.Count("t"));
    }

    [Fact]
    public void A_context_may_pass_from_thread_to_thread_between_its_statements()
    {
        // As a unit of work does when it awaits between statements: one thread at a time, never the same one twice.
        using var context = OpenWithTable();
        // Runs the step on a new thread and waits for it. An exception left unhandled on that
        // thread would end the test process, so it is caught there and thrown again, wrapped, on
        // the test's own thread. Join keeps the steps strictly one after another and makes failure
        // and the filled list visible here.
        void OnThreadOfItsOwn(Action step)
        {
            Exception? failure = null;
            var thread = new Thread(() =>
            {
                try
                {
                    step();
                }
                catch (Exception e)
                {
                    failure = e;
                }
            });
            thread.Start();
            thread.Join();
            if (failure is not null)
            {
                throw new InvalidOperationException("A step failed on its thread.", failure);
            }
        }

        OnThreadOfItsOwn(() => context.BeginTransaction());
        for (var i = 0; i < 10; i++)
        {
            // A for loop has one i shared by its lambdas, so the copy gives each step a value of
            // its own.
            var value = i;
            OnThreadOfItsOwn(() => context.Sql("INSERT INTO t (v) VALUES (@v)").Set("@v", value).Execute());
        }

        var read = new List<long>();
        OnThreadOfItsOwn(() => context.Sql("SELECT v FROM t ORDER BY v").ReadAll(read, r => r.Get<long>(0)));
        // The transaction is committed on a different thread from the one that began it, so it
        // must not be tied to a thread.
        OnThreadOfItsOwn(() => context.Commit());

        Assert.Equal(Enumerable.Range(0, 10).Select(i => (long)i), read);
        Assert.Equal(10L, _db.Count("t"));
    }

    [Fact]
    public void A_transaction_that_sqlite_ended_by_itself_is_not_rolled_back_again_on_close()
    {
        var context = OpenWithTable();
        context.BeginTransaction().Sql("INSERT INTO t (v) VALUES (1)").Execute();
        // This ends the transaction inside SQLite without going through the context, which still
        // holds its Transaction object.
        context.Sql("ROLLBACK").Execute();

        // SQLite has no transaction left to commit and reports an error. The failed Commit leaves
        // Transaction set, so Dispose has to cope with one that is already over.
        Assert.Throws<DatabaseException>(() => context.Commit());
        Assert.NotNull(context.Transaction);
        context.Dispose();

        Assert.Null(context.Transaction);
        Assert.Null(context.Connection);
        Assert.Equal(0L, _db.Count("t"));
    }

    [Fact]
    public void Close_releases_everything_and_a_second_close_or_dispose_does_nothing()
    {
        // Not declared with using, because closing is what is being tested and the properties are
        // read afterwards.
        var context = OpenWithTable();
        context.BeginTransaction();

        context.Close();
        context.Close();
        context.Dispose();

        Assert.Null(context.Command);
        Assert.Null(context.Transaction);
        Assert.Null(context.Connection);
        // A closed context does not open itself again, unlike one whose opening failed.
        Assert.Throws<ObjectDisposedException>(() => context.Sql("SELECT 1"));
        Assert.Throws<ObjectDisposedException>(() => context.BeginTransaction());
        // Windows refuses to delete a database file that is still open, so there the deletion also
        // shows that the handle was released.
        File.Delete(_db.Path);
        Assert.False(File.Exists(_db.Path));
    }

    /// <summary>
    /// Asks the native connection directly, since the public members do not show whether a
    /// statement is still prepared. The context must have run something before, or Connection is
    /// null. The gate is held during the question and released by the using on every way out.
    /// </summary>
    private static bool HasPreparedStatement(DataContext context)
    {
        var connection = context.Connection!.Handle;
        using (connection.Gate.Hold())
        {
            return SqliteNative.HasPreparedStatement(connection);
        }
    }
}
