namespace Quillmark.Engine.Android;

/// <summary>
/// A handle to an Android class, taken with <see cref="AndroidBridge.GetClass"/>. Dispose it to release the handle;
/// a released handle refuses further calls.
/// </summary>
public sealed class AndroidClass : IDisposable
{
    private readonly AndroidClassDefinition _definition;
    private readonly int _generation;
    private int _released;

    internal AndroidClass(AndroidClassDefinition definition, int generation)
    {
        _definition = definition;
        _generation = generation;
    }

    /// <summary>The class name.</summary>
    public string ClassName => _definition.ClassName;

    /// <summary>True once the handle was released.</summary>
    public bool IsReleased => Volatile.Read(ref _released) != 0;

    /// <summary>Calls a static method that returns nothing.</summary>
    /// <exception cref="AndroidBridgeException">The method is unknown, or it threw on the Java side.</exception>
    public void CallStatic(string method, params object?[] arguments) => Invoke(method, arguments);

    /// <summary>Calls a static method that returns a text (null for a Java null).</summary>
    /// <exception cref="AndroidBridgeException">The method is unknown, or it threw on the Java side.</exception>
    public string? CallStaticString(string method, params object?[] arguments) => Invoke(method, arguments);

    /// <summary>Releases the handle.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            AndroidBridge.Released(_generation);
        }
    }

    private string? Invoke(string method, object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        ObjectDisposedException.ThrowIf(IsReleased, this);
        arguments ??= [null];
        foreach (var argument in arguments)
        {
            if (argument is not (null or string or bool))
            {
                throw new ArgumentException($"Only text and boolean arguments cross the Android bridge, not {argument.GetType().Name}.", nameof(arguments));
            }
        }

        if (!_definition.TryGet(method, out var body))
        {
            throw new AndroidBridgeException($"java.lang.NoSuchMethodError: no static method \"{method}\" in class {ClassName}");
        }

        try
        {
            return body(arguments);
        }
        catch (AndroidBridgeException)
        {
            throw;
        }
        catch (Exception exception)
        {
            throw new AndroidBridgeException($"{exception.GetType().Name}: {exception.Message}", exception);
        }
    }
}
