/*
 * Checks that a context refuses a second thread while one is inside, and serves another thread
 * once the first has left, whether by success or by failure. Two theories keep a thread inside,
 * one in a row reader and one in a busy pause, and make a call from another thread meanwhile. A
 * third lets a call fail on one thread through Fail and then uses the same context on a second.
 * The last test works on the native handles directly, under the connection's gate.
 */
namespace Quillmark.Data.Tests;

/// <summary>
/// A context serves one thread at a time. A caller that breaks the rule meets an exception at once, and the thread
/// that was inside goes on unharmed: no call of the second thread reaches the handles the first is using.
/// </summary>
public sealed class OneThreadAtATimeTests : IDisposable
{
    /// <summary>
    /// Limits each wait for a thread or an event, so that a call which blocks instead of throwing
    /// shows up as a failed assertion.
    /// </summary>
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(10);
    private readonly TempDatabase _db = new();

    public OneThreadAtATimeTests()
    {
        _db.Run("CREATE TABLE t (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO t VALUES (1, 'one'), (2, 'two'), (3, 'three')");
    }

    public void Dispose() => _db.Dispose();

    public static TheoryData<string> Calls => ["Execute", "Read", "ReadAll", "BeginTransaction", "Commit", "EnsureConnectionOpened", "Close", "Dispose"];

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_from_another_thread_while_a_row_reader_runs_fails_at_once_and_the_read_goes_on(string call)
    {
        using var context = _db.Open();
        Exception? refused = null;
        var names = context.Sql("SELECT name FROM t ORDER BY id").ReadAll(r =>
        {
            // The first row starts the other thread, and once its refusal is recorded the later
            // rows skip this. Joining inside the row reader keeps the read under way during the
            // call; a call that waited for the reader to leave would run into the time limit,
            // because the reader is waiting for it.
            if (refused is null)
            {
                var other = new Thread(() => refused = Record.Exception(() => Call(context, call)));
                other.Start();
                Assert.True(other.Join(_bound), "the other thread's call did not end");
            }

            return r.Get<string>(0);
        });

        // All three rows arrive even when the refused call was Close or Dispose, so the refusal
        // came before anything was torn down.
        Assert.Equal(["one", "two", "three"], names);
        var error = Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains("in use on another thread", error.Message, StringComparison.Ordinal);

        // Once the reading thread has left, the context serves the other thread again.
        long count = 0;
        var later = new Thread(() => count = context.Sql("SELECT COUNT(*) FROM t").Read<long>());
        later.Start();
        Assert.True(later.Join(_bound));
        Assert.Equal(3L, count);
    }

    public static TheoryData<string> SettingCalls => ["Sql", "Set", "Set with a type", "Execute", "Dispose"];

    [Theory]
    [MemberData(nameof(SettingCalls))]
    public void A_call_from_another_thread_while_a_statement_waits_for_a_busy_database_fails_at_once_and_changes_nothing(string call)
    {
        using var holder = _db.Open();
        holder.BeginTransaction();
        using var pausing = new ManualResetEventSlim();
        using var resume = new ManualResetEventSlim();
        // Holds the inserting thread inside Execute: the first pause signals that the database was
        // found busy, then waits until the test has made its own call. Neither event is reset, so
        // further pauses pass straight through.
        var busy = new BusyRetryPolicy(TimeProvider.System, TimeSpan.FromSeconds(30), () => TimeSpan.Zero, _ =>
        {
            pausing.Set();
            Assert.True(resume.Wait(_bound));
        });
        using var context = _db.Open(busy);
        var inside = new Thread(() => context.Sql("INSERT INTO t (id, name) VALUES (@id, @name)").Set("id", 10).Set("name", "ten").Execute());
        inside.Start();
        Assert.True(pausing.Wait(_bound), "the statement never met the busy database");

        // The test's own thread is the intruder here, while the insert is parked in its pause.
        var refused = Record.Exception(() =>
        {
            switch (call)
            {
                case "Sql":
                    context.Sql("DELETE FROM t");
                    break;
                case "Set":
                    context.Set("id", 99);
                    break;
                case "Set with a type":
                    context.Set("after", DbType.String, "late");
                    break;
                case "Execute":
                    context.Execute();
                    break;
                default:
                    context.Dispose();
                    break;
            }
        });

        // The lock is given up before the insert resumes, so that its retry can succeed.
        holder.Commit();
        resume.Set();
        Assert.True(inside.Join(_bound));

        var error = Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains("in use on another thread", error.Message, StringComparison.Ordinal);
        // The insert ran with its own text and values: row 10 holds 'ten', and three seeded rows
        // plus this one make 4, so the refused DELETE and the refused Set calls left no trace.
        Assert.Equal("ten", context.Sql("SELECT name FROM t WHERE id = 10").Read<string>());
        Assert.Equal(4L, context.Sql("SELECT COUNT(*) FROM t").Read<long>());
    }

