using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Quillmark.Desktop;
using Quillmark.Desktop.Dto;
using Quillmark.Services.Launcher;

namespace Quillmark.Benchmarks.Launcher;

/// <summary>
/// Two figures of the launcher link that BenchmarkDotNet does not give: the round trip against the raw echo in
/// interleaved rounds in one process (both sides then share whatever else the machine is doing), and the memory
/// that one large reply frame leaves held after a full collection, against the frame's size.
/// </summary>
public static class LauncherProbe
{
    private const int Rounds = 9;
    private const int PerRound = 2000;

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
            RoundTrips(output, link, quietLink);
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

    private static void RoundTrips(TextWriter output, LauncherLinkBenchmarks link, bool quietLink)
    {
        for (var i = 0; i < PerRound; i++)
        {
            link.Bridge();
            link.RawEcho();
        }

        // One bridge round trip and one raw echo by turns, each timed alone, so that both sides meet the same load of
        // the machine; the median of each side makes a round.
        output.WriteLine("| round | bridge median (µs) | raw echo median (µs) | ratio |");
        output.WriteLine("|---:|---:|---:|---:|");
        var ratios = new List<double>();
        var bridge = new double[PerRound];
        var raw = new double[PerRound];
        for (var round = 1; round <= Rounds; round++)
        {
            for (var i = 0; i < PerRound; i++)
            {
                if ((i & 1) == 0)
                {
                    bridge[i] = Time(link.Bridge, quietLink);
                    raw[i] = Time(link.RawEcho, quietLink);
                }
                else
                {
                    raw[i] = Time(link.RawEcho, quietLink);
                    bridge[i] = Time(link.Bridge, quietLink);
                }
            }

            var ratio = Median(bridge) / Median(raw);
            ratios.Add(ratio);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {round} | {Median(bridge):F1} | {Median(raw):F1} | {ratio:F3} |"));
        }

        ratios.Sort();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round trip ratio over {Rounds} rounds: {ratios[0]:F3} to {ratios[^1]:F3}, median {ratios[Rounds / 2]:F3}"));
    }

    private static double Time<T>(Func<T> operation, bool quietLink)
    {
        if (quietLink)
        {
            Thread.Sleep(1);
        }

        var started = Stopwatch.GetTimestamp();
        operation();
        return Stopwatch.GetElapsedTime(started).TotalMicroseconds;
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
