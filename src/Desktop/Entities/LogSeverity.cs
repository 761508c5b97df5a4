namespace Quillmark.Desktop.Entities;

/// <summary>The level of a line of the bridge's <see cref="DesktopSDK.Log"/> event.</summary>
public enum LogSeverity
{
    /// <summary>A failure.</summary>
    Error = 0,

    /// <summary>A broken assumption (not raised by the bridge).</summary>
    Assert = 1,

    /// <summary>Something went wrong but the bridge goes on.</summary>
    Warning = 2,

    /// <summary>Progress.</summary>
    Log = 3,

    /// <summary>An exception (not raised by the bridge).</summary>
    Exception = 4,
}
