namespace Quillmark.Benchmarks.Dispatch;

/// <summary>
/// Threads that post a given number of actions each when told to, kept alive between rounds so that no round pays
/// for starting threads.
/// </summary>
public sealed class ProducerGang : IDisposable
{
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _start = new(0);
    private readonly CountdownEvent _done;
    private volatile bool _stopping;
    private Action<Action> _post = static _ => { };
    private Action _action = static () => { };
    private int _perThread;

    public ProducerGang(int threads)
    {
        _done = new CountdownEvent(threads);
        _threads = new Thread[threads];
        for (var i = 0; i < threads; i++)
        {
            _threads[i] = new Thread(Produce) { IsBackground = true, Name = "Bench producer " + i };
            _threads[i].Start();
        }
    }

    public int Threads => _threads.Length;

    /// <summary>Starts a round: every thread calls <paramref name="post"/> with <paramref name="action"/> that many times.</summary>
    public void Start(Action<Action> post, Action action, int perThread)
    {
        _post = post;
        _action = action;
        _perThread = perThread;
        _done.Reset();
        _start.Release(_threads.Length);
    }

    /// <summary>Waits until every thread has posted its share of the round.</summary>
    public void Wait() => _done.Wait();

    public void Dispose()
    {
        _stopping = true;
        _start.Release(_threads.Length);
        foreach (var thread in _threads)
        {
            thread.Join();
        }

        _start.Dispose();
        _done.Dispose();
    }

    private void Produce()
    {
        while (true)
        {
            _start.Wait();
            if (_stopping)
            {
                return;
            }

            var post = _post;
            var action = _action;
            for (var i = _perThread; i > 0; i--)
            {
                post(action);
            }

            _done.Signal();
        }
    }
}
