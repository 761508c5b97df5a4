using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Quillmark.Engine;

/// <summary>
/// The one process-wide engine world: its scene objects, the frame loop, frame time and the one-shot delayed
/// actions that run on the main thread.
/// </summary>
/// <remarks>
/// The thread that runs <see cref="RunFrame"/> is the main thread. Scene objects and components belong to it;
/// only <see cref="SendMessage"/>, <see cref="Post"/> and <see cref="IsMainThread"/> may be called from any
/// thread. Tests call <see cref="Reset"/> between cases to start from an empty world.
/// </remarks>
public static class World
{
    private static readonly List<SceneObject> _objects = [];
    private static readonly List<Component> _components = [];
    private static readonly ConcurrentQueue<Action> _posted = new();
    private static readonly List<ScheduledAction> _scheduled = [];
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> _messageTargets = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static TimeProvider _clock = TimeProvider.System;
    private static long _startTimestamp = _clock.GetTimestamp();
    private static long _scheduleSequence;
    private static long _frameTicks;

    // Frames begun since the world started: an action scheduled during frame N waits for frame N + 1.
    private static long _framesBegun;

    // The stable component list of the running frame, kept between frames so that a frame allocates nothing; a
    // frame run from inside another frame's hook gets a list of its own.
    private static Component[] _frameComponents = [];
    private static bool _inFrame;

    /// <summary>Seconds of frame time since the world started (or was last reset), read at the start of each frame.</summary>
    public static double Time { get; private set; }

    /// <summary>Number of frames run since the world started (or was last reset).</summary>
    public static long FrameCount { get; private set; }

