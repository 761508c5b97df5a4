using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Quillmark.Engine;
using DesktopDispatcher = Quillmark.Desktop.Entities.MainThreadDispatcher;
using MobileDispatcher = Quillmark.Mobile.Common.Misc.MainThreadDispatcher;

namespace Quillmark.Benchmarks.Dispatch;

/// <summary>
/// Four threads post while one thread drains: the two SDKs' main-thread dispatchers, drained by engine frames,
/// beside a bare ConcurrentQueue of actions drained in a loop. Figures are per action.
/// </summary>
[MemoryDiagnoser]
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

    [Benchmark(OperationsPerInvoke = Total, Description = "Mobile MainThreadDispatcher")]
    public int Mobile()
    {
        Begin(_postMobile);
        while (_drained < Total)
        {
            World.RunFrame();
        }

        return End();
    }

    [Benchmark(OperationsPerInvoke = Total, Description = "Desktop MainThreadDispatcher")]
    public int Desktop()
    {
        Begin(_postDesktop);
        while (_drained < Total)
        {
            World.RunFrame();
        }

        return End();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Total, Description = "bare ConcurrentQueue<Action>")]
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

    private void Begin(Action<Action> post)
    {
        _drained = 0;
        _gang.Start(post, _count, PerProducer);
    }

    private int End()
    {
        _gang.Wait();
        return _drained == Total ? _drained : throw new InvalidOperationException("Drained " + _drained + " of " + Total + ".");
    }
}
