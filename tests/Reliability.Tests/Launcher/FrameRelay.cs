using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Quillmark.Reliability.Tests.Launcher;

/// <summary>
/// A relay on 127.0.0.1 between the bridge and the launcher peer that reads the bridge's stream frame by frame and
/// passes on only whole frames with a sane header, counting the others; it can stop reading from the bridge, as a
/// launcher that hangs does. Its sockets toward the bridge have a small receive buffer, so a stall soon fills them
/// and blocks the bridge's writes. What the launcher sends goes back unchanged.
/// </summary>
/// <remarks>
/// A header is garbage when its count is negative, odd (a UTF-16 text has an even byte count) or beyond any frame
/// the bridge writes: on a stream that is still in step that never happens, so each one shows a torn or doubled
/// frame before it. A frame cut off by the end of its connection is counted apart: that is how a failed write ends.
/// </remarks>
internal sealed class FrameRelay : IDisposable
{
    private const int SmallReceiveBuffer = 16 * 1024;
    private const long LargestFrame = 64L * 1024 * 1024;
    private readonly TcpListener _listener;
    private readonly int _launcherPort;
    private readonly List<Socket> _sockets = [];
    private readonly ManualResetEventSlim _reading = new(initialState: true);
    private readonly Thread _acceptThread;
    private int _frames;
    private int _garbageHeaders;
    private int _cutFrames;
    private int _connections;
    private int _live;

    public FrameRelay(int launcherPort)
    {
        _launcherPort = launcherPort;
        _listener = new TcpListener(IPAddress.Loopback, 0);

        // Set before listening, so that every accepted socket has it and the kernel does not grow it.
        _listener.Server.ReceiveBufferSize = SmallReceiveBuffer;
        _listener.Start(16);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(Accept) { IsBackground = true, Name = "Frame relay accept" };
        _acceptThread.Start();
    }

    public int Port { get; }

    public string SocketAddress => "127.0.0.1:" + Port;

    /// <summary>Whole frames with a sane header passed on to the launcher (pongs included).</summary>
    public int Frames => Volatile.Read(ref _frames);

    /// <summary>Headers whose count no frame of the bridge can have; each one ends its connection.</summary>
    public int GarbageHeaders => Volatile.Read(ref _garbageHeaders);

    /// <summary>Frames (or headers) cut off by the end of their connection.</summary>
    public int CutFrames => Volatile.Read(ref _cutFrames);

    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Connections whose two directions have not both ended yet.</summary>
    public int Live => Volatile.Read(ref _live);

    /// <summary>Stops reading from the bridge on every connection until <see cref="Resume"/>.</summary>
    public void Stall() => _reading.Reset();

    public void Resume() => _reading.Set();

    public void Dispose()
    {
        _reading.Set();
        _listener.Stop();
        lock (_sockets)
        {
            _sockets.ForEach(s => s.Dispose());
        }

        _acceptThread.Join(TimeSpan.FromSeconds(5));
        _reading.Dispose();
    }

    private void Accept()
    {
        while (true)
        {
            Socket bridge;
            try
            {
                bridge = _listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            var launcher = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                launcher.Connect(IPAddress.Loopback, _launcherPort);
            }
            catch (SocketException)
            {
                bridge.Dispose();
                launcher.Dispose();
                continue;
            }

            Interlocked.Increment(ref _connections);
            Interlocked.Increment(ref _live);
            lock (_sockets)
            {
                _sockets.Add(bridge);
                _sockets.Add(launcher);
            }

            var directions = new CountdownEvent(2);
            Start(() => PassFrames(bridge, launcher), directions);
            Start(() => PassBytes(launcher, bridge), directions);
        }
    }

    private void Start(Action pump, CountdownEvent directions) => new Thread(() =>
    {
        pump();
        if (directions.Signal())
        {
            directions.Dispose();
            Interlocked.Decrement(ref _live);
        }
    })
    { IsBackground = true, Name = "Frame relay pump" }.Start();

    private void PassFrames(Socket bridge, Socket launcher)
    {
        var header = new byte[8];
        try
        {
            while (true)
            {
                var got = Receive(bridge, header, 0, header.Length);
                if (got < header.Length)
                {
                    if (got > 0)
                    {
                        Interlocked.Increment(ref _cutFrames);
                    }

                    break;
                }

                var count = BinaryPrimitives.ReadInt64LittleEndian(header);
                if (count < 0 || count > LargestFrame || count % 2 != 0)
                {
                    // The stream is out of step for good: nothing after this header can be told apart.
                    Interlocked.Increment(ref _garbageHeaders);
                    bridge.Dispose();
                    break;
                }

                var frame = new byte[8 + count];
                header.CopyTo(frame, 0);
                if (Receive(bridge, frame, 8, frame.Length) < frame.Length)
                {
                    Interlocked.Increment(ref _cutFrames);
                    break;
                }

                launcher.Send(frame);
                Interlocked.Increment(ref _frames);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // One side went away.
        }

        // The launcher reads what was passed on to the end and then closes its side, which ends the other direction.
        try
        {
            launcher.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            launcher.Dispose();
        }
    }

    /// <summary>
    /// Fills the buffer from <paramref name="offset"/> up to <paramref name="end"/>, waiting out stalls; returns where
    /// it got to, short of the end only at the end of the stream.
    /// </summary>
    private int Receive(Socket socket, byte[] buffer, int offset, int end)
    {
        while (offset < end)
        {
            _reading.Wait();
            var received = socket.Receive(buffer, offset, Math.Min(end - offset, 4096), SocketFlags.None);
            if (received == 0)
            {
                break;
            }

            offset += received;
        }

        return offset;
    }

    private static void PassBytes(Socket from, Socket to)
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var received = from.Receive(buffer);
                if (received == 0)
                {
                    break;
                }

                to.Send(buffer, 0, received, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // One side went away.
        }

        from.Dispose();
        to.Dispose();
    }
}
