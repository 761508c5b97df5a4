using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmark.Reliability.Tests.Http;

/// <summary>
/// A loopback peer that answers each request with raw bytes of the test's choosing, written in pieces with pauses
/// between them, and then keeps the connection or closes it: the answers that a framework would never send. It keeps
/// every request's head exactly as it came off the wire (no server framework to parse, merge or refuse headers), and
/// counts the connections it accepted and the bytes it received.
/// </summary>
public sealed class ScriptedHttpPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, Answer> _script;
    private int _connections;
    private long _bytes;

    public ScriptedHttpPeer(Func<string, Answer> script)
    {
        _script = script;
        _listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>Pieces written in turn, each after its pause; then the connection is closed or served on.</summary>
    public sealed record Answer(IReadOnlyList<(TimeSpan Pause, byte[] Bytes)> Pieces, bool Close);

    public Uri BaseAddress => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    /// <summary>Every request head received, request line and header lines as they came, in arrival order.</summary>
    public ConcurrentQueue<string> Heads { get; } = new();

    public int Connections => Volatile.Read(ref _connections);

    public long Bytes => Interlocked.Read(ref _bytes);

    public static Answer Raw(string text, bool close = false) => new([(TimeSpan.Zero, Encoding.Latin1.GetBytes(text))], close);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            Interlocked.Increment(ref _connections);
            _ = ServeAsync(socket);
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        using var _ = socket;
        var pending = new List<byte>();
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                int end;
                while ((end = HeadEnd(pending)) < 0)
                {
                    var read = await socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        return;
                    }

                    Interlocked.Add(ref _bytes, read);
                    pending.AddRange(buffer.AsSpan(0, read));
                }

                var head = Encoding.Latin1.GetString([.. pending.GetRange(0, end)]);
                pending.RemoveRange(0, end + 4);
                var length = ContentLength(head);
                while (pending.Count < length)
                {
                    var read = await socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        return;
                    }

                    Interlocked.Add(ref _bytes, read);
                    pending.AddRange(buffer.AsSpan(0, read));
                }

                pending.RemoveRange(0, length);
                Heads.Enqueue(head);
                var path = head.Split(' ')[1];
                var answer = _script(path);
                foreach (var (pause, bytes) in answer.Pieces)
                {
                    if (pause > TimeSpan.Zero)
                    {
                        await Task.Delay(pause, _stop.Token).ConfigureAwait(false);
                    }

                    await socket.SendAsync(bytes, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                }

                if (answer.Close)
                {
                    socket.Shutdown(SocketShutdown.Both);
                    return;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The test is over, or the client went away.
        }
    }

    private static int HeadEnd(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }

    private static int ContentLength(string head)
    {
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                return int.Parse(line.AsSpan("Content-Length:".Length).Trim(), CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }
}