    public static TheoryData<string> Failures =>
    [
        "syntax error", "missing parameter", "row reader throws", "row reader runs a statement", "second transaction",
        "commit without a transaction", "opening fails", "unconvertible value", "nul in the text",
    ];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_call_that_fails_lets_the_gate_go_so_that_another_thread_is_served_next(string failure)
    {
        var folder = Path.Combine(_db.Folder, "later");
        // The folder does not exist yet, so SQLite cannot create the file in it and opening fails;
        // the other failures use the seeded database.
        using var context = failure == "opening fails" ? new DataContext("Data Source=" + Path.Combine(folder, "game.db") + ";Version=3;") : _db.Open();
        var first = new Thread(() => Assert.ThrowsAny<Exception>(() => Fail(context, failure)));
        first.Start();
        Assert.True(first.Join(_bound));

        // With the folder in place, the same context can open its database on the second attempt.
        Directory.CreateDirectory(folder);
        long count = -1;
        Exception? later = null;
        var second = new Thread(() => later = Record.Exception(() =>
        {
            // Needed only for the newly created file, whose table then has 0 rows; in the seeded
            // database it changes nothing and the count stays 3.
            context.Sql("CREATE TABLE IF NOT EXISTS t (id INTEGER PRIMARY KEY, name TEXT)").Execute();
            count = context.Sql("SELECT COUNT(*) FROM t").Read<long>();
            // Comes last because it throws in all cases but one, and the count must be taken by
            // then. The exact message checked below tells this expected error from a refusal by
            // the gate.
            context.Commit();
        }));
        second.Start();
        Assert.True(second.Join(_bound));

        // Only the second transaction left one open, which the other thread commits.
        if (failure == "second transaction")
        {
            Assert.Null(later);
        }
        else
        {
            Assert.Equal("There is no open transaction to commit.", Assert.IsType<InvalidOperationException>(later).Message);
        }

        // The 3 also shows that the DELETE behind the nul character did not run.
        Assert.Equal(failure == "opening fails" ? 0L : 3L, count);
    }

    private static void Fail(DataContext context, string failure)
    {
        switch (failure)
        {
            case "syntax error":
                context.Sql("SELEC 1").Execute();
                break;
            case "missing parameter":
                context.Sql("SELECT @nothing").Read();
                break;
            case "row reader throws":
                context.Sql("SELECT id FROM t").ReadAll<long>(_ => throw new ApplicationException("reader"));
                break;
            case "row reader runs a statement":
                // Here the same thread enters again from its own row reader, which must fail as
                // well.
                context.Sql("SELECT id FROM t").ReadAll(_ => context.Sql("SELECT 1").Read());
                break;
            case "second transaction":
                // The first call succeeds and its transaction stays open after the second one
                // throws.
                context.BeginTransaction().BeginTransaction();
                break;
            case "commit without a transaction":
                context.Commit();
                break;
            case "opening fails":
                context.EnsureConnectionOpened();
                break;
            case "unconvertible value":
                context.Sql("SELECT @v").Set("v", DbType.Int32, "not a number").Read();
                break;
            default:
                context.Sql("SELECT 1;\0 DELETE FROM t").Execute();
                break;
        }
    }

    [Fact]
    public void A_statement_handle_is_not_used_after_it_was_finalized()
    {
        using var context = _db.Open();
        context.EnsureConnectionOpened();
        var connection = context.Connection!.Handle;
        using (connection.Gate.Hold())
        {
            // The text carries its terminating zero inside the span. Result 0 is SQLite's code for
            // success.
            Assert.Equal(0, SqliteNative.Prepare(connection, "SELECT 1\0"u8, out var statement, out _));
            statement!.FinalizeOnce();
            // The second call must do nothing, since finalizing a statement twice in SQLite is
            // undefined behavior.
            statement.FinalizeOnce();

            Assert.Throws<ObjectDisposedException>(() => SqliteNative.Step(statement));
            Assert.False(SqliteNative.HasPreparedStatement(connection));
        }

        // Outside the gate not even the connection's address is handed out.
        Assert.Throws<InvalidOperationException>(() => SqliteNative.Changes(connection));
    }

    // The executions run the text of the read itself: setting a text is refused anyway while a row reader runs.
    private static void Call(DataContext context, string call)
    {
        // The labels must match the names in Calls; a name without a case of its own ends up in
        // the default and disposes the context.
        switch (call)
        {
            case "Execute":
                context.Execute();
                break;
            case "Read":
                context.Read();
                break;
            case "ReadAll":
                context.ReadAll(r => 0);
                break;
            case "BeginTransaction":
                context.BeginTransaction();
                break;
            case "Commit":
                context.Commit();
                break;
            case "EnsureConnectionOpened":
                context.EnsureConnectionOpened();
                break;
            case "Close":
                context.Close();
                break;
            default:
                context.Dispose();
                break;
        }
    }
}