    /// <summary>The clock that frame time is read from. Tests install a fake clock and advance it.</summary>
    public static TimeProvider Clock
    {
        get => _clock;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var elapsed = _frameTicks;
            _clock = value;
            _startTimestamp = value.GetTimestamp();
            _frameTicks = 0;
            Time = 0;

            // Waiting actions keep the frame time they have left, measured on the new clock from now on.
            lock (_scheduled)
            {
                foreach (var waiting in _scheduled)
                {
                    if (waiting.DueTicks != long.MaxValue)
                    {
                        waiting.DueTicks = Math.Max(0, waiting.DueTicks - elapsed);
                    }
                }
            }
        }
    }

    /// <summary>True on the thread that runs frames.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The live scene objects, in the order they were created.</summary>
    public static IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Creates a live scene object with the given name.</summary>
    public static SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent is { IsAlive: false })
        {
            throw new InvalidOperationException($"Cannot create '{name}' under the destroyed object '{parent.Name}'.");
        }

        var created = new SceneObject(name);
        _objects.Add(created);
        if (parent is not null)
        {
            created.SetParent(parent);
        }

        return created;
    }

    /// <summary>Finds the first live scene object with this exact name, or null.</summary>
    public static SceneObject? FindObject(string name)
    {
        foreach (var candidate in _objects)
        {
            if (candidate.IsAlive && string.Equals(candidate.Name, name, StringComparison.Ordinal))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Finds the first live component of type <typeparamref name="T"/> in the world, or null.</summary>
    public static T? FindFirst<T>() where T : class
    {
        foreach (var candidate in _objects)
        {
            if (!candidate.IsAlive)
            {
                continue;
            }

            var found = candidate.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs one frame on the calling thread, which becomes the main thread: first the actions posted from other
    /// threads (messages, deep links), then the per-frame hook of every enabled live component in the order the
    /// components were added, then the one-shot delayed actions that are due.
    /// </summary>
    /// <remarks>
    /// Components added during a frame get their first update in the next frame, so a frame always walks a stable
    /// list. An exception thrown by one hook is written to the console log and the frame goes on, as an engine
    /// never stops its loop for a script's fault.
    /// </remarks>
    public static void RunFrame()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Interlocked.Increment(ref _framesBegun);
        _frameTicks = NowTicks();
        Time = (double)_frameTicks / TimeSpan.TicksPerSecond;

        var postedNow = _posted.Count;
        for (var i = 0; i < postedNow && _posted.TryDequeue(out var posted); i++)
        {
            Guard(posted, "posted action");
        }

        // A stable list for the whole frame: what is added meanwhile starts next frame.
        var count = _components.Count;
        var nested = _inFrame;
        var components = nested ? new Component[count] : _frameComponents;
        if (components.Length < count)
        {
            components = new Component[Math.Max(count, components.Length * 2)];
            _frameComponents = components;
        }

        _components.CopyTo(components);
        _inFrame = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = components[i];
                if (!component.IsAlive || !component.Enabled || !component.Owner.ActiveInHierarchy)
                {
                    continue;
                }

                if (!component.Started)
                {
                    component.Started = true;
                    RunHook(component, start: true);
                    if (!component.IsAlive || !component.Enabled)
                    {
                        continue;
                    }
                }

                RunHook(component, start: false);
            }
        }
        finally
        {
            _inFrame = nested;

            // Destroyed components must not be kept alive by the list that outlives the frame.
            if (!nested)
            {
                Array.Clear(components, 0, count);
            }
        }

        RunDueActions();
        FrameCount++;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="timeout"/> of real time has passed,
    /// pausing briefly between frames so that worker threads can make progress.
    /// </summary>
    /// <returns>Whether the condition held.</returns>
    public static bool RunFramesUntil(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            RunFrame();
            if (condition())
            {
                return true;
            }

            if (watch.Elapsed > timeout)
            {
                return false;
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the given number of frames.</summary>
    public static void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>
    /// Schedules a one-shot action on the main thread after <paramref name="seconds"/> of frame time (a negative or
    /// NaN delay counts as none, an infinite one never comes due), counted from <see cref="Time"/>: the time of the
    /// running frame, or of the last frame when called between frames. It runs after the components' updates of the
    /// first later frame whose time has reached the due time, never in the frame that scheduled it; so a delay of
    /// zero runs in the next frame, on the real clock and on a test clock alike.
    /// </summary>
    public static ScheduledAction Schedule(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        long delay;
        if (double.IsNaN(seconds) || seconds <= 0)
        {
            delay = 0;
        }
        else if (seconds >= TimeSpan.MaxValue.TotalSeconds)
        {
            delay = long.MaxValue;
        }
        else
        {
            // Whole ticks, so that 0.1 + 0.2 seconds of delay come due when the clock has moved 0.3 seconds.
            delay = TimeSpan.FromSeconds(seconds).Ticks;
        }

        // Frame time, not the clock at the call: how long the frame has run so far must not change when it comes due.
        var now = Volatile.Read(ref _frameTicks);
        var due = delay > long.MaxValue - now ? long.MaxValue : now + delay;
        var scheduled = new ScheduledAction(due, Interlocked.Increment(ref _scheduleSequence), Volatile.Read(ref _framesBegun), action);
        lock (_scheduled)
        {
            _scheduled.Add(scheduled);
        }

        return scheduled;
    }

    /// <summary>Queues an action that runs on the main thread at the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>
    /// Sends a text message to a method of a named scene object. Safe from any thread; delivered on the main thread
    /// at the next frame to every component of the first live object of that name that has an instance method of
    /// that name taking one text (or nothing).
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string? message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        _posted.Enqueue(() => Deliver(objectName, methodName, message));
    }

    /// <summary>Destroys every scene object that was not marked to live for the whole process.</summary>
    public static void ClearScene()
    {
        foreach (var sceneObject in _objects.ToArray())
        {
            if (!sceneObject.LivesForProcess && sceneObject.Parent is null)
            {
                sceneObject.Destroy();
            }
        }
    }

    /// <summary>
    /// Returns the world to its state at process start: every object destroyed, queues emptied, the system clock,
    /// frame time zero, preferences in memory, the console log empty and without listeners, the device and
    /// application queries at their defaults (their event subscribers forgotten), no registered Android classes, no
    /// focused input field, and the calling thread as the main thread.
    /// </summary>
    public static void Reset()
    {
        foreach (var sceneObject in _objects.ToArray())
        {
            if (sceneObject.Parent is null)
            {
                sceneObject.Destroy();
            }
        }

        _objects.Clear();
        _components.Clear();
        _posted.Clear();
        lock (_scheduled)
        {
            _scheduled.Clear();
        }

        _mainThreadId = Environment.CurrentManagedThreadId;
        Clock = TimeProvider.System;
        FrameCount = 0;
        Preferences.UseMemory();
        ConsoleLog.Reset();
        Device.ResetToDefaults();
        Application.ResetToDefaults();
        Android.AndroidBridge.Reset();
        Ui.UiInput.Reset();
    }

    internal static void Forget(SceneObject sceneObject) => _objects.Remove(sceneObject);

    internal static void Track(Component component) => _components.Add(component);

    internal static void Forget(Component component) => _components.Remove(component);

    internal static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            LogFailure(what, exception);
        }
    }

    // The hooks of every component run each frame: the failure text is only built when one fails.
    private static void RunHook(Component component, bool start)
    {
        try
        {
            if (start)
            {
                component.InvokeStart();
            }
            else
            {
                component.InvokeUpdate();
            }
        }
        catch (Exception exception)
        {
            LogFailure(component.GetType().Name + (start ? ".Start" : ".Update"), exception);
        }
    }

    private static void LogFailure(string what, Exception exception)
    {
        var cause = exception is TargetInvocationException { InnerException: { } inner } ? inner : exception;
        ConsoleLog.Error($"{what} failed: {cause.GetType().Name}: {cause.Message}");
    }

    private static long NowTicks() => _clock.GetElapsedTime(_startTimestamp).Ticks;

    private static void RunDueActions()
    {
        List<ScheduledAction> due;
        lock (_scheduled)
        {
            if (_scheduled.Count == 0)
            {
                return;
            }

            due = [];
            var frame = Volatile.Read(ref _framesBegun);
            for (var i = 0; i < _scheduled.Count; i++)
            {
                var waiting = _scheduled[i];
                if (waiting.IsCancelled || (waiting.DueTicks <= _frameTicks && waiting.ScheduledInFrame < frame))
                {
                    due.Add(waiting);
                }
            }

            foreach (var item in due)
            {
                _scheduled.Remove(item);
            }
        }

        due.Sort(static (a, b) => a.DueTicks != b.DueTicks ? a.DueTicks.CompareTo(b.DueTicks) : a.Sequence.CompareTo(b.Sequence));
        foreach (var item in due)
        {
            if (item.TryClaim())
            {
                Guard(item.Action, "delayed action");
            }
        }
    }

    private static void Deliver(string objectName, string methodName, string? message)
    {
        var target = FindObject(objectName);
        if (target is null)
        {
            ConsoleLog.Warning($"SendMessage: no object named '{objectName}' to receive '{methodName}'.");
            return;
        }

        var delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            if (!component.IsAlive)
            {
                continue;
            }

            var method = _messageTargets.GetOrAdd((component.GetType(), methodName), static key => FindMessageTarget(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }

            delivered = true;
            var arguments = method.GetParameters().Length == 1 ? new object?[] { message } : [];
            Guard(() => method.Invoke(component, arguments), component.GetType().Name + "." + methodName);
        }

        if (!delivered)
        {
            ConsoleLog.Warning($"SendMessage {methodName} has no receiver on '{objectName}'.");
        }
    }

    private static MethodInfo? FindMessageTarget(Type type, string methodName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var current = type; current is not null; current = current.BaseType)
        {
            // The method taking the text wins over one without parameters of the same name.
            MethodInfo? withoutText = null;
            foreach (var method in current.GetMethods(flags))
            {
                if (method.Name != methodName || method.ContainsGenericParameters)
                {
                    continue;
                }

                var parameters = method.GetParameters();
                if (parameters.Length == 1 && parameters[0].ParameterType == typeof(string))
                {
                    return method;
                }

                if (parameters.Length == 0)
                {
                    withoutText ??= method;
                }
            }

            if (withoutText is not null)
            {
                return withoutText;
            }
        }

        return null;
    }

}
