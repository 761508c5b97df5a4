using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quillmark.Desktop.Dto;

namespace Quillmark.Reliability.Tests.Launcher;

/// <summary>
/// A launcher that is hung: its listener stays open but it accepts nothing, and its accept queue is full, so a
/// connection attempt waits out the platform's connect time-out (about two minutes here).
/// </summary>
public sealed class HungLauncherTests : LinkTest
{
    [Fact]
    public void Uninitialize_returns_while_a_connection_attempt_waits_on_a_launcher_that_accepts_nothing()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;

        // Connections that fill the accept queue: the kernel completes no more handshakes for the listener.
        var queued = new List<Socket>();
        try
        {
            for (var i = 0; i < 2; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Connect(endPoint);
                queued.Add(socket);
            }

            PointBridgeAt("127.0.0.1:" + endPoint.Port.ToString(CultureInfo.InvariantCulture), Peer.Salt);
            var handler = new CountingHandler<UserInteractionOutput>();
            var request = new Thread(() => Bridge.UserInteraction(new UserInteractionInput(), handler)) { IsBackground = true };
            request.Start();
            Eventually(() => ConnectingTo(endPoint.Port), "the bridge's connection attempt to wait on the hung launcher");

            // The host shuts down: Uninitialize must not wait for the attempt to time out.
            var teardown = new Thread(Bridge.Uninitialize) { IsBackground = true };
            teardown.Start();
            Assert.True(teardown.Join(Limit), "Uninitialize waited for the connection attempt to the hung launcher");
            Assert.True(request.Join(Limit), "the request did not return after Uninitialize");
            Assert.Equal(1, CountLines("QuillmarkBridge. Connect failed. "));

            // The request's handler was registered once its attempt had failed: the next teardown aborts it, once.
            Bridge.Uninitialize();
            Assert.Equal("ok 0, error 0, abort 1", handler.Kinds);
            Assert.Empty(MultiLineRecords);
        }
        finally
        {
            // Closing the listener refuses the attempt at its next retransmission, so nothing is left waiting.
            listener.Close();
            queued.ForEach(s => s.Dispose());
        }
    }

    /// <summary>Whether a socket of this process's host is in SYN-SENT towards the port (IPv4, /proc/net/tcp).</summary>
    private static bool ConnectingTo(int port)
    {
        var remote = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        return File.ReadLines("/proc/net/tcp").Skip(1)
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Any(fields => fields.Length > 3 && fields[2].EndsWith(remote, StringComparison.Ordinal) && fields[3] == "02");
    }
}
