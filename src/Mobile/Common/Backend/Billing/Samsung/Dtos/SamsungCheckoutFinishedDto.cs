namespace Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;

/// <summary>The billing server's answer to a verification request.</summary>
#pragma warning disable CA1051, CA1002, IDE1006 // The field names are the JSON keys of the wire.
public sealed class SamsungCheckoutFinishedDto
{
    /// <summary>One verdict per purchase sent; absent when the answer has no "purchases" key.</summary>
    public List<SamsungPurchasedItemDto>? purchases;
}
#pragma warning restore CA1051, CA1002, IDE1006
