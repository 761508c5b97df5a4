/*
 * Breaks the link in the middle of a reply, or leaves requests unanswered, and checks that each
 * waiting handler hears one abort and nothing else. The first test cuts frames from the in-process
 * Peer, the second kills a real launcher process, and the third keeps Peer silent. The two kill
 * tests share one cycle: a price request, a cut reply, a clock step that lets the read thread
 * reconnect, a late copy of the lost reply, and a probe request behind it. Handlers are kept in
 * lists and checked again after Uninitialize, when a second call would show.
 */
using System.Diagnostics;
using System.Globalization;
using Quillmark.Desktop.Dto;
using Quillmark.Reliability.Tests.Support;
using Quillmark.Services.Launcher;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Launcher;

public sealed class PeerFaultTests(ITestOutputHelper output) : LinkTest
{
    private const int Kills = 50;
    private const int Seed = 3301;

    [Fact]
    public void A_peer_killed_in_the_middle_of_a_frame_fifty_times_leaves_no_handler_called_twice_and_the_link_recovers()
    {
        var figures = new Figures(output, "launcher.kill");
        var random = new Random(Seed);
        // Without a prepared answer Peer only records the price request, which leaves the test to
        // send the cut reply and the late one.
        Peer.RemoveAnswer("get_prices");
        var handlers = new List<CountingHandler<List<GetPricesOutput>>>();
        var lateDropped = 0;
        var watch = Stopwatch.StartNew();

        for (var kill = 0; kill < Kills; kill++)
        {
            var handler = new CountingHandler<List<GetPricesOutput>>();
            handlers.Add(handler);
            var requestsBefore = Peer.RequestsOf("get_prices").Count;
            Bridge.GetPrices(handler);
            Eventually(() => Peer.RequestsOf("get_prices").Count == requestsBefore + 1 && Peer.HasClient, "the request at the peer");
            // Read before the cut: ReconnectByReadThread waits for a higher count, and a count
            // taken later could already include the new connection.
            var connections = Peer.Connections;

            // The peer dies somewhere inside its reply: in the header or in the text.
            var reply = LauncherPeer.Envelope("get_prices", Peer.Replies.Prices);
            var frameLength = LauncherPeer.Frame(reply).Length;
            // The upper bound is exclusive, so a frame of 100 bytes would be cut after 1 to 99:
            // something arrives, but never the whole frame.
            Peer.SendTruncatedFrameAndClose(reply, random.Next(1, frameLength));

            ReconnectByReadThread(connections);
            Eventually(() => handler.Abort == 1, "OnAbort at the next connection attempt");

            // The reply of the lost request comes late, on the new connection: nobody waits for it any more.
            Peer.SendReply("get_prices", Peer.Replies.Prices);
            // The probe serves as a fence: its answer follows the late reply on the same
            // connection, so once it is here the late reply has been read and the count below
            // covers it. It uses another method because replies are matched by method name, and a
            // new price request could take the late reply as its own.
            var probe = new CountingHandler<OpenSecuritySettingsOutput>();
            Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput(), probe);
            Eventually(() => probe.Ok == 1, "the next request's answer");
            Assert.True(handler.Calls == 1, $"kill {kill + 1}: {handler.Kinds}");
            lateDropped++;
        }

        // And afterwards a request of the same method is answered again.
        Peer.Answer("get_prices", _ => Peer.Replies.Prices);
        var last = new CountingHandler<List<GetPricesOutput>>();
        Bridge.GetPrices(last);
        Eventually(() => last.Ok == 1, "a price list after the kills");

