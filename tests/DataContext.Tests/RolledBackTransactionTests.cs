/*
 * Checks what a context does when SQLite itself ends the transaction: it remembers the failure,
 * refuses later work of the unit with that failure as the cause, and leaves nothing half written.
 * The counterpart tests cover failures that keep the transaction open, where the unit must be able
 * to go on and commit. Most tests run the unit in an inner block, so that its context is disposed
 * before the tables are counted, and the counts show what was really stored. Run supplies the
 * later operations for the first theory.
 */
using Microsoft.Extensions.Time.Testing;

namespace Quillmark.Data.Tests;

/// <summary>
/// A transaction that SQLite rolls back by itself after a failed statement. "INSERT OR ROLLBACK" over a taken key
/// makes SQLite do so as it does after a full disk or an I/O error, on any file system; the reliability suite fills
/// a real one.
/// </summary>
public sealed class RolledBackTransactionTests : IDisposable
{
    private const int SqliteAbort = 4;
    private const int SqliteConstraint = 19;
    /// <summary>
    /// Key 1 is seeded by the constructor, so this insert always conflicts, and OR ROLLBACK then
    /// ends the whole transaction instead of undoing the one statement.
    /// </summary>
    private const string RollingBackInsert = "INSERT OR ROLLBACK INTO orders (id, amount) VALUES (1, 99)";

    private readonly TempDatabase _db = new();

    public RolledBackTransactionTests()
    {
        // Starts with one order and no grants; the counts below build on that.
        _db.Run("CREATE TABLE orders (id INTEGER PRIMARY KEY, amount INT NOT NULL); CREATE TABLE grants (order_id INTEGER PRIMARY KEY);" +
            "INSERT INTO orders VALUES (1, 10)");
    }

    public void Dispose() => _db.Dispose();

    public static TheoryData<string> LaterOperations => ["Execute", "Read", "ReadAll", "Commit"];

    [Theory]
    [MemberData(nameof(LaterOperations))]
    public void After_sqlite_rolls_the_transaction_back_every_later_statement_of_the_unit_fails_and_nothing_is_half_written(string operation)
    {
        using (var context = _db.Open())
        {
            context.BeginTransaction()
                .Sql("INSERT INTO orders (id, amount) VALUES (2, 20)").Execute()
                .Sql("INSERT INTO grants (order_id) VALUES (2)").Execute();

            var cause = Assert.Throws<DatabaseException>(() => context.Sql(RollingBackInsert).Execute());
            Assert.Equal(SqliteConstraint, cause.ResultCode);
            Assert.True(context.Transaction!.IsRolledBack);

            // A caller that goes on with its unit: each step must be refused, not run on its own in autocommit.
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var refused = Assert.Throws<DatabaseException>(() => Run(context, operation));
                Assert.Equal(SqliteAbort, refused.ResultCode);
                Assert.Same(cause, refused.InnerException);
                Assert.Contains("rolled back", refused.Message, StringComparison.Ordinal);
                // A refused operation also drops the pending text and parameters, so they cannot
                // leak into the next statement.
                Assert.Null(context.Command!.CommandText);
                Assert.Empty(context.Command.Parameters);
            }

            // The rolled-back transaction still occupies the context, so a new unit cannot begin
            // over it; the test starts one on a fresh context instead.
            Assert.Equal("Transaction already exists", Assert.Throws<InvalidOperationException>(() => context.BeginTransaction()).Message);
        }

