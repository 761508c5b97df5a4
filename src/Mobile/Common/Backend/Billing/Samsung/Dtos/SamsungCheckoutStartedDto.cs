namespace Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;

/// <summary>The billing server's answer to a start request.</summary>
#pragma warning disable CA1051, IDE1006 // The field names are the JSON keys of the wire.
public sealed class SamsungCheckoutStartedDto
{
    /// <summary>The transaction id, handed to the store as the payment's pass-through parameter.</summary>
    public string txId = string.Empty;

    /// <summary>The Galaxy Store item id to buy.</summary>
    public string productId = string.Empty;
}
#pragma warning restore CA1051, IDE1006
