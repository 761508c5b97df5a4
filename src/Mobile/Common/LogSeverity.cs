namespace Quillmark.Mobile.Common;

/// <summary>The severity of a <see cref="Log"/> record; the numbers are the engine's log-type values.</summary>
public enum LogSeverity
{
    /// <summary>A failure.</summary>
    Error = 0,

    /// <summary>An assertion; the SDK never raises it.</summary>
    Assert = 1,

    /// <summary>A condition worth attention that is not a failure.</summary>
    Warning = 2,

    /// <summary>Progress.</summary>
    Log = 3,

    /// <summary>An exception caught while running a queued action.</summary>
    Exception = 4,
}
