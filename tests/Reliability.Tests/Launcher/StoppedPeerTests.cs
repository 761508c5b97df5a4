using System.Diagnostics;
using System.Globalization;
using Quillmark.Desktop.Dto;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Launcher;

public sealed class StoppedPeerTests(ITestOutputHelper output) : LinkTest
{
    // Each write that fails on the stopped launcher closes its connection, and the next request connects again into
    // the stopped process's accept queue (8 deep). Kept below that depth: beyond it every connection attempt, and
    // each caller behind its link lock, waits out the platform's connect time-out (about two minutes here).
    private const int Threads = 2;
    private const int RequestsPerThread = 2;

    private static void Signal(WorkerProcess process, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(kill.WaitForExit(10_000) && kill.ExitCode == 0, "kill -" + signal);
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    private WorkerProcess StartLauncher(int port) =>
        WorkerProcess.Start("launcher", port.ToString(CultureInfo.InvariantCulture), GameId.ToString(CultureInfo.InvariantCulture), PrivateKey, Peer.Salt, "1", "first");

    [Fact]
    public void Senders_on_many_threads_to_a_stopped_launcher_process_return_and_every_handler_hears_once_after_it_is_killed_and_replaced()
    {
        var figures = new Figures(output, "launcher.stopped.process");
        var port = FreePort();
        PointBridgeAt("127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), Peer.Salt);
        var launcher = StartLauncher(port);
        try
        {
            var first = new CountingHandler<OpenSecuritySettingsOutput>();
            Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput(), first);
            Eventually(() => first.Ok == 1, "the first answer");

            // SIGSTOP: the process reads nothing more, while the kernel keeps its connection and its listener open.
            Signal(launcher, "STOP");
            var big = new string('b', 1024 * 1024);
            var handlers = new System.Collections.Concurrent.ConcurrentBag<CountingHandler<UserInteractionOutput>>();
            var senders = Enumerable.Range(0, Threads).Select(thread => new Thread(() =>
            {
                for (var i = 0; i < RequestsPerThread; i++)
                {
                    var handler = new CountingHandler<UserInteractionOutput>();
                    handlers.Add(handler);
                    Bridge.UserInteraction(new UserInteractionInput { UserIds = [thread, i] }, handler);
                    Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput { TrackingData = big }, new CountingHandler<OpenSecuritySettingsOutput>());
                }
            })
            { IsBackground = true }).ToList();
            senders.ForEach(s => s.Start());
            Assert.All(senders, s => Assert.True(s.Join(TimeSpan.FromSeconds(60)), "a sender never returned from the stopped launcher; connects " + CountLines("QuillmarkBridge. Connect ") + ", failed writes " + CountLines("QuillmarkBridge. SendWithRetries") + "; log: " + LastLines(6)));
            var failedWrites = CountLines("QuillmarkBridge. SendWithRetries; Message: ");
            Assert.True(failedWrites > 0, "the stopped launcher made no write fail");

            // SIGKILL the stopped process and start a new launcher on the same port; the link comes back.
            launcher.Kill();
            launcher.Dispose();
            launcher = StartLauncher(port);
            Clock.Advance(TimeSpan.FromSeconds(DesktopReconnectSeconds));
            var after = new CountingHandler<OpenSecuritySettingsOutput>();
            Assert.True(LauncherWait(() =>
            {
                if (after.Ok == 1)
                {
                    return true;
                }

                if (after.Calls > 0)
                {
                    // Written into a connection the bridge had not yet seen die: aborted once, so ask again.
                    after = new CountingHandler<OpenSecuritySettingsOutput>();
                }

                Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput(), after);
                return LauncherWait(() => after.Calls > 0, TimeSpan.FromSeconds(2)) && after.Ok == 1;
            }), "an answer from the new launcher; log: " + LastLines(5));

            Bridge.Uninitialize();
            Assert.All(handlers, h => Assert.True(h.Calls == 1, h.Kinds));
            Assert.Equal(Threads * RequestsPerThread, handlers.Count);
            Assert.Empty(MultiLineRecords);
            figures.Report("senders", Threads);
            figures.Report("requests with a handler", handlers.Count);
            figures.Report("failed write attempts", failedWrites);
            figures.Report("handlers called exactly once", handlers.Count(h => h.Calls == 1));
        }
        finally
        {
            launcher.Dispose();
        }
    }

    private static bool LauncherWait(Func<bool> condition, TimeSpan? limit = null) =>
        Services.Launcher.LauncherPeer.WaitUntil(condition, limit ?? Limit);
}
