using Quillmark.Mobile.Common.Backend.Billing.Dtos;

namespace Quillmark.Mobile.Common.Backend.Billing.Entities;

/// <summary>The outcome of a price query.</summary>
public sealed class GetPricesResult : IBillingOutcome
{
    /// <summary>Whether the prices were read.</summary>
    public readonly bool IsSuccess;

    /// <summary>The failure message; null on success.</summary>
    public readonly string? Message;

    /// <summary>The failure code; <see cref="ErrorCode.None"/> on success.</summary>
    public readonly ErrorCode ErrorCode;

    /// <summary>The prices on success; null on failure.</summary>
    public readonly IReadOnlyList<ProductPriceDto>? Prices;

    bool IBillingOutcome.Succeeded => IsSuccess;

    string? IBillingOutcome.FailureMessage => Message;

    ErrorCode IBillingOutcome.FailureCode => ErrorCode;

    private GetPricesResult(bool isSuccess, string? message, ErrorCode errorCode, IReadOnlyList<ProductPriceDto>? prices)
    {
        IsSuccess = isSuccess;
        Message = message;
        ErrorCode = errorCode;
        Prices = prices;
    }

    /// <summary>A success with the given prices.</summary>
    /// <param name="prices">The prices.</param>
    public static GetPricesResult Success(IReadOnlyList<ProductPriceDto> prices) => new(true, null, ErrorCode.None, prices);

    /// <summary>A failure.</summary>
    /// <param name="message">The message.</param>
    /// <param name="errorCode">The code.</param>
    public static GetPricesResult Failed(string message, ErrorCode errorCode) => new(false, message, errorCode, null);
}
