namespace Quillmark.Mobile.Common.Misc.Exceptions;

/// <summary>
/// Raised when the transport refuses a request before anything is sent: a header value that cannot go on the wire
/// (a line break, a control character or a character outside ASCII). The request fails with
/// <see cref="ErrorCode.Unknown"/>; no byte of it leaves the device.
/// </summary>
public sealed class RequestRefusedException : Exception
{
    /// <summary>Creates the error.</summary>
    /// <param name="message">What was refused.</param>
    public RequestRefusedException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error.</summary>
    /// <param name="message">What was refused.</param>
    /// <param name="inner">The refusal that caused it.</param>
    public RequestRefusedException(string message, Exception? inner)
        : base(message, inner)
    {
    }

    /// <summary>Creates the error.</summary>
    public RequestRefusedException()
    {
    }
}
