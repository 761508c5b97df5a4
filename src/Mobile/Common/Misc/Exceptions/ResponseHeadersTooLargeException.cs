namespace Quillmark.Mobile.Common.Misc.Exceptions;

/// <summary>
/// Raised when an answer's headers, or the trailer fields after a chunked body, are longer than the HTTP client's
/// handler reads (64 KiB by default): the answer is not kept, and the request fails with <see cref="ErrorCode.Unknown"/>.
/// </summary>
public sealed class ResponseHeadersTooLargeException : Exception
{
    /// <summary>Creates the error.</summary>
    /// <param name="address">The request's full address.</param>
    /// <param name="inner">The HTTP client's own error, which names its limit.</param>
    public ResponseHeadersTooLargeException(string? address, Exception? inner)
        : base($"The headers of the answer of {address} are longer than this client reads: {inner?.Message}", inner)
    {
    }
}
