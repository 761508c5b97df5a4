namespace Quillmark.Mobile.Common.Backend.Billing.Entities;

/// <summary>The outcome of buying one pack.</summary>
public sealed class CheckoutResult : IBillingOutcome
{
    /// <summary>Whether the pack was sold.</summary>
    public readonly bool IsSuccess;

    /// <summary>The failure message; null on success.</summary>
    public readonly string? Message;

    /// <summary>The failure code; <see cref="ErrorCode.None"/> on success.</summary>
    public readonly ErrorCode ErrorCode;

    bool IBillingOutcome.Succeeded => IsSuccess;

    string? IBillingOutcome.FailureMessage => Message;

    ErrorCode IBillingOutcome.FailureCode => ErrorCode;

    private CheckoutResult(bool isSuccess, string? message, ErrorCode errorCode)
    {
        IsSuccess = isSuccess;
        Message = message;
        ErrorCode = errorCode;
    }

    /// <summary>A success.</summary>
    public static CheckoutResult Success() => new(true, null, ErrorCode.None);

    /// <summary>A failure.</summary>
    /// <param name="message">The message.</param>
    /// <param name="errorCode">The code.</param>
    public static CheckoutResult Failed(string message, ErrorCode errorCode) => new(false, message, errorCode);
}
