using System.Net;
using System.Net.Sockets;

namespace Quillmark.Desktop.Tests.Support;

/// <summary>
/// A relay on 127.0.0.1 between the bridge and a launcher peer that can stop reading what the bridge writes, as a
/// launcher that hangs does: its sockets toward the bridge have a small receive buffer, so the bridge's writes
/// fill it and then block. Bytes are passed on unchanged in both directions.
/// </summary>
internal sealed class StallingProxy : IDisposable
{
    private const int SmallReceiveBuffer = 16 * 1024;
    private readonly TcpListener _listener;
    private readonly int _upstreamPort;
    private readonly List<Socket> _sockets = [];
    private readonly ManualResetEventSlim _reading = new(initialState: true);
    private readonly Thread _acceptThread;

    public StallingProxy(int upstreamPort)
    {
        _upstreamPort = upstreamPort;
        _listener = new TcpListener(IPAddress.Loopback, 0);

        // Set before listening, so that every accepted socket has it (and the kernel does not grow it).
        _listener.Server.ReceiveBufferSize = SmallReceiveBuffer;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(Accept) { IsBackground = true, Name = "Stalling proxy accept" };
        _acceptThread.Start();
    }

    public int Port { get; }

    /// <summary>The address to give the bridge.</summary>
    public string SocketAddress => "127.0.0.1:" + Port;

    /// <summary>Stops reading from the bridge on every connection, until <see cref="Resume"/>.</summary>
    public void Stall() => _reading.Reset();

    /// <summary>Reads from the bridge again: whatever waited in the buffers goes on to the launcher.</summary>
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
                launcher.Connect(IPAddress.Loopback, _upstreamPort);
            }
            catch (SocketException)
            {
                bridge.Dispose();
                launcher.Dispose();
                continue;
            }

            lock (_sockets)
            {
                _sockets.Add(bridge);
                _sockets.Add(launcher);
            }

            Start(() => Pump(bridge, launcher, stallable: true));
            Start(() => Pump(launcher, bridge, stallable: false));
        }
    }

    private static void Start(Action pump) => new Thread(() => pump()) { IsBackground = true, Name = "Stalling proxy pump" }.Start();

    private void Pump(Socket from, Socket to, bool stallable)
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                if (stallable)
                {
                    _reading.Wait();
                }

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
            // One side went away: so does the other.
        }

        // Passing the end on lets the launcher see a cut frame as the end of its connection.
        from.Dispose();
        to.Dispose();
    }
}
