namespace Quillmark.Engine;

/// <summary>
/// A piece of behaviour attached to a <see cref="SceneObject"/>. Override the hooks that the component needs; all of
/// them run on the main thread.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;

    // OnCreated has returned: from then on the enabled flag runs its hooks.
    private bool _created;

    // OnEnabled ran and no OnDisabled has answered it yet: only then is an OnDisabled due.
    private bool _enabledHookRan;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>False once the component or its object was destroyed.</summary>
    public bool IsAlive { get; private set; }

    /// <summary>
    /// Whether the component takes part in frames. Changing it runs <see cref="OnEnabled"/> or
    /// <see cref="OnDisabled"/>, only when the value really changes; set during <see cref="OnCreated"/> it only
    /// decides whether <see cref="OnEnabled"/> follows the creation hook.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsAlive || !_created)
            {
                return;
            }

            if (value)
            {
                RunEnabled();
            }
            else
            {
                RunDisabled();
            }
        }
    }

    internal bool Started { get; set; }

    /// <summary>
    /// Destroys this component alone; its destruction hook runs and it is no longer live. A hook that throws is
    /// written to the console log as an error, and the component is destroyed all the same.
    /// </summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        _owner?.Remove(this);
        World.Forget(this);
        var name = GetType().Name;
        if (_enabledHookRan)
        {
            // A component that never saw OnEnabled (one destroyed by its own creation hook) gets no OnDisabled.
            _enabledHookRan = false;
            World.Guard(OnDisabled, name + ".OnDisabled");
        }

        World.Guard(OnDestroyed, name + ".OnDestroyed");
    }

    /// <summary>
    /// Runs once, when the component is added, before <c>AddComponent</c> returns. Throwing fails the addition: the
    /// component is taken off again and <see cref="OnDestroyed"/> runs, so release there what was set up here.
    /// </summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Runs once, before the component's first frame update.</summary>
    protected virtual void OnStarted()
    {
    }

    /// <summary>Runs every frame while the component is enabled and its object active.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>
    /// Runs when <see cref="Enabled"/> turns true, and after <see cref="OnCreated"/> for a component that is still
    /// live and enabled when that hook returns.
    /// </summary>
    protected virtual void OnEnabled()
    {
    }

    /// <summary>
    /// Answers a run of <see cref="OnEnabled"/>: runs when <see cref="Enabled"/> turns false, and before the
    /// destruction hook of a component that is enabled. A component whose <see cref="OnEnabled"/> never ran (one
    /// destroyed or disabled by its own creation hook) gets none.
    /// </summary>
    protected virtual void OnDisabled()
    {
    }

    /// <summary>Runs once, when the component or its object is destroyed.</summary>
    protected virtual void OnDestroyed()
    {
    }

    // Takes a component whose creation failed off again: no OnDisabled, as its enabling never completed (an OnEnabled
    // that threw counts as not run), but the destruction hook, which releases whatever the creation hook set up.
    internal void Discard()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        _owner?.Remove(this);
        World.Forget(this);
        World.Guard(OnDestroyed, GetType().Name + ".OnDestroyed");
    }

    internal void Bind(SceneObject owner)
    {
        _owner = owner;
        IsAlive = true;
    }

    internal void InvokeCreate()
    {
        OnCreated();
        _created = true;
        if (IsAlive && _enabled)
        {
            RunEnabled();
        }
    }

    internal void InvokeStart() => OnStarted();

    internal void InvokeUpdate() => OnUpdate();

    private void RunEnabled()
    {
        // Marked first, so that an OnEnabled that destroys or disables its own component is answered by OnDisabled.
        _enabledHookRan = true;
        OnEnabled();
    }

    private void RunDisabled()
    {
        if (!_enabledHookRan)
        {
            return;
        }

        _enabledHookRan = false;
        OnDisabled();
    }
}
