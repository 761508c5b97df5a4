using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmark.Reliability.Tests.Http;

/// <summary>
/// A loopback peer that answers each request with raw bytes of the test's choosing, written in pieces with pauses
/// between them, and then keeps the connection or closes it: the answers that a framework would never send.
/// </summary>
public sealed class ScriptedHttpPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, Answer> _script;
    private int _connections;

    public ScriptedHttpPeer(Func<string, Answer> script)
    {
        _script = script;
        _listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>Pieces written in turn, each after its pause; then the connection is closed or served on.</summary>
    public sealed record Answer(IReadOnlyList<(TimeSpan Pause, byte[] Bytes)> Pieces, bool Close);

    public Uri BaseAddress => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    public int Connections => Volatile.Read(ref _connections);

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

                    pending.AddRange(buffer.AsSpan(0, read));
                }

                // Requests here carry no body.
                var head = Encoding.Latin1.GetString([.. pending.GetRange(0, end)]);
                pending.RemoveRange(0, end + 4);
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
}
