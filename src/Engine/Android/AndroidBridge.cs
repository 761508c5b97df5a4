using System.Collections.Concurrent;

namespace Quillmark.Engine.Android;

/// <summary>
/// The engine's bridge to Android classes: static calls by class and method name with text and boolean arguments,
/// and messages back from Java to a method of a named scene object.
/// </summary>
/// <remarks>
/// Classes exist only where the host registered them (an Android build's packaged classes, or their stand-ins).
/// Like the real bridge, a call fails when the runtime platform is not Android. Safe from any thread.
/// </remarks>
public static class AndroidBridge
{
    private static readonly ConcurrentDictionary<string, AndroidClassDefinition> _classes = new(StringComparer.Ordinal);
    private static int _openHandles;
    private static int _generation;

    /// <summary>The number of class handles taken and not yet released.</summary>
    public static int OpenHandles => Volatile.Read(ref _openHandles);

    /// <summary>Registers (or replaces) a class that calls can reach.</summary>
    public static void RegisterClass(AndroidClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        _classes[definition.ClassName] = definition;
    }

    /// <summary>Removes a registered class.</summary>
    public static void UnregisterClass(string className) => _classes.TryRemove(className, out _);

    /// <summary>Takes a handle to a class; dispose it when done.</summary>
    /// <exception cref="AndroidBridgeException">The runtime platform is not Android, or no such class exists.</exception>
    public static AndroidClass GetClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        if (Application.Platform != RuntimePlatform.Android)
        {
            throw new AndroidBridgeException($"Android classes can only be reached on Android; the runtime platform is {Application.Platform}.");
        }

        if (!_classes.TryGetValue(className, out var definition))
        {
            throw new AndroidBridgeException("java.lang.ClassNotFoundException: " + className);
        }

        Interlocked.Increment(ref _openHandles);
        return new AndroidClass(definition, Volatile.Read(ref _generation));
    }

    /// <summary>
    /// A message from the Java side to the method <paramref name="methodName"/> of the scene object
    /// <paramref name="objectName"/>, delivered on the main thread at the next frame.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string? message) => World.SendMessage(objectName, methodName, message);

    internal static void Released(int generation)
    {
        // A handle taken before the last reset was already forgotten; releasing it late must not count twice.
        if (generation == Volatile.Read(ref _generation))
        {
            Interlocked.Decrement(ref _openHandles);
        }
    }

    internal static void Reset()
    {
        _classes.Clear();
        Interlocked.Increment(ref _generation);
        Volatile.Write(ref _openHandles, 0);
    }
}