        // The tallies are taken again after the teardown, which aborts waiting requests: a handler
        // that was already called must not hear a second time.
        Bridge.Uninitialize();
        Assert.All(handlers, h => Assert.True(h.Calls == 1 && h.Abort == 1, h.Kinds));
        Assert.Equal(1, last.Calls);
        figures.Report("peer kills mid-frame", Kills);
        figures.Report("connections", Peer.Connections);
        figures.Report("handlers aborted exactly once", handlers.Count(h => h.Abort == 1 && h.Calls == 1));
        figures.Report("late replies dropped", lateDropped);
        figures.Report("handlers called twice", handlers.Count(h => h.Calls > 1));
        figures.Report("wall time (s)", watch.Elapsed.TotalSeconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The worker process reports its steps as output lines, "cut" and "late", and the test waits
    /// for them before it goes on, as it cannot look inside another process.
    /// </summary>
    [Fact]
    public void A_peer_process_killed_in_the_middle_of_its_reply_leaves_no_handler_called_twice_and_the_link_recovers()
    {
        const int ProcessKills = 20;
        var figures = new Figures(output, "launcher.kill.process");
        var random = new Random(Seed + 1);
        var port = FreePort();
        PointBridgeAt("127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), Peer.Salt);
        // The position is drawn here but the cut is made in the worker, so this length must match
        // the worker's price reply for the cut to fall inside the frame.
        var frameLength = LauncherPeer.Frame(LauncherPeer.Envelope("get_prices", Peer.Replies.Prices)).Length;
        var handlers = new List<CountingHandler<List<GetPricesOutput>>>();
        var probes = new List<CountingHandler<OpenSecuritySettingsOutput>>();
        var watch = Stopwatch.StartNew();
        WorkerProcess? launcher = StartLauncher(port, random.Next(1, frameLength), late: false);
        try
        {
            for (var kill = 0; kill < ProcessKills; kill++)
            {
                var handler = new CountingHandler<List<GetPricesOutput>>();
                handlers.Add(handler);
                // Counted before the request, because from the second round on the launcher has
                // already written its "late" line.
                var lines = launcher.Lines.Count;
                Bridge.GetPrices(handler);
                Assert.True(launcher.WaitForLines(lines + 1, Limit), $"kill {kill + 1}: the launcher did not cut its reply");
                Assert.Equal("cut", launcher.Lines[^1]);

                // SIGKILL: the launcher's end of the link goes away with the process, its reply half written.
                launcher.Kill();
                launcher.Dispose();
                // Cleared so that the finally block does not dispose the dead launcher again if a
                // wait before the next start fails.
                launcher = null;
                Eventually(() => !Bridge.Connected, "the bridge to see the killed launcher");
                // Losing the connection alone aborts nothing: the fake clock has not moved, so no
                // reconnection is due, and the abort comes with that attempt.
                Assert.Equal(0, handler.Calls);

                // Started before the clock moves, so that the reconnection finds a listener on the
                // port.
                launcher = StartLauncher(port, random.Next(1, frameLength), late: true);
                Clock.Advance(TimeSpan.FromSeconds(DesktopReconnectSeconds));
                Eventually(() => Bridge.Connected, "the read thread to reconnect to the new launcher");
                Eventually(() => handler.Abort == 1, "OnAbort at the reconnection");

                // The new launcher sends a late price reply first; the next request is answered after it.
                Assert.True(launcher.WaitForLines(1, Limit), "the late reply");
                Assert.Equal("late", launcher.Lines[0]);
                var probe = new CountingHandler<OpenSecuritySettingsOutput>();
                probes.Add(probe);
                Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput(), probe);
                Eventually(() => probe.Ok == 1, "the next request's answer; log: " + LastLines(4));
                Assert.True(handler.Calls == 1, $"kill {kill + 1}: {handler.Kinds}");
            }
        }
        finally
        {
            launcher?.Dispose();
        }

        Bridge.Uninitialize();
        Assert.All(handlers, h => Assert.True(h.Calls == 1 && h.Abort == 1, h.Kinds));
        Assert.All(probes, p => Assert.True(p.Calls == 1 && p.Ok == 1, p.Kinds));
        figures.Report("launcher processes killed mid-reply (SIGKILL)", ProcessKills);
        figures.Report("handlers aborted exactly once", handlers.Count(h => h.Abort == 1 && h.Calls == 1));
        figures.Report("handlers called twice", handlers.Count(h => h.Calls > 1));
        figures.Report("next request answered after each kill", probes.Count(p => p.Ok == 1));
        figures.Report("wall time (s)", watch.Elapsed.TotalSeconds.ToString("F2", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The cut position applies to the launcher's price reply. The late mode is for replacements
    /// only, as the first launcher has no lost request to answer.
    /// </summary>
    private WorkerProcess StartLauncher(int port, int cutAt, bool late) =>
        WorkerProcess.Start("launcher", port.ToString(CultureInfo.InvariantCulture), GameId.ToString(CultureInfo.InvariantCulture), PrivateKey, Peer.Salt, cutAt.ToString(CultureInfo.InvariantCulture), late ? "late" : "first");

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public void A_silent_peer_never_blocks_a_caller_and_every_pending_handler_is_aborted_once_at_shutdown()
    {
        var figures = new Figures(output, "launcher.silent");
        Peer.Silent = true;
        var handlers = new List<CountingHandler<GetUserGameInfoOutput>>();
        var longestCall = TimeSpan.Zero;

        for (var i = 0; i < 20; i++)
        {
            var handler = new CountingHandler<GetUserGameInfoOutput>();
            handlers.Add(handler);
            var started = Stopwatch.GetTimestamp();
            Bridge.GetUserGameInfo(handler);
            var call = Stopwatch.GetElapsedTime(started);
            // Keeps the slowest single call; the 5-second check below applies to that one, not to
            // the sum of the twenty.
            longestCall = call > longestCall ? call : longestCall;
        }

        Eventually(() => Peer.RequestsOf("get_user_game_info").Count == 20, "every request at the peer");

        // Each newer request of the same method aborted the one before it; the last one is still waiting.
        Eventually(() => handlers.Take(19).All(h => h.Abort == 1), "the replaced requests' aborts");
        Assert.Equal(0, handlers[^1].Calls);

        // The silent peer's link stays alive: a ping is still answered.
        Peer.SendPing();
        Eventually(() => Peer.Pongs == 1, "the pong");

        // Only the 20th handler is still waiting here. The check follows without a wait, so its
        // abort must have arrived by the time Uninitialize returns.
        Bridge.Uninitialize();
        Assert.All(handlers, h => Assert.True(h.Calls == 1 && h.Abort == 1, h.Kinds));
        Assert.True(longestCall < TimeSpan.FromSeconds(5), "a request waited on the silent peer for " + longestCall);
        figures.Report("requests to a silent peer", handlers.Count);
        figures.Report("longest request call (ms)", longestCall.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        figures.Report("handlers aborted exactly once", handlers.Count(h => h.Calls == 1 && h.Abort == 1));
    }
}
