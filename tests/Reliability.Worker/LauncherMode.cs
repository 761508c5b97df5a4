using System.Globalization;
using Quillmark.Services.Launcher;

namespace Quillmark.Reliability.Worker;

/// <summary>
/// "launcher {port} {gameId} {privateKey} {salt} {cutAt} {late}": a launcher peer on 127.0.0.1:{port} that answers the
/// launcher methods, except "get_prices": its reply is written only up to byte {cutAt} of the frame, after which the
/// worker prints "cut" and waits to be killed. With {late} "late", it first sends on every connection a
/// "get_prices" reply that nobody asked for (the reply of a request that its killed predecessor left unanswered) and
/// prints "late".
/// </summary>
internal static class LauncherMode
{
    public static int Run(string[] args)
    {
        var options = new LauncherPeerOptions
        {
            Port = int.Parse(args[1], CultureInfo.InvariantCulture),
            GameId = int.Parse(args[2], CultureInfo.InvariantCulture),
            PrivateKey = args[3],
            Salt = args[4],
        };
        var cutAt = int.Parse(args[5], CultureInfo.InvariantCulture);
        var late = args[6] == "late";
        using var peer = new LauncherPeer(options).ServeLauncherMethods();
        peer.RemoveAnswer("get_prices");
        var output = Console.Out;
        peer.RequestReceived += request =>
        {
            if (request.Method == "get_prices")
            {
                var frame = LauncherPeer.Frame(LauncherPeer.Envelope("get_prices", peer.Replies.Prices));
                peer.SendRaw(frame[..Math.Min(cutAt, frame.Length - 1)]);
                output.WriteLine("cut");
                output.Flush();
            }
        };

        output.WriteLine("ready");
        output.Flush();
        var served = 0;
        while (true)
        {
            if (late && peer.Connections > served && peer.HasClient)
            {
                served = peer.Connections;
                try
                {
                    peer.SendReply("get_prices", peer.Replies.Prices);
                    output.WriteLine("late");
                    output.Flush();
                }
                catch (Exception exception) when (exception is InvalidOperationException or System.Net.Sockets.SocketException or ObjectDisposedException)
                {
                    // The connection went away again before the late reply.
                }
            }

            Thread.Sleep(1);
        }
    }
}
