using System.Net;

namespace Quillmark.Mobile.Common.Misc.Exceptions;

/// <summary>Raised when a response's status lies outside 200-299.</summary>
public sealed class FailedResponseException : Exception
{
    /// <summary>Creates the error.</summary>
    /// <param name="statusCode">The response's status.</param>
    /// <param name="message">The first line's text, after "Message: ".</param>
    /// <param name="inner">The cause, if any.</param>
    public FailedResponseException(HttpStatusCode statusCode, string message, Exception? inner)
        : base(message, inner)
    {
        StatusCode = statusCode;
    }

    /// <summary>The response's status.</summary>
    public HttpStatusCode StatusCode { get; }

    /// <summary>
    /// Two lines, each ended by a line feed: "Message: " and the constructor's text, then "Status Code: " and the
    /// status name.
    /// </summary>
    public override string Message => "Message: " + base.Message + "\nStatus Code: " + HttpStatusNames.Get(StatusCode) + "\n";
}
