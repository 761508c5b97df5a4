using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Engine;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Services.Hosting;
using MobileDispatcher = Quillmark.Mobile.Common.Misc.MainThreadDispatcher;

namespace Quillmark.Benchmarks.Http;

/// <summary>
/// 1,000 and 10,000 requests against a stand-in service on 127.0.0.1 with up to 32 in flight: the mobile SDK's
/// transport (a work item per request that awaits the network, answers through the main-thread dispatcher, where each
/// callback sends the next request) beside HttpClient called directly with the same concurrency.
/// </summary>
[MemoryDiagnoser]
public class HttpTransportBenchmarks
{
    public const int DefaultRequests = 1_000;
    public const int InFlight = 32;
    public const string Path = "bench/user";

    public const string Body =
        "{\"uid\":\"1001\",\"name\":\"Bench Player\",\"email\":\"player@quillmark.example\",\"locale\":\"en\",\"currency\":\"USD\","
        + "\"country\":\"US\",\"level\":42,\"gold\":123456,\"alliance\":\"Northern Quills\"}";

    private StandInServer _server = null!;
    private HttpRound _round = null!;
    private HttpClient _directClient = null!;
    private DirectRound _direct = null!;

    /// <summary>Requests per invocation: the smoke run takes the first.</summary>
    [Params(DefaultRequests, 10_000)]
    public int Requests { get; set; } = DefaultRequests;

    [GlobalSetup]
    public void Setup()
    {
        _server = Start();
        World.Reset();
        World.CreateObject("MainThreadDispatcher").AddComponent<MobileDispatcher>();
        World.RunFrame();
        _round = new HttpRound(new SafeParallelHttpClient(new HttpClient { BaseAddress = _server.BaseAddress }, "BenchClient"), Path);
        _directClient = new HttpClient { BaseAddress = _server.BaseAddress };
        _direct = new DirectRound(_directClient, Path);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _directClient.Dispose();
        _server.Dispose();
        World.Reset();
    }

    /// <summary>The stand-in service: one endpoint answering a small JSON record.</summary>
    public static StandInServer Start() =>
        StandInServer.Start(app => app.MapGet("/" + Path, () => Results.Text(Body, "application/json")));

    [Benchmark(Description = "SafeParallelHttpClient via dispatcher")]
    public int Transport() => _round.Run(Requests, InFlight);

    [Benchmark(Baseline = true, Description = "HttpClient directly")]
    public int Direct() => _direct.Run(Requests, InFlight);
}
