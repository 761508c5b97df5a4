/*
 * Checks how a DataContext behaves when another connection to the same SQLite file holds a lock it
 * needs. One context takes the lock, and a second, opened with a BusyRetryPolicy, runs into it and
 * pauses between attempts through the policy's sleep callback. Tests in which the lock is released
 * in time use the system clock and signal from that callback that the lock was met. Tests of the
 * 30 s limit advance a fake clock in the callback instead, so they need no real waiting.
 */
using Microsoft.Extensions.Time.Testing;

namespace Quillmark.Data.Tests;

public sealed class BusyDatabaseTests : IDisposable
{
    /// <summary>
    /// Bounds the real waits on events and tasks, so that a lost signal fails the test instead of
    /// hanging it. It is shorter than the 30 s retry limit.
    /// </summary>
    private static readonly TimeSpan _failureBound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit builds a new instance per test case, so locks and rows of one case do not reach
    /// another.
    /// </summary>
    private readonly TempDatabase _db = new();

    public BusyDatabaseTests()
    {
        _db.Run("CREATE TABLE t (v)");
    }

    public void Dispose() => _db.Dispose();

    [Fact]
    public async Task A_second_context_waits_for_the_write_transaction_of_the_first_and_goes_through_once_it_commits()
    {
        using var first = _db.Open();
        // Left uncommitted on purpose: the open transaction keeps the write lock until the Commit
        // below.
        first.BeginTransaction().Sql("INSERT INTO t VALUES (1)").Execute();
        using var pausing = new ManualResetEventSlim();
        var busy = new BusyRetryPolicy(TimeProvider.System, TimeSpan.FromSeconds(30), sleep: pause =>
        {
            // Runs only after an attempt was refused as busy, so the event proves that the second
            // context met the lock.
            pausing.Set();
            Thread.Sleep(pause);
        });

        var second = Task.Run(() =>
        {
            using var context = _db.Open(busy);
            context.BeginTransaction().Sql("INSERT INTO t VALUES (2)").Execute().Commit();
        });

        // Must come before the first commit. Otherwise the second context might start late, find
        // no lock and pass without having waited.
        Assert.True(pausing.Wait(_failureBound), "the second context never met the lock");
        Assert.False(second.IsCompleted);
        first.Commit();
        await second.WaitAsync(_failureBound);
        Assert.Equal(2L, _db.Count("t"));
    }

    [Fact]
    public void A_statement_fails_with_the_busy_code_once_the_lock_is_held_past_the_limit()
    {
        using var first = _db.Open();
        first.BeginTransaction().Sql("INSERT INTO t VALUES (1)").Execute();
        var clock = new FakeTimeProvider();
        var pauses = new List<TimeSpan>();
        // Advancing the fake clock by the pause makes the policy see time pass, and the list keeps
        // the pauses for the checks below.
        var busy = new BusyRetryPolicy(clock, TimeSpan.FromSeconds(30), sleep: pause =>
        {
            pauses.Add(pause);
            clock.Advance(pause);
        });
        using var second = _db.Open(busy);

        var error = Assert.Throws<DatabaseException>(() => second.Sql("INSERT INTO t VALUES (@v)").Set("v", 2).Execute());

        Assert.Equal(5, error.ResultCode);
        // The failed statement is cleared from the command, and the same context runs a new one at
        // the end of this test.
        Assert.Null(second.Command!.CommandText);
        Assert.All(pauses, pause => Assert.InRange(pause.TotalMilliseconds, 1, 149));
        var waited = pauses.Aggregate(TimeSpan.Zero, (sum, pause) => sum + pause);
        // The policy gives up at the first failed attempt at or past 30 s, so it overshoots by at
        // most the last pause. For example, 29.95 s waited plus a pause of 120 ms ends at 30.07 s,
        // within 30 to 30.12 s.
        Assert.InRange(waited, TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30) + pauses[^1]);
        Assert.True(pauses.Distinct().Count() > 1, "the pauses are not drawn at random");

