using System.Collections.Concurrent;
using Quillmark.Engine;

namespace Quillmark.Desktop.Entities;

/// <summary>
/// The bridge's way onto the main thread: a component that runs, once per frame, every action queued from any
/// thread, in the order queued, including actions queued while it drains.
/// </summary>
/// <remarks>
/// <see cref="Instance"/> and <see cref="Enqueue"/> are safe from any thread. An action that throws is dropped
/// without a log record and the drain goes on with the next one.
/// </remarks>
public sealed class MainThreadDispatcher : Component
{
    private const string NotFound = "An instance of MainThreadDispatcher was not found. Add a game object with the MainThreadDispatcher component to the scene.";

    private static volatile MainThreadDispatcher? _instance;
    private readonly ConcurrentQueue<Action> _executionQueue = new();

    /// <summary>The registered live dispatcher.</summary>
    /// <exception cref="NullReferenceException">No live dispatcher is registered.</exception>
    public static MainThreadDispatcher Instance
    {
        get
        {
            var instance = _instance;
            if (instance is null || !instance.IsAlive)
            {
#pragma warning disable CA2201 // Hosts of the bridge catch this very type.
                throw new NullReferenceException(NotFound);
#pragma warning restore CA2201
            }

            return instance;
        }
    }

    /// <summary>Queues an action for the main thread; an absent action is ignored. Never blocks.</summary>
    public void Enqueue(Action? action)
    {
        if (action is not null)
        {
            _executionQueue.Enqueue(action);
        }
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        var registered = _instance;
        if (registered is null || !registered.IsAlive)
        {
            _instance = this;
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        while (_executionQueue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception)
            {
                // The bridge's main-thread steps are best effort: one that fails must not hold up the others.
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        // Only the registered dispatcher may clear the registration: a stray second one going away must not leave the
        // live one unreachable, or the bridge's main-thread work (the start check, hand-over, stored user id) would
        // stop without a trace.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
