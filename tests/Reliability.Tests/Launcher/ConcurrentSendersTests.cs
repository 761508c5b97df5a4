/*
 * Pushes 8,000 requests from eight threads through one bridge while its connection is dropped or
 * its writes are blocked, to show that frames stay whole and that a handler is called exactly
 * once. Requests pass through a FrameRelay to the test peer, and a separate task makes the faults.
 * Once the senders and then that task have ended, probe requests show that the link answers again.
 * Uninitialize and the end of the relay's connections come before the final counts, because until
 * then handlers may be waiting and frames may be in transit.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Quillmark.Desktop.Dto;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Launcher;

public sealed class ConcurrentSendersTests(ITestOutputHelper output) : LinkTest
{
    private const int Threads = 8;
    /// <summary>
    /// A multiple of the eight request kinds, so each thread sends each kind 125 times, 1,000 of
    /// each in all; six kinds take a handler, which makes 6,000 tracked handlers.
    /// </summary>
    private const int RequestsPerThread = 1000;
    private const int Seed = 3401;
    /// <summary>
    /// After four stalls, each with a pause of 50 to 199 ms and 1,500 ms without reading, the fault
    /// task only idles, so the stalls take about 7 seconds at most.
    /// </summary>
    private const int MaxStalls = 4;

    // In the stall row one request in eight carries a text of 16,000 characters, so that a launcher that stops
    // reading soon has the buffers between the two ends full and the bridge's write blocks.
    private static readonly string LargeText = new('t', 16_000);

    /// <summary>
    /// Has to name each method that the senders and the probes below use: a received request with
    /// another name is counted as torn.
    /// </summary>
    private static readonly string[] _knownMethods =
    [
        "get_user_game_info", "get_prices", "user_interaction", "open_security_settings", "open_invitation_window",
        "user_signin_complete", "schedule_notification", "clear_notifications",
    ];

    public enum Fault
    {
        /// <summary>The peer drops the connection every 20 to 80 ms.</summary>
        Drops,

        /// <summary>The launcher stops reading for 1.5 s now and then, so the bridge's writes block and time out.</summary>
        Stalls,
    }

    [Theory]
    [InlineData(Fault.Drops)]
    [InlineData(Fault.Stalls)]
    public async Task Eight_threads_sending_while_the_launcher_misbehaves_never_tear_a_frame_nor_call_a_handler_twice(Fault fault)
    {
        var figures = new Figures(output, "launcher.load." + fault.ToString().ToLowerInvariant());
        var handlers = new ConcurrentBag<ICounted>();
        using var relay = new FrameRelay(Peer.Port);
        PointBridgeAt(relay.SocketAddress, Peer.Salt);
        var failedWrites = 0;
        // The count rests on the start of the bridge's log text: if that wording changes,
        // failedWrites stays 0 and the Stalls row fails its own check. Interlocked, because
        // several senders can log at once.
        Bridge.Log += (level, text) =>
        {
            if (text.StartsWith("QuillmarkBridge. SendWithRetries; Message: ", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref failedWrites);
            }
        };
        using var stopFaults = new CancellationTokenSource();
        // A plain int is enough: the fault task alone writes it, and it is read elsewhere only
        // after that task has been awaited.
        var faults = 0;
        var watch = Stopwatch.StartNew();

        // Now and then the peer drops the connection, or the launcher stops reading for a while; the next request
        // (or the read thread) connects again.
        var faulter = Task.Run(() =>
        {
            var random = new Random(Seed);
            // Checked only between rounds, so a stall under way reaches Resume before the task
            // ends; otherwise the relay would stay shut and no probe would get through.
            while (!stopFaults.IsCancellationRequested)
            {
                if (fault == Fault.Drops)
                {
                    Thread.Sleep(random.Next(20, 80));
                    if (Peer.HasClient)
                    {
                        Peer.CloseConnection();
                        faults++;
                    }
                }
                else if (faults < MaxStalls)
                {
                    Thread.Sleep(random.Next(50, 200));
                    relay.Stall();
                    Thread.Sleep(1500);
                    relay.Resume();
                    faults++;
                }
                else
                {
                    Thread.Sleep(10);
                }
            }
        });

        // LongRunning asks for threads outside the pool, since a sender can block in a write
        // during a stall; ToArray runs the lazy query at once, which starts all eight.
        var senders = Enumerable.Range(0, Threads).Select(thread => Task.Factory.StartNew(
            () =>
            {
                for (var i = 0; i < RequestsPerThread; i++)
                {
                    // Adding the thread number shifts the threads against each other: at i = 0
                    // thread 0 takes case 0 and thread 7 the default, so different kinds of frame
                    // meet on the connection.
                    switch ((thread + i) % 8)
                    {
                        case 0:
                            Bridge.GetUserGameInfo(Track(handlers, new Counted<GetUserGameInfoOutput>()));
                            break;
                        case 1:
                            Bridge.GetPrices(Track(handlers, new Counted<List<GetPricesOutput>>()));
                            break;
                        case 2:
                            Bridge.UserInteraction(new UserInteractionInput { UserIds = [thread, i], Interaction = i }, Track(handlers, new Counted<UserInteractionOutput>()));
                            break;
                        case 3:
                            // Thread 0 gets here first at i = 3: in the Stalls row its text is "3"
                            // and 16,000 letters, 32,002 bytes in UTF-16, about twice the relay's
                            // receive buffer setting of 16 KiB; in the Drops row it is just "3".
                            Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput { TrackingData = i + (fault == Fault.Stalls ? LargeText : string.Empty) }, Track(handlers, new Counted<OpenSecuritySettingsOutput>()));
                            break;
                        case 4:
                            Bridge.OpenInvitationWindow(Track(handlers, new Counted<EmptyOutput>()));
                            break;
                        case 5:
                            Bridge.UserSignInComplete(new UserSignInCompleteInput(), Track(handlers, new Counted<EmptyOutput>()));
                            break;
                        case 6:
                            Bridge.ScheduleNotification(new ScheduleNotificationInput());
                            break;
                        default:
                            Bridge.ClearNotifications();
                            break;
                    }
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default)).ToArray();

        await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(120));
        // The faults have to be over before the probes start, or a fresh drop could take a probe
        // down too. The longest round lasts about 1.7 s, well inside the 10 s allowed.
        await stopFaults.CancelAsync();
        await faulter.WaitAsync(TimeSpan.FromSeconds(10));
        var sendTime = watch.Elapsed;

        // Once the faults stop, a last request is answered. It may still be written into the connection of the
        // last drop before the read thread has seen that drop: then it is lost with that connection, the read
        // thread reconnects after its spacing (on the fake clock) and aborts it, and the next one goes through.
        var probes = new List<CountingHandler<OpenSecuritySettingsOutput>>();
        for (var attempt = 0; attempt < 3 && !probes.Any(p => p.Ok == 1); attempt++)
        {
            var probe = new CountingHandler<OpenSecuritySettingsOutput>();
            probes.Add(probe);
            var connections = Peer.Connections;
            Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput(), probe);
            Eventually(() => probe.Ok == 1 || !Bridge.Connected, "the answer after the load, or the loss of its connection; log: " + LastLines(5));
            if (probe.Ok == 0)
            {
                ReconnectByReadThread(connections);
                Eventually(() => probe.Abort == 1, "the lost request's abort");
            }
        }

        Assert.Contains(probes, p => p.Ok == 1);
        // Aborts the handlers still waiting for a reply, which is what lets the check below demand
        // that none was left uncalled.
        Bridge.Uninitialize();

        // Every connection ends once the launcher has read what was passed on: only then has it seen every frame.
        Eventually(() => relay.Live == 0, "the relay's connections to end");

        var requests = Peer.Requests;
        var torn = requests.Count(r => !r.SignatureValid || !_knownMethods.Contains(r.Method));
        Assert.True(torn == 0, $"{torn} frames arrived torn or interleaved, e.g. {requests.FirstOrDefault(r => !r.SignatureValid || !_knownMethods.Contains(r.Method))?.Text[..Math.Min(200, requests.First(r => !r.SignatureValid || !_knownMethods.Contains(r.Method)).Text.Length)]}");
        Assert.True(relay.GarbageHeaders == 0, $"{relay.GarbageHeaders} frame headers arrived as garbage: the stream went on after a torn or doubled frame");
        if (fault == Fault.Stalls)
        {
            // Otherwise the row tested nothing: the stalls must have made writes fail.
            Assert.True(failedWrites > 0, "no write failed during the stalls");
        }

        Assert.All(probes, p => Assert.Equal(1, p.Calls));
        // Two separate counts, because a sum of calls would hide one handler called twice and
        // another not called at all.
        var twice = handlers.Count(h => h.Calls > 1);
        var never = handlers.Count(h => h.Calls == 0);
        Assert.Equal(0, twice);
        Assert.Equal(0, never);
        Assert.Empty(MultiLineRecords);

        figures.Report("requests sent", Threads * RequestsPerThread);
        figures.Report("frames received and checked by the peer", requests.Count);
        figures.Report("frames torn or interleaved", torn);
        figures.Report("frame headers that were garbage", relay.GarbageHeaders);
        figures.Report("frames cut off by the end of their connection", relay.CutFrames);
        figures.Report("write attempts that failed", failedWrites);
        figures.Report(fault == Fault.Drops ? "connection drops" : "stalls of 1.5 s", faults);
        figures.Report("connections", Peer.Connections);
        figures.Report("replies delivered (OnOk)", handlers.Sum(h => h.OkCount));
        figures.Report("handlers aborted (OnAbort)", handlers.Sum(h => h.AbortCount));
        figures.Report("handlers with OnError", handlers.Sum(h => h.ErrorCount));
        figures.Report("handlers called twice", twice);
        figures.Report("handlers never called", never);
        figures.Report("requests needed to see the link answer after the load", probes.Count);
        figures.Report("send time (s)", sendTime.TotalSeconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Runs while the bridge call's arguments are evaluated, so the handler is in the bag even if
    /// it is never called back. Returning T keeps the concrete type that the bridge's parameter
    /// needs.
    /// </summary>
    private static T Track<T>(ConcurrentBag<ICounted> bag, T handler)
        where T : ICounted
    {
        bag.Add(handler);
        return handler;
    }

    /// <summary>
    /// Lets handlers for different reply types share one bag and be summed without knowing T.
    /// </summary>
    private interface ICounted
    {
        int Calls { get; }

        int OkCount { get; }

        int AbortCount { get; }

        int ErrorCount { get; }
    }

    private sealed class Counted<T> : ICounted, Quillmark.Desktop.Entities.IResponseHandler<T>
    {
        private readonly CountingHandler<T> _inner = new();

        public int Calls => _inner.Calls;

        public int OkCount => _inner.Ok;

        public int AbortCount => _inner.Abort;

        public int ErrorCount => _inner.Error;

        public void OnOk(T data) => _inner.OnOk(data);

        public void OnError(Exception exception) => _inner.OnError(exception);

        public void OnAbort() => _inner.OnAbort();
    }
}