        first.Commit();
        second.Sql("INSERT INTO t VALUES (2)").Execute();
        Assert.Equal(2L, _db.Count("t"));
    }

    /// <summary>
    /// Preparing and stepping a statement can both be refused as busy. This test makes one
    /// statement meet both in turn and checks that they share a single limit.
    /// </summary>
    [Fact]
    public void A_statement_that_meets_a_locked_schema_and_then_a_locked_file_fails_once_30_s_have_passed_since_its_first_attempt()
    {
        using var holder = _db.Open();
        var clock = new FakeTimeProvider();
        // Only the sleep callback moves this clock, so the time read here is also the time of the
        // statement's first attempt.
        var began = clock.GetUtcNow();
        var pausesWhileExclusive = 0;
        var pausesWhileReserved = 0;
        var exclusive = true;
        var busy = new BusyRetryPolicy(clock, TimeSpan.FromSeconds(30), sleep: pause =>
        {
            clock.Advance(pause);
            if (exclusive)
            {
                pausesWhileExclusive++;
                // The holder changes its lock inside the waiting statement's own pause, on the
                // same thread, so the switch falls exactly between two attempts and needs no
                // synchronization.
                if (clock.GetUtcNow() - began >= TimeSpan.FromSeconds(10))
                {
                    // The schema can be read again, but the write lock stays taken: now stepping meets the lock.
                    holder.Sql("COMMIT; BEGIN IMMEDIATE; INSERT INTO t VALUES (3)").Execute();
                    exclusive = false;
                }
            }
            else
            {
                pausesWhileReserved++;
            }
        });
        using var waiting = _db.Open(busy);

        // The waiting connection forgets its schema, so preparing must read it while the file is locked.
        waiting.Sql("PRAGMA writable_schema=RESET").Execute();
        holder.Sql("BEGIN EXCLUSIVE; INSERT INTO t VALUES (1)").Execute();

        var error = Assert.Throws<DatabaseException>(() => waiting.Sql("INSERT INTO t VALUES (2)").Execute());

        Assert.Equal(5, error.ResultCode);
        Assert.True(pausesWhileExclusive > 0 && pausesWhileReserved > 0, $"{pausesWhileExclusive} pauses preparing, {pausesWhileReserved} stepping");
        // Were the limit counted anew for stepping, the failure would come near 40 s: 10 s under
        // the exclusive lock plus 30 s. The upper bound is the limit plus the longest default
        // pause, 149 ms.
        Assert.InRange(clock.GetUtcNow() - began, TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30.149));
        holder.Sql("COMMIT").Execute();
        // The two rows are the holder's 1 and 3; the failed insert of 2 left nothing.
        Assert.Equal(2L, _db.Count("t"));
    }

    [Fact]
    public void Beginning_a_transaction_obeys_the_same_limit_and_leaves_no_transaction_behind()
    {
        using var first = _db.Open();
        // No statement follows, so the second context's failure shows that beginning a transaction
        // already takes the write lock.
        first.BeginTransaction();
        var clock = new FakeTimeProvider();
        // A fixed pause of 100 ms divides the limit evenly: 300 pauses make exactly 30 s, which
        // allows an equality check instead of a range.
        var busy = new BusyRetryPolicy(clock, TimeSpan.FromSeconds(30), () => TimeSpan.FromMilliseconds(100), clock.Advance);
        using var second = _db.Open(busy);

        var error = Assert.Throws<DatabaseException>(() => second.BeginTransaction());

        Assert.Equal(5, error.ResultCode);
        Assert.Null(second.Transaction);
        // A new FakeTimeProvider starts at the same fixed instant, so the difference is the time
        // this clock was advanced.
        Assert.Equal(TimeSpan.FromSeconds(30), clock.GetUtcNow() - new FakeTimeProvider().GetUtcNow());
        first.Commit();
        second.BeginTransaction().Commit();
    }

    /// <summary>
    /// The insert can proceed beside a reader, but the commit needs the file to itself. The two
    /// threads are therefore ordered by two events: the reader is inside a row before the commit
    /// starts, and it stays there until the commit has paused.
    /// </summary>
    [Fact]
    public async Task A_commit_waits_for_a_reader_that_still_holds_the_file()
    {
        _db.Run("INSERT INTO t VALUES (1), (2)");
        using var writer = _db.Open(new BusyRetryPolicy(TimeProvider.System, TimeSpan.FromSeconds(30), sleep: pause =>
        {
            CommitPausing.Set();
            Thread.Sleep(pause);
        }));
        writer.BeginTransaction().Sql("INSERT INTO t VALUES (3)").Execute();
        using var readerInside = new ManualResetEventSlim();

        var reader = Task.Run(() =>
        {
            using var context = _db.Open();
            return context.Sql("SELECT v FROM t ORDER BY v").ReadAll(r =>
            {
                readerInside.Set();
                // Blocking inside the row callback keeps the read unfinished and its lock held.
                // The event stays set, so the second row passes at once.
                Assert.True(CommitPausing.Wait(_failureBound), "the commit never met the reader's lock");
                return r.Get<long>(0);
            });
        });
        Assert.True(readerInside.Wait(_failureBound));

        writer.Commit();

        // The reader sees the two rows from before the commit, not the 3 that was waiting to be
        // written.
        Assert.Equal(new[] { 1L, 2L }, await reader.WaitAsync(_failureBound));
        Assert.Equal(3L, _db.Count("t"));
    }

    private ManualResetEventSlim CommitPausing { get; } = new();

    // A statement that writes and returns rows commits, when it runs on its own, only as it ends; a reader's lock makes
    // that commit busy, and SQLite then undoes the statement.
    [Theory]
    [InlineData("Execute")]
    [InlineData("Read")]
    [InlineData("Read<long>")]
    public async Task A_write_with_returned_rows_whose_commit_meets_a_reader_waits_by_the_busy_rule_and_is_kept_once(string operation)
    {
        _db.Run("CREATE TABLE r (id INTEGER PRIMARY KEY, v INT)");
        using var reader = _db.Open();
        // BEGIN alone takes no lock in SQLite. The SELECT takes the read lock, and the open
        // transaction keeps it after the rows are read.
        reader.Sql("BEGIN; SELECT COUNT(*) FROM r").Read();
        using var pausing = new ManualResetEventSlim();
        using var writer = _db.Open(new BusyRetryPolicy(TimeProvider.System, TimeSpan.FromSeconds(30), sleep: pause =>
        {
            pausing.Set();
            Thread.Sleep(pause);
        }));

        var written = Task.Run(() => RunReturning(writer, operation, "INSERT INTO r (v) VALUES (7) RETURNING id"));
        Assert.True(pausing.Wait(_failureBound), "the commit never met the reader's lock");
        reader.Sql("COMMIT").Execute();
        var id = await written.WaitAsync(_failureBound);

        using var check = _db.Open();
        // Exactly one row shows that the retry after the undone attempt did not insert a second
        // time.
        Assert.Equal([(1L, 7)], check.Sql("SELECT id, v FROM r").ReadAll(r => (r.Get<long>(0), r.Get<int>(1))));
        // Execute discards the returned row, so the helper has no id to compare in that case.
        if (operation != "Execute")
        {
            Assert.Equal(1L, id);
        }
    }

    [Theory]
    [InlineData("Execute")]
    [InlineData("Read")]
    [InlineData("Read<long>")]
    public void A_write_with_returned_rows_whose_commit_stays_busy_past_the_limit_fails_with_the_busy_code_and_writes_nothing(string operation)
    {
        _db.Run("CREATE TABLE r (id INTEGER PRIMARY KEY, v INT); INSERT INTO r (v) VALUES (1)");
        using var reader = _db.Open();
        reader.Sql("BEGIN; SELECT COUNT(*) FROM r").Read();
        var clock = new FakeTimeProvider();
        using var writer = _db.Open(new BusyRetryPolicy(clock, TimeSpan.FromSeconds(30), () => TimeSpan.FromMilliseconds(100), clock.Advance));

        var error = Assert.Throws<DatabaseException>(() => RunReturning(writer, operation, "UPDATE r SET v = v + 1 RETURNING id"));

        Assert.Equal(5, error.ResultCode);
        Assert.Equal(TimeSpan.FromSeconds(30), clock.GetUtcNow() - new FakeTimeProvider().GetUtcNow());
        Assert.Null(writer.Command!.CommandText);
        reader.Sql("COMMIT").Execute();
        // Still 1: an update kept despite the failure would have left 2, and repeated attempts
        // could have added more.
        Assert.Equal(1, writer.Sql("SELECT v FROM r").Read<int>());
    }

    /// <summary>
    /// Sends the same SQL through one of three ways of running a statement, since each must handle
    /// a busy commit. The names match the InlineData values, with "Read&lt;long&gt;" as the default
    /// case.
    /// </summary>
    private static long? RunReturning(DataContext context, string operation, string sql)
    {
        context.Sql(sql);
        switch (operation)
        {
            case "Execute":
                context.Execute();
                return null;
            case "Read":
                return context.Read() is { } value ? value.AsInt64() : null;
            default:
                return context.Read<long>();
        }
    }

    [Fact]
    public void The_default_pauses_are_whole_milliseconds_from_1_to_149()
    {
        // Draws a large sample because the pause is random. Comparing with its floor rejects
        // fractions of a millisecond, such as 12.5.
        var pauses = Enumerable.Range(0, 5000).Select(_ => BusyRetryPolicy.RandomPause().TotalMilliseconds).ToList();

        Assert.All(pauses, pause => Assert.True(pause is >= 1 and <= 149 && pause == Math.Floor(pause)));
        Assert.Equal(TimeSpan.FromSeconds(30), BusyRetryPolicy.Default.Limit);
    }
}