        // Only the seeded order is left: order 2 and its grant went with the rollback, and no
        // later attempt was stored.
        Assert.Equal(1L, _db.Count("orders"));
        Assert.Equal(0L, _db.Count("grants"));
        using var next = _db.Open();
        next.BeginTransaction().Sql("INSERT INTO grants (order_id) VALUES (1)").Execute().Commit();
        Assert.Equal(1L, _db.Count("grants"));
    }

    [Fact]
    public void A_failure_that_leaves_the_transaction_open_lets_the_unit_go_on_and_commit()
    {
        using (var context = _db.Open())
        {
            context.BeginTransaction().Sql("INSERT INTO orders (id, amount) VALUES (2, 20)").Execute();

            // A plain constraint failure undoes the one statement; the transaction and its earlier work stay.
            var error = Assert.Throws<DatabaseException>(() => context.Sql("INSERT INTO orders (id, amount) VALUES (1, 99)").Execute());
            Assert.Equal(SqliteConstraint, error.ResultCode);
            Assert.False(context.Transaction!.IsRolledBack);

            context.Sql("INSERT INTO grants (order_id) VALUES (2)").Execute().Commit();
        }

        // The seeded order and order 2; the conflicting insert added nothing.
        Assert.Equal(2L, _db.Count("orders"));
        Assert.Equal(1L, _db.Count("grants"));
    }

    [Theory]
    [InlineData("Read")]
    [InlineData("ReadAll")]
    public void A_rollback_in_the_ignored_tail_of_a_read_still_closes_the_unit(string operation)
    {
        using (var context = _db.Open())
        {
            context.BeginTransaction().Sql("INSERT INTO orders (id, amount) VALUES (2, 20)").Execute();

            // The statements after the one read are run and their failures ignored, but this one ended the transaction.
            context.Sql("SELECT amount FROM orders WHERE id = 2; " + RollingBackInsert);
            if (operation == "Read")
            {
                // The value comes from the unit's own uncommitted row, and it is returned although
                // the tail failed afterwards.
                Assert.Equal(20, context.Read<int>());
            }
            else
            {
                Assert.Equal([20], context.ReadAll(r => r.Get<int>(0)));
            }

            Assert.True(context.Transaction!.IsRolledBack);
            var refused = Assert.Throws<DatabaseException>(() => context.Sql("INSERT INTO grants (order_id) VALUES (2)").Execute());
            Assert.Equal(SqliteAbort, refused.ResultCode);
            // The read raised no error, but the failure in its tail was kept and surfaces here as
            // the cause of the refusal.
            Assert.Equal(SqliteConstraint, Assert.IsType<DatabaseException>(refused.InnerException).ResultCode);
        }

        Assert.Equal(1L, _db.Count("orders"));
        Assert.Equal(0L, _db.Count("grants"));
    }

    [Theory]
    [InlineData("Read")]
    [InlineData("ReadAll")]
    public void The_ignored_tail_of_a_read_stops_at_a_statement_that_ended_the_transaction(string operation)
    {
        using (var context = _db.Open())
        {
            context.BeginTransaction().Sql("INSERT INTO orders (id, amount) VALUES (2, 20)").Execute();

            // The grant after the rolling-back insert would run on its own, in autocommit, and stay: half a unit.
            context.Sql("SELECT amount FROM orders WHERE id = 2; " + RollingBackInsert + "; INSERT INTO grants (order_id) VALUES (2)");
            if (operation == "Read")
            {
                Assert.Equal(20, context.Read<int>());
            }
            else
            {
                Assert.Equal([20], context.ReadAll(r => r.Get<int>(0)));
            }

            Assert.True(context.Transaction!.IsRolledBack);
        }

        Assert.Equal(1L, _db.Count("orders"));
        // A grant that had run in autocommit would make this 1.
        Assert.Equal(0L, _db.Count("grants"));
    }

    [Fact]
    public void A_tail_failure_that_leaves_the_transaction_open_lets_the_rest_of_the_tail_run()
    {
        using (var context = _db.Open())
        {
            context.BeginTransaction();
            // The count is 1 from the seeded order. The next insert fails on key 1 without ending
            // the transaction, so the grant behind it still runs and the commit stores it.
            context.Sql("SELECT COUNT(*) FROM orders; INSERT INTO orders (id, amount) VALUES (1, 99); INSERT INTO grants (order_id) VALUES (1)");
            Assert.Equal(1L, context.Read<long>());
            Assert.False(context.Transaction!.IsRolledBack);
            context.Commit();
        }

        Assert.Equal(1L, _db.Count("grants"));
    }

    [Fact]
    public void A_row_reader_that_throws_leaves_the_transaction_open_and_usable()
    {
        using (var context = _db.Open())
        {
            context.BeginTransaction().Sql("INSERT INTO orders (id, amount) VALUES (2, 20)").Execute();

            var thrown = new InvalidOperationException("row reader failed");
            // The caller gets the very exception the row reader threw, not a wrapper around it.
            Assert.Same(thrown, Assert.Throws<InvalidOperationException>(() =>
                context.Sql("SELECT id FROM orders ORDER BY id; INSERT INTO grants (order_id) VALUES (9)").ReadAll<long>(r => throw thrown)));

            // The tail did not run, and the unit goes on inside its transaction.
            Assert.False(context.Transaction!.IsRolledBack);
            context.Sql("INSERT INTO grants (order_id) VALUES (2)").Execute().Commit();
        }

        Assert.Equal(2L, _db.Count("orders"));
        // Only the later grant is there; a 9 would mean that the tail had run.
        Assert.Equal(new[] { 2L }, ReadIds("SELECT order_id FROM grants"));
    }

    [Fact]
    public void A_commit_that_stays_busy_past_the_limit_leaves_the_transaction_open_for_another_commit()
    {
        var clock = new FakeTimeProvider();
        // Each sleep moves the fake clock forward instead of waiting, so the 30-second limit is
        // reached without real time passing.
        using (var writer = _db.Open(new BusyRetryPolicy(clock, TimeSpan.FromSeconds(30), sleep: clock.Advance)))
        {
            writer.BeginTransaction().Sql("INSERT INTO orders (id, amount) VALUES (2, 20)").Execute();

            // A reader in the middle of its rows holds the file's shared lock: the commit cannot take it over.
            using (var reader = _db.Open())
            {
                // The commit is tried from inside the row reader, while the read is still under
                // way. The reader sees only the seeded order, as order 2 is not committed, so the
                // callback runs once and its captured error is the single result.
                var error = reader.Sql("SELECT id FROM orders").ReadAll(r => Assert.Throws<DatabaseException>(() => writer.Commit())).First();
                // SQLite's code for a busy database.
                Assert.Equal(5, error.ResultCode);
            }

            Assert.False(writer.Transaction!.IsRolledBack);
            // The reader is disposed by now and its lock is gone, so the same transaction can take
            // one more statement and commit.
            writer.Sql("INSERT INTO grants (order_id) VALUES (2)").Execute().Commit();
            Assert.Null(writer.Transaction);
        }

        Assert.Equal(2L, _db.Count("orders"));
        Assert.Equal(1L, _db.Count("grants"));
    }

    /// <summary>
    /// Reads through a context of its own, so it sees committed rows only.
    /// </summary>
    private List<long> ReadIds(string sql)
    {
        using var context = _db.Open();
        return context.Sql(sql).ReadAll(r => r.Get<long>(0));
    }

    [Fact]
    public void The_same_failure_outside_a_transaction_fails_only_its_own_statement()
    {
        using var context = _db.Open();

        // Without a transaction the same failure is only the statement's own.
        Assert.Equal(SqliteConstraint, Assert.Throws<DatabaseException>(() => context.Sql(RollingBackInsert).Execute()).ResultCode);

        // No rolled-back state was left behind: a transaction can begin and commit, which makes
        // two orders with the seeded one.
        context.BeginTransaction().Sql("INSERT INTO orders (id, amount) VALUES (3, 30)").Execute().Commit();
        Assert.Null(context.Transaction);
        Assert.Equal(2L, _db.Count("orders"));
    }

    private static void Run(DataContext context, string operation)
    {
        switch (operation)
        {
            case "Execute":
                // This statement and the two reads each set a parameter, so that the check for
                // emptied parameters after a refusal has something to prove.
                context.Sql("INSERT INTO grants (order_id) VALUES (@id)").Set("id", 3).Execute();
                break;
            case "Read":
                context.Sql("SELECT COUNT(*) FROM orders WHERE id > @id").Set("id", 0).Read();
                break;
            case "ReadAll":
                context.Sql("SELECT id FROM orders WHERE id > @id").Set("id", 0).ReadAll(r => r.Get<long>(0));
                break;
            default:
                context.Commit();
                break;
        }
    }
}
