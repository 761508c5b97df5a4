using System.Collections.Concurrent;

namespace Quillmark.Services.Collector;

/// <summary>
/// What the event collector stand-in received, and how it answers: every post is recorded and answered with
/// <see cref="StatusCode"/>. Safe from any thread.
/// </summary>
public sealed class CollectorState
{
    private readonly ConcurrentQueue<CollectedEvent> _events = new();
    private volatile int _statusCode = 200;

    /// <summary>Raised for every recorded post, on the server's thread.</summary>
    public event Action<CollectedEvent>? Received;

    /// <summary>The status every post is answered with (200 unless set).</summary>
    public int StatusCode
    {
        get => _statusCode;
        set => _statusCode = value;
    }

    /// <summary>Every post received, in order.</summary>
    public IReadOnlyList<CollectedEvent> Events => [.. _events];

    /// <summary>The posts received at one path.</summary>
    public IReadOnlyList<CollectedEvent> At(string path) => [.. _events.Where(e => string.Equals(e.Path, path, StringComparison.Ordinal))];

    /// <summary>Forgets what was received.</summary>
    public void Clear() => _events.Clear();

    internal void Record(CollectedEvent collected)
    {
        _events.Enqueue(collected);
        Received?.Invoke(collected);
    }
}
