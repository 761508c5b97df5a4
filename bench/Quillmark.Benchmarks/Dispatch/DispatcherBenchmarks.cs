using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quillmark.Benchmarks.Harness;
using Quillmark.Engine;
using DesktopDispatcher = Quillmark.Desktop.Entities.MainThreadDispatcher;
using MobileDispatcher = Quillmark.Mobile.Common.Misc.MainThreadDispatcher;

namespace Quillmark.Benchmarks.Dispatch;

/// <summary>
/// Four threads post while one thread drains: the two SDKs' main-thread dispatchers, drained by engine frames,
/// beside a bare ConcurrentQueue of actions drained in a loop. Figures are per action. "Post and drain" runs both
/// sides at once; "Drain" has the four threads post everything first (outside the measurement) and times the
/// drain alone, which is where the dispatchers' own work lies. The rounds sample a group's three in one process:
/// they then post from the same four threads, and where the scheduler put those threads, which moves the contended
/// figure by a factor of two, is the same for all three.
/// </summary>
[MemoryDiagnoser]
[SharedProcess]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DispatcherBenchmarks
{
    public const int Producers = 4;
    public const int PerProducer = 100_000;
    public const int Total = Producers * PerProducer;

    private readonly ConcurrentQueue<Action> _bare = new();
    private ProducerGang _gang = null!;
    private MobileDispatcher _mobile = null!;
    private DesktopDispatcher _desktop = null!;
    private Action _count = null!;
    private Action<Action> _postMobile = null!;
    private Action<Action> _postDesktop = null!;
    private Action<Action> _postBare = null!;
    private int _drained;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _mobile = World.CreateObject("MobileDispatcher").AddComponent<MobileDispatcher>();
        _desktop = World.CreateObject("DesktopDispatcher").AddComponent<DesktopDispatcher>();

        // Start hooks run in the first frame; run it before anything is measured.
        World.RunFrame();
        _gang = new ProducerGang(Producers);

        // Only the draining thread runs the action, so a plain increment is enough.
        _count = () => _drained++;
        _postMobile = _mobile.Enqueue;
        _postDesktop = _desktop.Enqueue;
        _postBare = _bare.Enqueue;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _gang.Dispose();
        World.Reset();
    }

    [Benchmark(OperationsPerInvoke = Total, Description = "Mobile MainThreadDispatcher"), BenchmarkCategory("Post and drain")]
    public int Mobile()
    {
        Begin(_postMobile);
        while (_drained < Total)
        {
            World.RunFrame();
        }

        return End();
    }

    [Benchmark(OperationsPerInvoke = Total, Description = "Desktop MainThreadDispatcher"), BenchmarkCategory("Post and drain")]
    public int Desktop()
    {
        Begin(_postDesktop);
        while (_drained < Total)
        {
            World.RunFrame();
        }

        return End();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Total, Description = "bare ConcurrentQueue<Action>"), BenchmarkCategory("Post and drain")]
    public int BareQueue()
    {
        Begin(_postBare);
        var queue = _bare;
        while (_drained < Total)
        {
            while (queue.TryDequeue(out var action))
            {
                action();
            }
        }

        return End();
    }

    [IterationSetup(Target = nameof(MobileDrain))]
    public void FillMobile() => Fill(_postMobile);

    [IterationSetup(Target = nameof(DesktopDrain))]
    public void FillDesktop() => Fill(_postDesktop);

    [IterationSetup(Target = nameof(BareDrain))]
    public void FillBare() => Fill(_postBare);

    [Benchmark(OperationsPerInvoke = Total, Description = "Mobile MainThreadDispatcher"), BenchmarkCategory("Drain")]
    public int MobileDrain()
    {
        // One frame runs everything that is waiting.
        World.RunFrame();
        return Drained();
    }

    [Benchmark(OperationsPerInvoke = Total, Description = "Desktop MainThreadDispatcher"), BenchmarkCategory("Drain")]
    public int DesktopDrain()
    {
        World.RunFrame();
        return Drained();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Total, Description = "bare ConcurrentQueue<Action>"), BenchmarkCategory("Drain")]
    public int BareDrain()
    {
        var queue = _bare;
        while (queue.TryDequeue(out var action))
        {
            action();
        }

        return Drained();
    }

    private void Fill(Action<Action> post)
    {
        Begin(post);
        _gang.Wait();
    }

    private int Drained() =>
        _drained == Total ? _drained : throw new InvalidOperationException("Drained " + _drained + " of " + Total + ".");

    private void Begin(Action<Action> post)
    {
        _drained = 0;
        _gang.Start(post, _count, PerProducer);
    }

    private int End()
    {
        _gang.Wait();
        return Drained();
    }
}
