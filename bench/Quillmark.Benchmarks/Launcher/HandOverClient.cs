using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillmark.Benchmarks.Launcher;

/// <summary>
/// The fair baseline of the bridge's round trip: a raw socket whose own read thread receives each reply frame with a
/// blocking receive and hands it to the caller waiting for it, as the bridge's read thread hands a reply to the
/// host's handler. It does no more than that: no envelope, no JSON, no pending table.
/// </summary>
public sealed class HandOverClient : IDisposable
{
    private readonly Socket _socket;
    private readonly Thread _reader;
    private readonly SemaphoreSlim _replies = new(0);
    private readonly byte[] _header = new byte[8];
    private byte[] _body = new byte[64 * 1024];
    private long _handledAt;
    private volatile bool _closed;

    public HandOverClient(int port)
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "Bench hand-over" };
        _reader.Start();
    }

    /// <summary>The managed id of the read thread.</summary>
    public int ReadThreadId => _reader.ManagedThreadId;

    /// <summary>When the read thread last had a whole reply (a <see cref="Stopwatch"/> timestamp).</summary>
    public long HandledAt => Volatile.Read(ref _handledAt);

    /// <summary>Sends a request frame and waits until the read thread hands over its reply.</summary>
    public void Exchange(byte[] request)
    {
        _socket.Send(request);
        if (!_replies.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("No reply from the launcher.");
        }
    }

    public void Dispose()
    {
        _closed = true;
        _socket.Dispose();
        _reader.Join(TimeSpan.FromSeconds(5));
        _replies.Dispose();
    }

    private void ReadLoop()
    {
        try
        {
            while (FrameSocket.ReceiveFrame(_socket, _header, ref _body) >= 0)
            {
                Volatile.Write(ref _handledAt, Stopwatch.GetTimestamp());
                _replies.Release();
            }
        }
        catch (Exception e) when (_closed && e is SocketException or ObjectDisposedException)
        {
            // Closed at the end of the benchmark.
        }
    }
}
