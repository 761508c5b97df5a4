using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Quillmark.Desktop;
using Quillmark.Desktop.Dto;
using Quillmark.Services.Launcher;

namespace Quillmark.Benchmarks.Launcher;

/// <summary>
/// The figures of the launcher link that BenchmarkDotNet does not give: the time from a request's send to its reply's
/// handler against a raw client whose read thread does the same hand-over, and against the same client that also
/// writes and reads the envelopes with System.Text.Json, in interleaved rounds in one process (all sides then share
/// whatever else the machine is doing); the process's CPU per round trip; what an idle link costs;
/// and the memory that one large reply frame leaves held after a full collection, against the frame's size.
/// </summary>
public static class LauncherProbe
{
    private const int Rounds = 5;
    private const int PerRound = 2000;
    private static readonly TimeSpan _firstWarmUp = TimeSpan.FromSeconds(2);

    /// <param name="output">Where the tables go.</param>
    /// <param name="frameMegabytes">The sizes of the large reply frames.</param>
    /// <param name="roundTripsOnly">Leave the large frames out.</param>
    /// <param name="quietLink">
    /// Let the link rest for a millisecond before every timed round trip, as between a game's occasional requests:
    /// every thread involved has then gone to sleep, and each round trip pays its wake-ups.
    /// </param>
    public static void Run(TextWriter output, IReadOnlyList<int>? frameMegabytes = null, bool roundTripsOnly = false, bool quietLink = false)
    {
        var link = new LauncherLinkBenchmarks();
        link.Setup();
        try
        {
            link = RoundTrips(output, link, quietLink);
            if (!roundTripsOnly)
            {
                LargeFrames(output, link, frameMegabytes ?? [1, 16, 128]);
            }
        }
        finally
        {
            link.Cleanup();
        }
    }

