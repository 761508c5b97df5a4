using System.Diagnostics;
using System.Globalization;

namespace Quillmark.Benchmarks.Http;

/// <summary>
/// The transport against HttpClient in interleaved rounds in one process, so that both sides meet the same moments of
/// a shared machine: blocks of round pairs (the order swapped at every pair), each block giving the median of its
/// pairs' ratios (a pair's two rounds run back to back, so they meet the same load). The range of the block ratios is
/// the figure; a goal holds only when all of it does.
/// </summary>
public static class RatioProbe
{
    public static void Run(TextWriter output, HttpRound transport, DirectRound direct, int blocks = 5)
    {
        // Both sides warm alike (tiered compilation, the pool's threads, the connections) before anything is timed.
        for (var i = 0; i < 3; i++)
        {
            transport.Run(10_000, HttpTransportBenchmarks.InFlight);
            direct.Run(10_000, HttpTransportBenchmarks.InFlight);
        }

        output.WriteLine();
        output.WriteLine("| requests | in flight | blocks x pairs | transport median (ms) | HttpClient median (ms) | ratio range (min-max) | ratio of medians |");
        output.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
        // About as many requests per block at either size, so that short rounds do not make a noisier figure.
        foreach (var (requests, pairs) in new[] { (1_000, 61), (10_000, 25) })
        {
            var ratios = new List<double>();
            var allTransport = new List<double>();
            var allDirect = new List<double>();
            for (var block = 0; block < blocks; block++)
            {
                var transportTimes = new List<double>();
                var directTimes = new List<double>();
                var pairRatios = new List<double>();
                for (var pair = 0; pair < pairs; pair++)
                {
                    if (pair % 2 == 0)
                    {
                        transportTimes.Add(Time(() => transport.Run(requests, HttpTransportBenchmarks.InFlight)));
                        directTimes.Add(Time(() => direct.Run(requests, HttpTransportBenchmarks.InFlight)));
                    }
                    else
                    {
                        directTimes.Add(Time(() => direct.Run(requests, HttpTransportBenchmarks.InFlight)));
                        transportTimes.Add(Time(() => transport.Run(requests, HttpTransportBenchmarks.InFlight)));
                    }

                    pairRatios.Add(transportTimes[^1] / directTimes[^1]);
                }

                ratios.Add(Median(pairRatios));
                allTransport.AddRange(transportTimes);
                allDirect.AddRange(directTimes);
            }

            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| {requests} | {HttpTransportBenchmarks.InFlight} | {blocks} x {pairs} | {Median(allTransport):F2} | {Median(allDirect):F2} | {ratios.Min():F3}-{ratios.Max():F3} | {Median(allTransport) / Median(allDirect):F3} |"));
            output.WriteLine("  block ratios: " + string.Join(", ", ratios.Select(r => r.ToString("F3", CultureInfo.InvariantCulture))));
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"  allocated per request (every thread, server included): transport {Allocated(() => transport.Run(requests, HttpTransportBenchmarks.InFlight)) / requests:F0} B, HttpClient {Allocated(() => direct.Run(requests, HttpTransportBenchmarks.InFlight)) / requests:F0} B; gen-0 collections per round: transport {Collections(() => transport.Run(requests, HttpTransportBenchmarks.InFlight))}, HttpClient {Collections(() => direct.Run(requests, HttpTransportBenchmarks.InFlight))}; GC pause per round (ms): transport {Paused(() => transport.Run(requests, HttpTransportBenchmarks.InFlight)):F2}, HttpClient {Paused(() => direct.Run(requests, HttpTransportBenchmarks.InFlight)):F2}"));
        }
    }

    private static double Time(Func<int> round)
    {
        var start = Stopwatch.GetTimestamp();
        round();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Allocated(Func<int> round)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        round();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    private static double Paused(Func<int> round)
    {
        var before = GC.GetTotalPauseDuration();
        round();
        return (GC.GetTotalPauseDuration() - before).TotalMilliseconds;
    }

    private static int Collections(Func<int> round)
    {
        var before = GC.CollectionCount(0);
        round();
        return GC.CollectionCount(0) - before;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
