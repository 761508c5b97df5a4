namespace Quillmark.Desktop.Entities;

/// <summary>
/// One read thread of the launcher link and everything it alone touches: its stop request, the signal that ends its
/// reconnection wait, and its receive state. A read thread that was told to stop may still be finishing a frame
/// while the next one runs; as each owns its buffers, bytes of one connection are never read as part of another.
/// </summary>
internal sealed class LinkReader
{
    /// <summary>The size of a new read thread's receive buffer.</summary>
    internal const int InitialBufferSize = 256;

    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private bool _woken;
    private byte[] _buffer = new byte[InitialBufferSize];

    /// <summary>The thread, set before it starts.</summary>
    internal Thread? Thread { get; set; }

    internal bool IsAlive => Thread is { IsAlive: true };

    internal bool StopRequested => _stop.IsCancellationRequested;

    /// <summary>The receive buffer: it grows to the largest frame read and is never shrunk.</summary>
    internal byte[] Buffer
    {
        get => Volatile.Read(ref _buffer);
        set => Volatile.Write(ref _buffer, value);
    }

    /// <summary>The connection whose bytes <see cref="Buffer"/> holds from <see cref="BufferedStart"/> on.</summary>
    internal LinkConnection? BufferedFor { get; private set; }

    /// <summary>Where the bytes that arrived after the last frame read begin: the start of the next frame.</summary>
    internal int BufferedStart { get; private set; }

    /// <summary>Where those bytes end.</summary>
    internal int BufferedEnd { get; private set; }

    internal void ThrowIfStopRequested() => _stop.Token.ThrowIfCancellationRequested();

    /// <summary>Keeps <paramref name="start"/> to <paramref name="end"/> of the buffer as the start of the next frame.</summary>
    internal void Keep(LinkConnection connection, int start, int end)
    {
        BufferedFor = connection;
        (BufferedStart, BufferedEnd) = start == end ? (0, 0) : (start, end);
    }

    /// <summary>Forgets the bytes kept: what follows on the stream no longer starts a frame.</summary>
    internal void DropBuffered()
    {
        BufferedFor = null;
        BufferedStart = BufferedEnd = 0;
    }

    /// <summary>Asks the thread to stop; it leaves its reconnection wait at once, and its wait for bytes when the connection it reads is broken.</summary>
    internal void Stop()
    {
        _stop.Cancel();
        Wake();
    }

    /// <summary>Ends the reconnection wait.</summary>
    internal void Wake()
    {
        lock (_gate)
        {
            _woken = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until <see cref="Wake"/> or a stop.</summary>
    internal void WaitForWake()
    {
        lock (_gate)
        {
            while (!_woken && !StopRequested)
            {
                Monitor.Wait(_gate);
            }

            _woken = false;
        }
    }
}
