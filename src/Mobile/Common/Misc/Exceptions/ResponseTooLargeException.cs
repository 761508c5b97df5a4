namespace Quillmark.Mobile.Common.Misc.Exceptions;

/// <summary>
/// Raised when an answer's body is larger than the transport reads
/// (<see cref="Clients.SafeParallelHttpClient.MaxResponseBytes"/>): the body is not kept, and the request fails with
/// <see cref="ErrorCode.Unknown"/>.
/// </summary>
public sealed class ResponseTooLargeException : Exception
{
    /// <summary>Creates the error.</summary>
    /// <param name="address">The request's full address.</param>
    /// <param name="limit">The most bytes the transport reads of one answer.</param>
    /// <param name="inner">The HTTP client's own error, if any.</param>
    public ResponseTooLargeException(string? address, long limit, Exception? inner)
        : base($"The answer of {address} is larger than {limit} bytes, the most this client reads of one answer.", inner)
    {
        Limit = limit;
    }

    /// <summary>The most bytes the transport reads of one answer.</summary>
    public long Limit { get; }
}
