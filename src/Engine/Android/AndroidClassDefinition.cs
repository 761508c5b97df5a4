namespace Quillmark.Engine.Android;

/// <summary>
/// The static methods of one Android class, as the host (or a test, or a vendor layer) registers them with
/// <see cref="AndroidBridge.RegisterClass"/>. Each method receives the call's text and boolean arguments and
/// returns a text or null.
/// </summary>
public sealed class AndroidClassDefinition
{
    private readonly Dictionary<string, Func<IReadOnlyList<object?>, string?>> _methods = new(StringComparer.Ordinal);

    /// <summary>Starts a class definition with its fully qualified or short name.</summary>
    public AndroidClassDefinition(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    /// <summary>The class name that calls use.</summary>
    public string ClassName { get; }

    /// <summary>The names of the defined methods.</summary>
    public IEnumerable<string> MethodNames => _methods.Keys;

    /// <summary>Defines a static method with a text result.</summary>
    public AndroidClassDefinition Method(string name, Func<IReadOnlyList<object?>, string?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        _methods[name] = body;
        return this;
    }

    /// <summary>Defines a static method without a result.</summary>
    public AndroidClassDefinition Method(string name, Action<IReadOnlyList<object?>> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Method(name, arguments =>
        {
            body(arguments);
            return null;
        });
    }

    internal bool TryGet(string name, out Func<IReadOnlyList<object?>, string?> body) => _methods.TryGetValue(name, out body!);
}
