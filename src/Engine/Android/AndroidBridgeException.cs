namespace Quillmark.Engine.Android;

/// <summary>A failed call across the Android bridge: not on Android, an unknown class or method, or the Java side threw.</summary>
public sealed class AndroidBridgeException : Exception
{
    /// <summary>Creates the error with its message.</summary>
    public AndroidBridgeException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its message and the error raised on the Java side.</summary>
    public AndroidBridgeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
