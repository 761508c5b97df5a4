namespace Quillmark.Desktop.Tests.Support;

/// <summary>
/// A reply record whose reading can be held: while a <see cref="ReplyHold"/> is armed, the read thread that starts
/// reading one waits inside the read, as a read thread does on a very long reply, until the test lets it go.
/// </summary>
internal sealed class HeldReply
{
    public string? value = null;

    public HeldReply()
    {
        ReplyHold.Current?.Hold();
    }
}

/// <summary>The hold of <see cref="HeldReply"/>: armed for one test, released once.</summary>
internal sealed class ReplyHold : IDisposable
{
    private static volatile ReplyHold? _current;
    private readonly ManualResetEventSlim _entered = new();
    private readonly ManualResetEventSlim _released = new();
    private int _heldThread;

    public ReplyHold()
    {
        _current = this;
    }

    public static ReplyHold? Current => _current;

    /// <summary>The managed id of the thread that was held.</summary>
    public int HeldThread => Volatile.Read(ref _heldThread);

    public void Hold()
    {
        if (_released.IsSet)
        {
            return;
        }

        Volatile.Write(ref _heldThread, Environment.CurrentManagedThreadId);
        _entered.Set();

        // Bounded, so a test that never releases fails instead of leaving a read thread behind for ever.
        _released.Wait(TimeSpan.FromSeconds(20));
    }

    /// <summary>Waits until a read thread is held inside a reply's read.</summary>
    public void WaitUntilHeld() => Assert.True(_entered.Wait(BridgeTest.Limit), "no read thread started reading the held reply");

    public void Release() => _released.Set();

    public void Dispose()
    {
        _released.Set();
        _current = null;
    }
}
