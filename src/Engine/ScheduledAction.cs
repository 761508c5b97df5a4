namespace Quillmark.Engine;

/// <summary>A one-shot action waiting for its frame time; see <see cref="World.Schedule"/>.</summary>
public sealed class ScheduledAction
{
    private int _state;

    internal ScheduledAction(long dueTicks, long sequence, long scheduledInFrame, Action action)
    {
        DueTicks = dueTicks;
        Sequence = sequence;
        ScheduledInFrame = scheduledInFrame;
        Action = action;
    }

    /// <summary>Frame time, in seconds, at which the action becomes due.</summary>
    public double DueTime => (double)DueTicks / TimeSpan.TicksPerSecond;

    /// <summary>True once the action was cancelled before it ran.</summary>
    public bool IsCancelled => Volatile.Read(ref _state) == 2;

    /// <summary>True once the action has run (or begun running).</summary>
    public bool HasRun => Volatile.Read(ref _state) == 1;

    internal long DueTicks { get; set; }

    internal long Sequence { get; }

    // The number of frames begun when the action was scheduled; it runs in a frame begun later.
    internal long ScheduledInFrame { get; }

    internal Action Action { get; }

    /// <summary>Cancels the action if it has not run yet.</summary>
    /// <returns>Whether this call cancelled it.</returns>
    public bool Cancel() => Interlocked.CompareExchange(ref _state, 2, 0) == 0;

    internal bool TryClaim() => Interlocked.CompareExchange(ref _state, 1, 0) == 0;
}
