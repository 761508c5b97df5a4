namespace Quillmark.Mobile.Common;

/// <summary>One log record of the mobile SDK, delivered to the host through the facade's <c>Log</c> event.</summary>
public sealed class Log
{
    /// <summary>Creates a record.</summary>
    /// <param name="type">The severity.</param>
    /// <param name="message">The text.</param>
    /// <param name="errorCode">The outcome code; <see cref="ErrorCode.None"/> for progress.</param>
    public Log(LogSeverity type, string message, ErrorCode errorCode)
    {
        Type = type;
        Message = message;
        ErrorCode = errorCode;
    }

    /// <summary>The severity.</summary>
    public LogSeverity Type { get; set; }

    /// <summary>The text.</summary>
    public string Message { get; set; }

    /// <summary>The outcome code.</summary>
    public ErrorCode ErrorCode { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"[{Type}] {Message} ({ErrorCode})";
}
