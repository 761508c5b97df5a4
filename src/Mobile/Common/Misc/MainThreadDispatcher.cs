using System.Collections.Concurrent;
using Quillmark.Engine;

namespace Quillmark.Mobile.Common.Misc;

/// <summary>
/// Carries work from worker threads to the main thread: actions posted from any thread run, in the order their posts
/// completed, in the next frame's drain.
/// </summary>
/// <remarks>
/// Posters reach the dispatcher through <see cref="Instance"/> and call <see cref="Enqueue"/>; both are safe from any
/// thread and never block. The drain runs every waiting action, those posted while it runs included, before the frame
/// goes on. An action that throws is reported to the log callback as an <see cref="LogSeverity.Exception"/> record
/// with code <see cref="ErrorCode.Unknown"/>, and the drain goes on with the next action.
/// </remarks>
public sealed class MainThreadDispatcher : Component
{
    private const string MissingInstanceMessage =
        "An instance of MainThreadDispatcher was not found. Add a game object with the MainThreadDispatcher component to the scene.";

    private static volatile MainThreadDispatcher? _instance;

    private readonly ConcurrentQueue<Action> _executionQueue = new();
    private Action<Log>? _logCallback;

    /// <summary>
    /// The registered dispatcher. Safe from any thread.
    /// </summary>
    /// <exception cref="NullReferenceException">No live dispatcher is registered.</exception>
    public static MainThreadDispatcher Instance
    {
        get
        {
            var registered = _instance;
            if (registered is null || !registered.IsAlive)
            {
#pragma warning disable CA2201 // Posters of the SDK expect exactly this error kind for a missing dispatcher.
                throw new NullReferenceException(MissingInstanceMessage);
#pragma warning restore CA2201
            }

            return registered;
        }
    }

    /// <summary>The registered live dispatcher, or null: <see cref="Instance"/> without its error. Safe from any thread.</summary>
    internal static MainThreadDispatcher? Registered => _instance is { IsAlive: true } registered ? registered : null;

    /// <summary>The number of actions waiting for the next drain.</summary>
    public int PendingCount => _executionQueue.Count;

    /// <summary>Appends an action to this dispatcher's queue and returns at once; a null action is ignored. Safe from any thread.</summary>
    /// <param name="action">The action to run on the main thread.</param>
    public void Enqueue(Action? action)
    {
        if (action is not null)
        {
            _executionQueue.Enqueue(action);
        }
    }

    /// <summary>Replaces the callback that receives the failures of actions. Main thread.</summary>
    /// <param name="callback">The receiver, or null to drop failures silently.</param>
    /// <returns>This dispatcher.</returns>
    public MainThreadDispatcher SetLogCallback(Action<Log>? callback)
    {
        _logCallback = callback;
        return this;
    }

    /// <summary>Registers this dispatcher when no live one is registered.</summary>
    protected override void OnCreated()
    {
        var registered = _instance;
        if (registered is null || !registered.IsAlive)
        {
            _instance = this;
        }
    }

    /// <summary>Runs every waiting action.</summary>
    protected override void OnUpdate() => Drain();

    /// <summary>Clears the registration when this dispatcher is the registered one.</summary>
    protected override void OnDestroyed()
    {
        // Only the registered dispatcher may clear the registration: a stray second dispatcher going away must not
        // leave the live one unreachable, or every pending answer of the SDK would be lost without a trace.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private void Drain()
    {
        while (_executionQueue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception exception)
            {
                // The log callback deliberately has no handler of its own: a log callback that throws ends this
                // frame's drain, and the actions still queued run in the next frame.
                _logCallback?.Invoke(new Log(LogSeverity.Exception, exception.Message, ErrorCode.Unknown));
            }
        }
    }
}
