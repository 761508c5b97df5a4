using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Quillmark.Benchmarks.Launcher;

/// <summary>
/// A tiny launcher on 127.0.0.1: it answers every request frame with one fixed reply frame, can ping the bridge,
/// and counts the pongs. It allocates nothing per frame, so that what a benchmark measures is the other end.
/// </summary>
public sealed class ReplyPeer : IDisposable
{
    private readonly TcpListener _listener;
    private volatile byte[] _reply;
    private readonly Thread _acceptThread;
    private readonly List<Socket> _clients = [];
    private readonly SemaphoreSlim _pongs = new(0);
    private readonly byte[] _ping = new byte[8];
    private volatile Socket? _bridge;

    public ReplyPeer(byte[] replyFrame)
    {
        _reply = replyFrame;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(Accept) { IsBackground = true, Name = "Bench launcher accept" };
        _acceptThread.Start();
    }

    public int Port { get; }

    /// <summary>The reply frame sent for every request from now on.</summary>
    public byte[] Reply
    {
        get => _reply;
        set => _reply = value;
    }

    /// <summary>The first request frame received, header included.</summary>
    public byte[]? FirstRequest { get; private set; }

    /// <summary>The first connection is taken as the bridge's: pings go to it.</summary>
    public void Ping()
    {
        var bridge = _bridge ?? throw new InvalidOperationException("The bridge has not connected.");
        bridge.Send(_ping);
    }

    public void WaitForPong()
    {
        if (!_pongs.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("The bridge did not answer the ping.");
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_clients)
        {
            foreach (var client in _clients)
            {
                client.Dispose();
            }
        }

        _pongs.Dispose();
    }

    private void Accept()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = _listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            client.NoDelay = true;
            lock (_clients)
            {
                _clients.Add(client);
            }

            _bridge ??= client;
            new Thread(() => Serve(client)) { IsBackground = true, Name = "Bench launcher serve" }.Start();
        }
    }

    private void Serve(Socket client)
    {
        var header = new byte[8];
        var body = new byte[64 * 1024];
        try
        {
            while (true)
            {
                if (!FrameSocket.ReceiveExactly(client, header, 8))
                {
                    return;
                }

                var count = checked((int)BinaryPrimitives.ReadInt64LittleEndian(header));
                if (count == 0)
                {
                    _pongs.Release();
                    continue;
                }

                if (count > body.Length)
                {
                    body = new byte[count];
                }
                else if (count <= 64 * 1024 && body.Length > 64 * 1024)
                {
                    // A large request leaves nothing behind here either, so that the bridge's side is what is measured.
                    body = new byte[64 * 1024];
                }

                if (!FrameSocket.ReceiveExactly(client, body, count))
                {
                    return;
                }

                if (FirstRequest is null)
                {
                    FirstRequest = [.. header, .. body.AsSpan(0, count)];
                }

                client.Send(_reply);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The benchmark is over.
        }
    }
}
