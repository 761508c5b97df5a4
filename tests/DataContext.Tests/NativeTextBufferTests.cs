/*
 * Checks that a 64 KiB text bound as a parameter leaves no memory behind in SQLite, however its
 * statement ends. The theory passes each entry of Ends to Round, whose switch brings about that
 * ending. One round runs before the measurement and 200 inside it, all on one context, and the
 * growth of SQLite's memory tally must stay below one text's length. A second context, the holder,
 * supplies the lock for the busy case.
 */
using System.Runtime.InteropServices;

namespace Quillmark.Data.Tests;

/// <summary>
/// The memory tally covers the whole process, so a test running in parallel would move the measured
/// difference.
/// </summary>
[CollectionDefinition(nameof(NativeMemoryCollection), DisableParallelization = true)]
public sealed class NativeMemoryCollection
{
}

/// <summary>
/// A text too large for the kept buffer is handed to SQLite in memory of its own, which SQLite frees: exactly once,
/// whatever ends the statement. Counted by SQLite's own tally of the memory it holds, with no other test running.
/// </summary>
[Collection(nameof(NativeMemoryCollection))]
public sealed partial class NativeTextBufferTests : IDisposable
{
    private const int Rounds = 200;
    private const int LimitLength = 0;

    // Far above the kept buffer: a round that kept its text would leave this much behind.
    private static readonly string _large = new('x', 64 * 1024);

    private readonly TempDatabase _db = new();

    public NativeTextBufferTests()
    {
        SQLitePCL.Batteries_V2.Init();
        // The 65,536 characters pass the CHECK, so an insert into t with id 1 fails on the taken
        // key and not on the length.
        _db.Run("CREATE TABLE t (id INTEGER PRIMARY KEY, s TEXT NOT NULL CHECK (length(s) < 100000)); CREATE TABLE small (s TEXT)");
    }

    public void Dispose() => _db.Dispose();

    public static TheoryData<string> Ends =>
    [
        "bound, then a later parameter fails to convert",
        "bound, then a later parameter is missing",
        "refused by the bind itself",
        "stepped into a failed constraint",
        "stepped, reset and stepped again while the database is busy",
        "bound in the ignored tail of a read, which fails",
        "stepped to its end",
    ];

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_large_text_parameter_is_freed_once_whatever_ends_its_statement(string end)
    {
        using var holder = _db.Open();
        var pauses = 0;
        // The holder is released from inside the pause, so the busy case needs no thread of its
        // own. The counter runs on over all rounds; an even value marks the second pause of a
        // round.
        var busy = new BusyRetryPolicy(TimeProvider.System, TimeSpan.FromSeconds(30), () => TimeSpan.Zero, _ =>
        {
            // The second pause lets the holder go: the statement has been reset and stepped again with its text bound.
            if (++pauses % 2 == 0)
            {
                holder.Commit();
            }
        });
        using var context = _db.Open(busy);
        context.Sql("INSERT INTO t (id, s) VALUES (1, 'taken')").Execute();

        // Left out of the measurement, so that memory SQLite takes once and keeps does not count
        // as growth.
        Round(context, holder, end);
        var before = SQLitePCL.raw.sqlite3_memory_used();
        for (var i = 0; i < Rounds; i++)
        {
            Round(context, holder, end);
        }

        // A single text left behind adds at least 65,536 bytes and fails the strict comparison;
        // one per round would add about 13 million.
        var grown = SQLitePCL.raw.sqlite3_memory_used() - before;
        Assert.True(grown < _large.Length, $"{end}: SQLite holds {grown} bytes more after {Rounds} rounds");

        // Two pauses in each of 201 rounds give 402 for the busy case.
        Assert.Equal(end.Contains("busy", StringComparison.Ordinal) ? 2 * (Rounds + 1) : 0, pauses);

        // The context is whole afterwards.
        Assert.Equal("taken", context.Sql("SELECT s FROM t WHERE id = 1").Read<string>());
    }

    private static void Round(DataContext context, DataContext holder, string end)
    {
        switch (end)
        {
            case "bound, then a later parameter fails to convert":
                Assert.Throws<InvalidCastException>(() => context.Sql("INSERT INTO small (s) VALUES (@s || @b)").Set("s", _large).Set("b", DbType.Binary, 5).Execute());
                break;
            case "bound, then a later parameter is missing":
                Assert.Throws<DatabaseException>(() => context.Sql("INSERT INTO small (s) VALUES (@s || @missing)").Set("s", _large).Execute());
                break;
            case "refused by the bind itself":
            {
                context.EnsureConnectionOpened();
                var connection = context.Connection!.Handle;
                int old;
                using (connection.Gate.Hold())
                {
                    // The cap of 32,768 bytes is half the text, so SQLite refuses the bind with
                    // code 18, too big. The call returns the previous limit, kept for the restore.
                    old = Limit(connection.Address, LimitLength, _large.Length / 2);
                }

                try
                {
                    Assert.Equal(18, Assert.Throws<DatabaseException>(() => context.Sql("INSERT INTO small (s) VALUES (@s)").Set("s", _large).Execute()).ResultCode);
                }
                finally
                {
                    // The cap stays with the connection, which all rounds share, so it is lifted
                    // even when the assertion fails.
                    using (connection.Gate.Hold())
                    {
                        Limit(connection.Address, LimitLength, old);
                    }
                }

                break;
            }

            case "stepped into a failed constraint":
                Assert.Throws<DatabaseException>(() => context.Sql("INSERT INTO t (id, s) VALUES (1, @s)").Set("s", _large).Execute());
                break;
            case "stepped, reset and stepped again while the database is busy":
                holder.BeginTransaction();
                // WHERE 0 matches no row, yet an UPDATE still needs the write lock, so it meets
                // the holder's transaction without changing data.
                context.Sql("UPDATE small SET s = @s WHERE 0").Set("s", _large).Execute();
                break;
            case "bound in the ignored tail of a read, which fails":
                Assert.Equal(1L, context.Sql("SELECT 1; INSERT INTO t (id, s) VALUES (1, @s)").Set("s", _large).Read<long>());
                break;
            default:
                Assert.Equal([_large.Length], context.Sql("SELECT length(@s)").Set("s", _large).ReadAll(r => r.Get<int>(0)));
                break;
        }
    }

    [LibraryImport("e_sqlite3", EntryPoint = "sqlite3_limit")]
    private static partial int Limit(nint database, int id, int newValue);
}
