namespace Quillmark.Engine;

/// <summary>
/// A named object of the world that carries components and may have a parent and children.
/// Created with <see cref="World.CreateObject"/>; used on the main thread.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _children = [];
    private bool _active = true;

    internal SceneObject(string name)
    {
        Name = name ?? string.Empty;
    }

    /// <summary>The object's name, by which messages find it.</summary>
    public string Name { get; set; }

    /// <summary>The parent object, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The child objects, in the order they were attached.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>False once the object was destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True when the object was marked to live for the whole process (see <see cref="KeepForProcess"/>).</summary>
    public bool LivesForProcess { get; private set; }

    /// <summary>The object's own active flag; an inactive object and its children get no frame updates.</summary>
    public bool Active
    {
        get => _active;
        set => _active = value;
    }

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var current = this; current is not null; current = current.Parent)
            {
                if (!current._active)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Marks the object (a root object) to survive scene clears for the whole process.</summary>
    public void KeepForProcess()
    {
        LivesForProcess = true;
    }

    /// <summary>Attaches this object under <paramref name="parent"/>, or makes it a root object when null.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent is { IsAlive: false })
        {
            throw new InvalidOperationException($"Cannot attach '{Name}' under the destroyed object '{parent.Name}'.");
        }

        for (var current = parent; current is not null; current = current.Parent)
        {
            if (ReferenceEquals(current, this))
            {
                throw new InvalidOperationException("An object cannot become a child of itself or of its own children.");
            }
        }

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>
    /// Adds a new component of type <typeparamref name="T"/>; its creation hook runs before this returns. A creation
    /// hook that throws makes the addition fail: the component is taken off again (not live, found by no lookup, run
    /// by no frame; its destruction hook runs, the error of that hook only logged) and the hook's exception passes to
    /// the caller.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>
    /// Adds a new component of the given type, which needs a parameterless constructor; a creation hook that throws
    /// fails the addition as for <see cref="AddComponent{T}"/>.
    /// </summary>
    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType))
        {
            throw new ArgumentException($"{componentType.Name} is not a component.", nameof(componentType));
        }

        return Attach((Component)Activator.CreateInstance(componentType, nonPublic: true)!);
    }

    /// <summary>The first live component of this object that is a <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component.IsAlive && component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Every live component of this object that is a <typeparamref name="T"/>.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (component.IsAlive && component is T match)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>
    /// Every live component that is a <typeparamref name="T"/> on this object and its descendants, depth first in
    /// child order; objects that are not active in the hierarchy are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found;
    }

    /// <summary>
    /// Destroys the object, its children and its components: each component's destruction hook runs, and none of
    /// them is live afterwards.
    /// </summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        foreach (var child in _children.ToArray())
        {
            child.Destroy();
        }

        foreach (var component in _components.ToArray())
        {
            component.Destroy();
        }

        Parent?._children.Remove(this);
        World.Forget(this);
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void Remove(Component component) => _components.Remove(component);

    private static void Collect<T>(SceneObject node, List<T> found, bool includeInactive) where T : class
    {
        if (!node.IsAlive || (!includeInactive && !node.ActiveInHierarchy))
        {
            return;
        }

        foreach (var component in node._components)
        {
            if (component.IsAlive && component is T match)
            {
                found.Add(match);
            }
        }

        foreach (var child in node._children)
        {
            Collect(child, found, includeInactive);
        }
    }

    private Component Attach(Component component)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        component.Bind(this);
        _components.Add(component);
        World.Track(component);
        try
        {
            component.InvokeCreate();
        }
        catch
        {
            // A half-made component must not live on and get frames while the caller was told it failed.
            component.Discard();
            throw;
        }

        return component;
    }
}
