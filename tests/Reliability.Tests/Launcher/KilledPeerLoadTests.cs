/*
 * Puts one bridge under random load from four sender threads while the test thread kills, pauses
 * and replaces the launcher process, then checks a tally kept per handler. Send puts each handler
 * into a shared bag before it makes the request, so one that is never called still shows with zero
 * calls. The port is chosen once, so a replacement launcher is found at the address the bridge
 * already has. The end has a fixed order: stop and join the senders, tear the link down to settle
 * waiting requests, and only then read the tallies.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Launcher;

/// <summary>
/// Senders on several threads, some with large requests, while the main thread cycles Initialize and Uninitialize
/// and the launcher process is stopped (SIGSTOP, then SIGCONT) or killed (SIGKILL) and started anew on the same
/// port. Every host handler must hear exactly once, every call must return, and the link must serve afterwards.
/// </summary>
public sealed class KilledPeerLoadTests(ITestOutputHelper output) : LinkTest
{
    private const int Seed = 8807;
    private const int Senders = 4;
    private const int Rounds = 30;

    /// <summary>
    /// Lets handlers of different output types share one bag, since Counted&lt;T&gt; for different
    /// T has no other common type with these counts.
    /// </summary>
    private interface ICounted
    {
        int Calls { get; }

        string Kinds { get; }
    }

    [Fact]
    public void Senders_on_many_threads_through_lifecycle_cycles_and_a_killed_or_stopped_launcher_process_each_hear_exactly_once()
    {
        var figures = new Figures(output, "launcher.killed.load");
        var port = FreePort();
        PointBridgeAt("127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), Peer.Salt);
        var launcher = StartLauncher(port);
        var handlers = new ConcurrentBag<ICounted>();
        var escaped = new ConcurrentQueue<Exception>();
        // An int read and written through Volatile, because a captured local cannot be declared
        // volatile and the senders must see the change.
        var stop = 0;
        var big = new string('b', 256 * 1024);
        var random = new Random(Seed);
        var kills = 0;
        var stops = 0;
        var cycles = 0;
        var watch = Stopwatch.StartNew();

        var senders = Enumerable.Range(0, Senders).Select(thread => new Thread(() =>
        {
            // Random is not thread-safe, so each sender has its own; seeds 8808 to 8811 keep them
            // apart from the main thread's 8807.
            var mine = new Random(Seed + thread + 1);
            while (Volatile.Read(ref stop) == 0)
            {
                // An exception that left the thread's delegate would end the whole test process;
                // kept in the queue, it fails the test at Assert.Empty instead.
                try
                {
                    Send(mine, handlers, big);
                }
                catch (Exception exception)
                {
                    escaped.Enqueue(exception);
                }

                Thread.Sleep(mine.Next(0, 3));
            }
        })
        { IsBackground = true, Name = "sender " + thread }).ToList();
        senders.ForEach(s => s.Start());

        try
        {
            for (var round = 0; round < Rounds; round++)
            {
                Thread.Sleep(random.Next(20, 80));
                // Of the 30 rounds, ten kill the launcher and ten pause it; in the other ten (2,
                // 5, up to 29) it is left running.
                switch (round % 3)
                {
                    case 0:
                        // The launcher dies with whatever it was reading or writing.
                        launcher.Kill();
                        launcher.Dispose();
                        Thread.Sleep(random.Next(0, 30));
                        launcher = StartLauncher(port);
                        kills++;
                        break;
                    case 1:
                        // The launcher stops reading for a while; its kernel keeps the connection and the listener.
                        Signal(launcher, "STOP");
                        Thread.Sleep(random.Next(50, 300));
                        Signal(launcher, "CONT");
                        stops++;
                        break;
                }

                if (random.Next(2) == 0)
                {
                    Bridge.Uninitialize();
                    Bridge.Initialize(GameId, PrivateKey);
                    cycles++;
                }

                // The reconnection spacing runs on the fake clock, so each round moves it 30
                // seconds on to make a reconnection due without a real wait.
                Clock.Advance(TimeSpan.FromSeconds(DesktopReconnectSeconds));
            }

            Volatile.Write(ref stop, 1);
            // A sender looks at the flag only between sends, so a join that runs out points to a
            // bridge call that did not return.
            Assert.All(senders, s => Assert.True(s.Join(TimeSpan.FromSeconds(60)), s.Name + " never returned; log: " + LastLines(6)));

            Bridge.Uninitialize();
            Eventually(() => handlers.All(h => h.Calls > 0), "every handler's call; never called: " + handlers.Count(h => h.Calls == 0) + " of " + handlers.Count + " (" + string.Join(" | ", handlers.Where(h => h.Calls == 0).Take(3).Select(h => h.Kinds)) + ")");
            var twice = handlers.Where(h => h.Calls > 1).Select(h => h.Kinds).ToList();
            Assert.True(twice.Count == 0, "called more than once: " + string.Join(" | ", twice.Take(5)));
            Assert.Empty(escaped);
            Assert.Empty(MultiLineRecords);

            // The link serves as a fresh one.
            var last = new CountingHandler<OpenSecuritySettingsOutput>();
            // No Initialize comes between the teardown above and this request, so the request
            // itself has to bring the link up again.
            Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput(), last);
            Eventually(() => last.Calls > 0, "the answer after the load; log: " + LastLines(5));
            Assert.Equal("ok 1, error 0, abort 0", last.Kinds);
        }
        finally
        {
            // Repeated here because a failed assertion in the rounds skips the first write, and
            // the senders would go on after the test.
            Volatile.Write(ref stop, 1);
            launcher.Dispose();
        }

        figures.Report("senders", Senders);
        figures.Report("handlers", handlers.Count);
        figures.Report("answered", handlers.Count(h => h.Kinds.StartsWith("ok 1", StringComparison.Ordinal)));
        figures.Report("launcher kills (SIGKILL)", kills);
        figures.Report("launcher stops (SIGSTOP, SIGCONT)", stops);
        figures.Report("Uninitialize/Initialize cycles", cycles);
        figures.Report("failed write attempts", CountLines("QuillmarkBridge. SendWithRetries; Message: "));
        figures.Report("wall time (s)", watch.Elapsed.TotalSeconds.ToString("F2", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Four of the five choices register a handler; ScheduleNotification takes none, so it adds
    /// traffic but no tally.
    /// </summary>
    private void Send(Random random, ConcurrentBag<ICounted> handlers, string big)
    {
        switch (random.Next(5))
        {
            case 0:
            {
                var handler = new Counted<UserInteractionOutput>();
                handlers.Add(handler);
                Bridge.UserInteraction(new UserInteractionInput { UserIds = [random.Next()] }, handler);
                break;
            }

            case 1:
            {
                // A large request: the launcher that stops reading makes its write block and time out.
                var handler = new Counted<OpenSecuritySettingsOutput>();
                handlers.Add(handler);
                // One in four of these, so about one send in twenty, carries the text of 262,144
                // characters.
                Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput { TrackingData = random.Next(4) == 0 ? big : "t" }, handler);
                break;
            }

            case 2:
            {
                var handler = new Counted<CheckoutOutput>();
                handlers.Add(handler);
                Bridge.Checkout(new CheckoutInput { UnitedPriceId = random.Next(1, 100), BuyClickId = "c", ClientType = ClientType.Desktop }, handler);
                break;
            }

            case 3:
            {
                var handler = new Counted<GetUserGameInfoOutput>();
                handlers.Add(handler);
                Bridge.GetUserGameInfo(handler);
                break;
            }

            default:
                Bridge.ScheduleNotification(new ScheduleNotificationInput());
                break;
        }
    }

    /// <summary>
    /// The last two arguments fill the places where PeerFaultTests passes its cut position and its
    /// late mode; this class never asks for prices, the reply which that test has cut.
    /// </summary>
    private WorkerProcess StartLauncher(int port) =>
        WorkerProcess.Start("launcher", port.ToString(CultureInfo.InvariantCulture), GameId.ToString(CultureInfo.InvariantCulture), PrivateKey, Peer.Salt, "1", "first");

    /// <summary>
    /// Runs the system's kill tool, since Process offers no method for STOP or CONT. WaitForExit is
    /// tested first because ExitCode throws while the process still runs.
    /// </summary>
    private static void Signal(WorkerProcess process, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(kill.WaitForExit(10_000) && kill.ExitCode == 0, "kill -" + signal);
    }

    /// <summary>
    /// Port 0 makes the system pick a free port; the listener is closed on return, so that the
    /// launcher can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    private sealed class Counted<T> : ICounted, IResponseHandler<T>
    {
        private readonly CountingHandler<T> _inner = new();

        public int Calls => _inner.Calls;

        public string Kinds => _inner.Kinds;

        public void OnOk(T data) => _inner.OnOk(data);

        public void OnError(Exception exception) => _inner.OnError(exception);

        public void OnAbort() => _inner.OnAbort();
    }
}
