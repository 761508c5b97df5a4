using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Engine;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Services.Hosting;
using MobileDispatcher = Quillmark.Mobile.Common.Misc.MainThreadDispatcher;

namespace Quillmark.Benchmarks.Http;

/// <summary>
/// 1,000 requests against a stand-in service on 127.0.0.1 with up to 32 in flight: the mobile SDK's transport
/// (a blocking worker per request, answers through the main-thread dispatcher) beside HttpClient called directly
/// with the same concurrency.
/// </summary>
[MemoryDiagnoser]
public class HttpTransportBenchmarks
{
    public const int Requests = 1_000;
    public const int InFlight = 32;
    public const string Path = "bench/user";

    public const string Body =
        "{\"uid\":\"1001\",\"name\":\"Bench Player\",\"email\":\"player@quillmark.example\",\"locale\":\"en\",\"currency\":\"USD\","
        + "\"country\":\"US\",\"level\":42,\"gold\":123456,\"alliance\":\"Northern Quills\"}";

    private StandInServer _server = null!;
    private HttpRound _round = null!;
    private HttpClient _direct = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _server = Start();
        World.Reset();
        World.CreateObject("MainThreadDispatcher").AddComponent<MobileDispatcher>();
        World.RunFrame();
        _round = new HttpRound(new SafeParallelHttpClient(new HttpClient { BaseAddress = _server.BaseAddress }, "BenchClient"), Path);
        _direct = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _direct.Dispose();
        _server.Dispose();
        World.Reset();
    }

    /// <summary>The stand-in service: one endpoint answering a small JSON record.</summary>
    public static StandInServer Start() =>
        StandInServer.Start(app => app.MapGet("/" + Path, () => Results.Text(Body, "application/json")));

    [Benchmark(Description = "SafeParallelHttpClient via dispatcher")]
    public int Transport() => _round.Run(Requests, InFlight);

    [Benchmark(Baseline = true, Description = "HttpClient directly")]
    public int Direct() => DirectAsync().GetAwaiter().GetResult();

    private async Task<int> DirectAsync()
    {
        _next = 0;
        var workers = new Task<int>[InFlight];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = Worker();
        }

        var answered = 0;
        foreach (var count in await Task.WhenAll(workers).ConfigureAwait(false))
        {
            answered += count;
        }

        return answered == Requests ? answered : throw new InvalidOperationException("Answered " + answered + ".");
    }

    private async Task<int> Worker()
    {
        var answered = 0;
        while (Interlocked.Increment(ref _next) <= Requests)
        {
            using var response = await _direct.GetAsync(Path).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            answered += body.Length > 0 ? 1 : 0;
        }

        return answered;
    }
}
