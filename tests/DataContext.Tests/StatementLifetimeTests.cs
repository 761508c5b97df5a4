using System.Runtime.CompilerServices;

namespace Quillmark.Data.Tests;

/// <summary>
/// Every prepared statement is finalized by the execution that prepared it, however that execution ends. A statement
/// left behind in the middle of its rows would keep the file's shared lock: a writer elsewhere could then never
/// commit, which is what these tests look for.
/// </summary>
public sealed class StatementLifetimeTests : IDisposable
{
    private readonly TempDatabase _db = new();

    public StatementLifetimeTests()
    {
        _db.Run("CREATE TABLE t (id INTEGER PRIMARY KEY, small INT, name TEXT, blob BLOB);" +
            "INSERT INTO t VALUES (1, 1, 'a', x'01'), (2, 2147483648, 'b', x'02'), (3, 3, 'c', x'03');" +
            "CREATE TABLE w (v)");
    }

    public void Dispose() => _db.Dispose();

    public static TheoryData<string> AbnormalEnds =>
    [
        "row reader throws on a later row",
        "column out of range on a later row",
        "two columns of one name",
        "scalar out of range",
        "failing tail of a read",
        "failing tail of a scalar",
        "unbindable value in a later statement",
        "kind mismatch of a typed scalar",
        "close from inside a row reader",
        "statement from inside a row reader",
    ];

    [Theory]
    [MemberData(nameof(AbnormalEnds))]
    public void A_read_that_ends_abnormally_leaves_no_statement_holding_the_file(string end)
    {
        using var context = _db.Open();
        var failure = Record.Exception(() => End(context, end));
        Assert.True(end.StartsWith("failing tail", StringComparison.Ordinal) ? failure is null : failure is not null, $"{end}: {failure}");

        // The context stays open and undisposed: only a statement still in its rows could hold the lock now.
        Assert.Equal(1, WriteWithoutWaiting());
        Assert.Equal(3L, context.Sql("SELECT COUNT(*) FROM t").Read<long>());
    }

    [Fact]
    public void A_context_left_undisposed_in_its_transaction_gives_the_file_back_once_it_is_collected()
    {
        AbandonInTransaction(_db.ConnectionString);
        Assert.Throws<DatabaseException>(() => WriteWithoutWaiting());

        // No finalizer of the context's own: the connection's handle closes it on the finalizer thread, and SQLite
        // rolls the open transaction back.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(1, WriteWithoutWaiting());
        Assert.Equal(0L, _db.Count("w WHERE v = 'abandoned'"));
    }

    [Fact]
    public void A_context_disposed_on_the_finalizer_thread_rolls_its_transaction_back_there()
    {
        var outcome = new DisposedByFinalizer.Outcome();
        DisposedByFinalizer.Leave(_db.ConnectionString, outcome);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.True(outcome.Ran.Wait(TimeSpan.FromSeconds(10)), "the finalizer never ran");
        Assert.Null(outcome.Failure);
        Assert.Equal(1, WriteWithoutWaiting());
        Assert.Equal(0L, _db.Count("w WHERE v = 'abandoned'"));
    }

    [Fact]
    public void A_context_that_nothing_but_its_running_read_holds_is_not_finalized_under_its_rows()
    {
        // The row reader collects and runs the finalizers at every row, while the statement is between its steps.
        var rows = ReadCollectingAtEveryRow(_db.ConnectionString);

        Assert.Equal(["a 1", "b 2", "c 3"], rows);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(1, WriteWithoutWaiting());
        Assert.Equal(0L, _db.Count("w WHERE v = 'tail'"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<string> ReadCollectingAtEveryRow(string connectionString) =>
        new DataContext(connectionString).BeginTransaction().Sql("SELECT name, id FROM t ORDER BY id; INSERT INTO w VALUES ('tail')").ReadAll(r =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return r.Get<string>(0) + " " + r.Get<long>(1);
        });

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AbandonInTransaction(string connectionString)
    {
        var context = new DataContext(connectionString);
        context.BeginTransaction().Sql("INSERT INTO w VALUES ('abandoned')").Execute();
        Assert.Throws<ApplicationException>(() => context.Sql("SELECT id FROM t").ReadAll<long>(r => throw new ApplicationException("reader")));
    }

    private static void End(DataContext context, string end)
    {
        switch (end)
        {
            case "row reader throws on a later row":
                context.Sql("SELECT id FROM t ORDER BY id").ReadAll(r => r.Get<long>(0) == 2 ? throw new ApplicationException("reader") : 0);
                break;
            case "column out of range on a later row":
                context.Sql("SELECT name, small, blob FROM t ORDER BY id").ReadAll(r => r.Get<string>(0));
                break;
            case "two columns of one name":
                context.Sql("SELECT id, name AS ID FROM t").ReadAll(r => 0);
                break;
            case "scalar out of range":
                context.Sql("SELECT small FROM t WHERE id = 2; INSERT INTO w VALUES (1)").Read();
                break;
            case "failing tail of a read":
                context.Sql("SELECT id FROM t; SELECT no_such_column FROM t; SELECT id FROM t").ReadAll(r => 0);
                break;
            case "failing tail of a scalar":
                context.Sql("SELECT id FROM t; INSERT INTO t (id) VALUES (1); SELECT id FROM t").Read();
                break;
            case "unbindable value in a later statement":
                context.Sql("SELECT id FROM t; INSERT INTO w VALUES (@v)").Set("v", DbType.Int32, "not a number").Execute();
                break;
            case "kind mismatch of a typed scalar":
                context.Sql("SELECT blob FROM t").Read<string>();
                break;
            case "close from inside a row reader":
                context.Sql("SELECT id FROM t").ReadAll(r =>
                {
                    context.Close();
                    return 0;
                });
                break;
            default:
                context.Sql("SELECT id FROM t").ReadAll(r => context.Sql("SELECT 1").Read());
                break;
        }
    }

    /// <summary>A unit of work in a context of its own that fails at once, instead of waiting, if the file is held.</summary>
    private int WriteWithoutWaiting()
    {
        using var writer = _db.Open(new BusyRetryPolicy(TimeProvider.System, TimeSpan.Zero));
        writer.BeginTransaction().Sql("INSERT INTO w VALUES ('written')").Execute(out var rows).Commit();
        return rows;
    }
}

/// <summary>An owner that disposes its context in its finalizer, on the finalizer thread, in the middle of a unit.</summary>
internal sealed class DisposedByFinalizer
{
    private readonly DataContext _context;
    private readonly Outcome _outcome;

    private DisposedByFinalizer(DataContext context, Outcome outcome)
    {
        _context = context;
        _outcome = outcome;
    }

    ~DisposedByFinalizer()
    {
        try
        {
            _context.Dispose();
        }
        catch (Exception e)
        {
            _outcome.Failure = e;
        }
        finally
        {
            _outcome.Ran.Set();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Leave(string connectionString, Outcome outcome)
    {
        var context = new DataContext(connectionString);
        context.BeginTransaction().Sql("INSERT INTO w VALUES ('abandoned')").Execute();
        _ = new DisposedByFinalizer(context, outcome);
    }

    public sealed class Outcome
    {
        public ManualResetEventSlim Ran { get; } = new();

        public Exception? Failure { get; set; }
    }
}
