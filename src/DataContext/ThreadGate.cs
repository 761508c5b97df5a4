namespace Quillmark.Data;

/// <summary>
/// Lets one thread at a time into a context's native handles: the thread that enters holds the gate until it leaves,
/// and any other thread that comes meanwhile is refused at once with an <see cref="InvalidOperationException"/>.
/// </summary>
/// <remarks>
/// A context is used by one thread at a time, and the gate does not make a second thread wait: it turns the caller's
/// mistake into an exception where it would otherwise be one thread finalizing a statement, or stepping it past the
/// row whose text another thread is copying, under the other's feet. Every native handle checks that its caller holds
/// the gate (<see cref="EnsureHeld"/>), so no path into SQLite can skip it. The holder may enter again (a row reader
/// that calls its own context is refused by the context with its own error, not by the gate).
/// </remarks>
internal sealed class ThreadGate
{
    private const string InUseElsewhere =
        "The data context is in use on another thread; a context serves one thread at a time.";

    // The managed id of the thread that holds the gate; 0 when it is free.
    private int _owner;

    /// <summary>Takes the gate for the calling thread until the returned hold is disposed.</summary>
    /// <exception cref="InvalidOperationException">Another thread holds the gate.</exception>
    public Held Hold()
    {
        var thread = Environment.CurrentManagedThreadId;
        var owner = Interlocked.CompareExchange(ref _owner, thread, 0);
        if (owner == 0)
        {
            return new Held(this);
        }

        // A nested call of the holder: the outer hold keeps the gate and releases it.
        return owner == thread ? default : throw new InvalidOperationException(InUseElsewhere);
    }

    /// <summary>Fails unless the calling thread holds the gate.</summary>
    /// <exception cref="InvalidOperationException">The calling thread does not hold the gate.</exception>
    public void EnsureHeld()
    {
        // Only the holder writes the field while it holds the gate, so a thread that reads its own id here holds it.
        if (Volatile.Read(ref _owner) != Environment.CurrentManagedThreadId)
        {
            throw new InvalidOperationException(InUseElsewhere);
        }
    }

    /// <summary>The gate held by one thread; disposing it lets the gate go (a nested hold lets nothing go).</summary>
    public readonly struct Held : IDisposable
    {
        private readonly ThreadGate? _gate;

        internal Held(ThreadGate gate)
        {
            _gate = gate;
        }

        public void Dispose()
        {
            if (_gate is not null)
            {
                Volatile.Write(ref _gate._owner, 0);
            }
        }
    }
}