    private static LauncherLinkBenchmarks RoundTrips(TextWriter output, LauncherLinkBenchmarks link, bool quietLink)
    {
        WarmUp(link, _firstWarmUp);

        // The four by turns, each timed alone, so that all meet the same load of the machine. The figure that
        // counts is the time from the send to the reply's handler on the read thread: the bridge's and the raw
        // client's read threads do the same hand-over, so the ratio shows what the bridge adds to it; the second raw
        // client also writes the request's envelope and reads the reply's, so its ratio shows what the bridge adds
        // beyond the work that the link's format asks of any client. The raw echo, received on the calling thread,
        // wakes no second thread and is a reference only.
        var perRound = quietLink ? PerRound / 4 : PerRound;
        output.WriteLine("| round | bridge: send to handler (µs) | raw hand-over: send to handler (µs) | ratio | raw + JSON: send to handler (µs) | ratio to it | bridge round trip (µs) | raw hand-over round trip (µs) | raw + JSON round trip (µs) | raw echo (µs) |");
        output.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        var ratios = new List<double>();
        var bridgeAll = new List<double>();
        var handOverAll = new List<double>();
        var jsonRatios = new List<double>();
        var jsonAll = new List<double>();
        var jsonTrips = new List<double>();
        var bridgeTrips = new List<double>();
        var handOverTrips = new List<double>();
        var echoAll = new List<double>();
        var bridge = new double[perRound];
        var handOver = new double[perRound];
        var bridgeTrip = new double[perRound];
        var handOverTrip = new double[perRound];
        var json = new double[perRound];
        var jsonTrip = new double[perRound];
        var echo = new double[perRound];
        for (var round = 1; round <= Rounds; round++)
        {
            if (round > 1)
            {
                // Each round starts every side anew (the bridge's link, the raw clients and the launcher's threads
                // serving them), so that the launch's figure comes from five placements of each side's threads on
                // the cores, not from wherever one set of them happened to land.
                link.Cleanup();
                link = new LauncherLinkBenchmarks();
                link.Setup();
                WarmUp(link, TimeSpan.Zero);
            }

            for (var i = 0; i < perRound; i++)
            {
                // The order turns with each sample, so that none of the four always follows the same one.
                for (var turn = 0; turn < 4; turn++)
                {
                    switch ((i + turn) % 4)
                    {
                        case 0:
                            (bridge[i], bridgeTrip[i]) = Time(link.Bridge, () => link.Waiter.HandledAt, quietLink);
                            break;
                        case 1:
                            (handOver[i], handOverTrip[i]) = Time(link.RawHandOver, () => link.HandOver.HandledAt, quietLink);
                            break;
                        case 2:
                            (json[i], jsonTrip[i]) = Time(link.RawJsonHandOver, () => link.JsonHandOver.HandledAt, quietLink);
                            break;
                        default:
                            (_, echo[i]) = Time(link.RawEcho, () => 0, quietLink);
                            break;
                    }
                }
            }

            var ratio = Median(bridge) / Median(handOver);
            ratios.Add(ratio);
            var jsonRatio = Median(bridge) / Median(json);
            jsonRatios.Add(jsonRatio);
            jsonAll.AddRange(json);
            jsonTrips.AddRange(jsonTrip);
            bridgeAll.AddRange(bridge);
            handOverAll.AddRange(handOver);
            bridgeTrips.AddRange(bridgeTrip);
            handOverTrips.AddRange(handOverTrip);
            echoAll.AddRange(echo);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {round} | {Median(bridge):F1} | {Median(handOver):F1} | {ratio:F3} | {Median(json):F1} | {jsonRatio:F3} | {Median(bridgeTrip):F1} | {Median(handOverTrip):F1} | {Median(jsonTrip):F1} | {Median(echo):F1} |"));
        }

        ratios.Sort();
        jsonRatios.Sort();
        var launchRatio = Median([.. bridgeAll]) / Median([.. handOverAll]);
        var jsonLaunchRatio = Median([.. bridgeAll]) / Median([.. jsonAll]);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"send to handler, the launch's medians: bridge {Median([.. bridgeAll]):F1} µs, raw hand-over {Median([.. handOverAll]):F1} µs, ratio {launchRatio:F3} (rounds {ratios[0]:F3} to {ratios[^1]:F3}); raw + JSON {Median([.. jsonAll]):F1} µs, ratio {jsonLaunchRatio:F3} (rounds {jsonRatios[0]:F3} to {jsonRatios[^1]:F3}); round trip: bridge {Median([.. bridgeTrips]):F1} µs, raw hand-over {Median([.. handOverTrips]):F1} µs, raw + JSON {Median([.. jsonTrips]):F1} µs, raw echo {Median([.. echoAll]):F1} µs"));

        CpuPerRoundTrip(output, link, quietLink);
        IdleLink(output);
        return link;
    }

    /// <summary>
    /// Runs each of the four <see cref="PerRound"/> times, and for at least <paramref name="minimum"/>: the bridge's
    /// path has far more code than a raw client's, and the runtime compiles it for speed only once it has run for a
    /// while (tiered compilation), so a short warm-up measured the bridge's first round on slower code.
    /// </summary>
    private static void WarmUp(LauncherLinkBenchmarks link, TimeSpan minimum)
    {
        var began = Stopwatch.GetTimestamp();
        for (var i = 0; i < PerRound || Stopwatch.GetElapsedTime(began) < minimum; i++)
        {
            link.Bridge();
            link.RawHandOver();
            link.RawJsonHandOver();
            link.RawEcho();
        }
    }

    /// <summary>The process's CPU time per round trip, in blocks of each by turns (all threads: caller, read thread, launcher).</summary>
    private static void CpuPerRoundTrip(TextWriter output, LauncherLinkBenchmarks link, bool quietLink)
    {
        var block = quietLink ? 500 : 4000;
        var bridge = TimeSpan.Zero;
        var handOver = TimeSpan.Zero;
        var json = TimeSpan.Zero;
        var echo = TimeSpan.Zero;
        for (var pass = 0; pass < 3; pass++)
        {
            bridge += Cpu(() => link.Bridge(), block, quietLink);
            handOver += Cpu(() => link.RawHandOver(), block, quietLink);
            json += Cpu(() => link.RawJsonHandOver(), block, quietLink);
            echo += Cpu(() => link.RawEcho(), block, quietLink);
        }

        var trips = 3.0 * block;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"process CPU per round trip: bridge {bridge.TotalMicroseconds / trips:F1} µs, raw hand-over {handOver.TotalMicroseconds / trips:F1} µs, ratio {bridge / handOver:F3}; raw + JSON {json.TotalMicroseconds / trips:F1} µs, ratio {bridge / json:F3}; raw echo {echo.TotalMicroseconds / trips:F1} µs"));
    }

    private static TimeSpan Cpu(Action operation, int count, bool quietLink)
    {
        var before = ThreadCpu.Process();
        for (var i = 0; i < count; i++)
        {
            if (quietLink)
            {
                Thread.Sleep(1);
            }

            operation();
        }

        return ThreadCpu.Process() - before;
    }

    /// <summary>What a connected link that carries nothing costs: its read thread's CPU, and the whole process's.</summary>
    private static void IdleLink(TextWriter output)
    {
        var readThread = ThreadCpu.Find("QuillmarkBridge").Single();
        var quiet = TimeSpan.FromSeconds(5);
        var threadBefore = ThreadCpu.Of(readThread);
        var processBefore = ThreadCpu.Process();
        var started = Stopwatch.GetTimestamp();
        Thread.Sleep(quiet);
        var wall = Stopwatch.GetElapsedTime(started);
        var thread = ThreadCpu.Of(readThread) - threadBefore;
        var process = ThreadCpu.Process() - processBefore;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle link over {wall.TotalSeconds:F1} s: read thread {thread.TotalMilliseconds:F2} ms CPU ({100 * thread / wall:F3}% of a core), whole process {process.TotalMilliseconds:F1} ms ({100 * process / wall:F3}% of a core)"));
    }

    /// <summary>Times one operation: from its start to the moment its read thread had the reply, and to its return.</summary>
    private static (double ToHandler, double RoundTrip) Time<T>(Func<T> operation, Func<long> handledAt, bool quietLink)
    {
        if (quietLink)
        {
            Thread.Sleep(1);
        }

        var started = Stopwatch.GetTimestamp();
        operation();
        var ended = Stopwatch.GetTimestamp();
        var toHandler = handledAt() is var handled and > 0 ? Stopwatch.GetElapsedTime(started, handled).TotalMicroseconds : 0;
        return (toHandler, Stopwatch.GetElapsedTime(started, ended).TotalMicroseconds);
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static void LargeFrames(TextWriter output, LauncherLinkBenchmarks link, IReadOnlyList<int> frameMegabytes)
    {
        output.WriteLine();
        output.WriteLine("| reply frame | receive buffer after | held after a full collection | held beyond the receive buffer | allocated while it was read |");
        output.WriteLine("|---:|---:|---:|---:|---:|");
        foreach (var megabytes in frameMegabytes)
        {
            // A reply whose record carries one long text: the frame's text is 2 bytes per character.
            var text = LauncherPeer.Envelope("user_interaction", "{\"isSuccess\":true,\"errorMessage\":\"" + new string('q', (megabytes * 1024 * 1024 / 2) - 80) + "\"}");
            var frame = LauncherPeer.Frame(text);
            var textBytes = frame.Length - 8;
            text = null;

            link.Bridge();
            var bufferBefore = link.ReceiveBufferSize;
            var before = Held();
            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            link.Peer.Reply = frame;
            link.Bridge();
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            link.Peer.Reply = link.SmallReply;

            // The frame itself was alive at both measurements; the bridge's receive buffer is kept by rule (it grows
            // to the largest frame and is never shrunk).
            link.Bridge();
            var held = Held() - before;
            GC.KeepAlive(frame);
            var buffer = link.ReceiveBufferSize - bufferBefore;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {Mb(textBytes)} | {Mb(link.ReceiveBufferSize)} | {Mb(held)} ({(double)held / textBytes:F2}x) | {Mb(held - buffer)} ({(double)(held - buffer) / textBytes:F2}x) | {Mb(allocated)} ({(double)allocated / textBytes:F2}x) |"));
        }
    }

    private static long Held()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    private static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):F1} MB");
}
