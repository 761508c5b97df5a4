using System.Globalization;
using Quillmark.Engine;
using Quillmark.Mobile.Common.Misc.Clients;
using MobileDispatcher = Quillmark.Mobile.Common.Misc.MainThreadDispatcher;

namespace Quillmark.Benchmarks.Http;

/// <summary>
/// Records how long each main-thread frame takes while rounds of growing size run through the mobile transport:
/// the frames must stay short and flat however many requests are under way, since no frame waits on the network.
/// Then runs the transport and HttpClient in interleaved rounds (<see cref="RatioProbe"/>).
/// </summary>
public static class FrameProbe
{
    public static void Run(TextWriter output)
    {
        using var server = HttpTransportBenchmarks.Start();
        World.Reset();
        World.CreateObject("MainThreadDispatcher").AddComponent<MobileDispatcher>();
        World.RunFrame();
        var round = new HttpRound(new SafeParallelHttpClient(new HttpClient { BaseAddress = server.BaseAddress }, "BenchClient"), HttpTransportBenchmarks.Path);

        // Warm the pool, the connections and the code first.
        round.Run(HttpTransportBenchmarks.DefaultRequests, HttpTransportBenchmarks.InFlight);

        output.WriteLine("| requests | in flight | frames | median frame (µs) | p99 frame (µs) | max frame (µs) |");
        output.WriteLine("|---:|---:|---:|---:|---:|---:|");
        foreach (var requests in new[] { 100, 1_000, 10_000 })
        {
            var frames = new List<double>(1 << 22);
            round.Run(requests, HttpTransportBenchmarks.InFlight, frames);
            frames.Sort();
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| {requests} | {HttpTransportBenchmarks.InFlight} | {frames.Count} | {At(frames, 0.5):F1} | {At(frames, 0.99):F1} | {frames[^1] * 1000:F1} |"));
        }

        using var directClient = new HttpClient { BaseAddress = server.BaseAddress };
        var direct = new DirectRound(directClient, HttpTransportBenchmarks.Path);
        direct.Run(HttpTransportBenchmarks.DefaultRequests, HttpTransportBenchmarks.InFlight);
        RatioProbe.Run(output, round, direct);

        World.Reset();
    }

    private static double At(List<double> sorted, double quantile) => sorted[(int)((sorted.Count - 1) * quantile)] * 1000;
}
