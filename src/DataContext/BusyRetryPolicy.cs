namespace Quillmark.Data;

/// <summary>
/// The retry rule for a database that is busy or locked: reset, pause a random 1 to 149 ms on the calling
/// thread, try again, until the limit has passed since the statement's first attempt.
/// </summary>
/// <remarks>
/// SQLite's own busy handler is switched off on every connection, so this loop is the only waiting there is.
/// A statement has one window, opened by <see cref="Start"/> at its first attempt and shared by its preparing and
/// its stepping, so that a statement that first meets a locked schema and then a locked file still fails once
/// the limit has passed since it began, not after the limit twice.
/// Tests replace the clock, the pauses and the sleep so that a 30-second rule runs in milliseconds.
/// </remarks>
internal sealed class BusyRetryPolicy
{
    private readonly TimeProvider _clock;
    private readonly Func<TimeSpan> _nextPause;
    private readonly Action<TimeSpan> _sleep;

    // Every statement reads the clock once, busy or not. The system's millisecond tick count is a quarter of the
    // cost of its high-resolution timestamp and fine enough for a 30-second window of 1 to 149 ms pauses.
    private readonly bool _systemClock;

    public BusyRetryPolicy(TimeProvider clock, TimeSpan limit, Func<TimeSpan>? nextPause = null, Action<TimeSpan>? sleep = null)
    {
        _clock = clock;
        _systemClock = ReferenceEquals(clock, TimeProvider.System);
        Limit = limit;
        _nextPause = nextPause ?? RandomPause;
        _sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>The rule in force in production: up to 30 s of random pauses.</summary>
    public static BusyRetryPolicy Default { get; } = new(TimeProvider.System, TimeSpan.FromSeconds(30));

    public TimeSpan Limit { get; }

    /// <summary>A pause drawn at random from 1 to 149 ms.</summary>
    public static TimeSpan RandomPause() => TimeSpan.FromMilliseconds(Random.Shared.Next(1, 150));

    /// <summary>
    /// Marks a statement's first attempt: the start of the one window that its preparing and its stepping share.
    /// </summary>
    public long Start() => _systemClock ? Environment.TickCount64 : _clock.GetTimestamp();

    /// <summary>
    /// Steps the statement, retrying while the database is busy until the window opened by <paramref name="start"/>
    /// has passed; returns the final result code.
    /// </summary>
    public int Step(StatementHandle statement, long start)
    {
        var rc = SqliteNative.Step(statement);
        while (Sqlite.IsBusy(rc) && Pause(start))
        {
            // A statement that failed must be reset before it can be stepped again.
            SqliteNative.Reset(statement);
            rc = SqliteNative.Step(statement);
        }

        return rc;
    }

    /// <summary>
    /// Prepares the first statement of <paramref name="sql"/>, retrying while the schema is locked until the window
    /// opened by <paramref name="start"/> has passed; returns the final result code. <paramref name="consumed"/> is
    /// how many bytes of the text the statement took.
    /// </summary>
    public int Prepare(ConnectionHandle connection, ReadOnlySpan<byte> sql, long start, out StatementHandle? statement, out int consumed)
    {
        var rc = SqliteNative.Prepare(connection, sql, out statement, out consumed);
        while (Sqlite.IsBusy(rc) && Pause(start))
        {
            statement?.FinalizeOnce();
            rc = SqliteNative.Prepare(connection, sql, out statement, out consumed);
        }

        return rc;
    }

    /// <summary>
    /// Runs a statement without parameters to its first step, as the pragmas and transaction statements need,
    /// preparing and stepping within one window. The text ends in its zero byte.
    /// </summary>
    public void Run(ConnectionHandle connection, ReadOnlySpan<byte> sql)
    {
        var start = Start();
        var rc = Prepare(connection, sql, start, out var statement, out _);
        try
        {
            Sqlite.Check(rc, connection);
            Sqlite.Check(Step(statement!, start), connection);
        }
        finally
        {
            statement?.FinalizeOnce();
        }
    }

    /// <summary>
    /// Pauses before another attempt of the statement whose window <paramref name="start"/> opened; false, without a
    /// pause, once the limit has passed: the busy result then stands as the statement's failure.
    /// </summary>
    public bool Pause(long start)
    {
        var elapsed = _systemClock ? TimeSpan.FromMilliseconds(Environment.TickCount64 - start) : _clock.GetElapsedTime(start);
        if (elapsed >= Limit)
        {
            return false;
        }

        _sleep(_nextPause());
        return true;
    }
}
