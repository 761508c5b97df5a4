namespace Quillmark.Mobile.Common.Misc.Clients;

/// <summary>The outcome of one HTTP request of the SDK, handed to the caller's callback on the main thread.</summary>
/// <typeparam name="T">The type of the result value.</typeparam>
public sealed class RequestResult<T>
{
    /// <summary>Whether the request succeeded.</summary>
    public readonly bool IsSuccess;

    /// <summary>On failure, the client name, ". " and the error's message; null on success.</summary>
    public readonly string? Message;

    /// <summary><see cref="ErrorCode.None"/> on success, else the code mapped from the kind of failure.</summary>
    public readonly ErrorCode ErrorCode;

    /// <summary>On failure, the error itself, so that a caller can raise it again; null on success.</summary>
    public readonly Exception? InnerException;

    /// <summary>On success, the decoded answer (null when the body was empty) or what the result step made of it.</summary>
    public readonly T? Result;

    private RequestResult(bool isSuccess, string? message, ErrorCode errorCode, Exception? innerException, T? result)
    {
        IsSuccess = isSuccess;
        Message = message;
        ErrorCode = errorCode;
        InnerException = innerException;
        Result = result;
    }

    /// <summary>A successful outcome.</summary>
    /// <param name="result">The result value, which may be absent.</param>
    public static RequestResult<T> Success(T? result) => new(true, null, ErrorCode.None, null, result);

    /// <summary>A failed outcome.</summary>
    /// <param name="message">The failure message.</param>
    /// <param name="errorCode">The mapped code.</param>
    /// <param name="innerException">The error that caused the failure.</param>
    public static RequestResult<T> Failed(string message, ErrorCode errorCode, Exception? innerException) =>
        new(false, message, errorCode, innerException, default);
}
