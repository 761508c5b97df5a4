using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The outcome of a checkout.</summary>
public sealed class CheckoutOutputResult
{
    [Serialized]
    internal bool isSuccess = false;

    [Serialized]
    internal string? bankUrl = null;

    /// <summary>Whether the checkout went through.</summary>
    public bool IsSuccess => isSuccess;

    /// <summary>The address of the payment page that the bridge opens after a successful checkout; may be empty.</summary>
    public string? BankUrl => bankUrl;
}
