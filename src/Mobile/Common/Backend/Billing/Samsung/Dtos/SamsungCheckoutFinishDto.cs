namespace Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;

/// <summary>The body of the verification request "purchases/callback/v1".</summary>
#pragma warning disable CA1051, CA1002, IDE1006 // The field names are the JSON keys of the wire.
public sealed class SamsungCheckoutFinishDto
{
    /// <summary>The game's key at the billing server; "" when not set. Never shown in the clear in a log.</summary>
    public string appKey = string.Empty;

    /// <summary>The purchases to verify, in order.</summary>
    public List<SamsungPurchaseItemDto> purchases = [];

    /// <summary>"qm" followed by the user's id in decimal.</summary>
    public string userSocialId = string.Empty;

    /// <summary>A copy whose <see cref="appKey"/> is replaced by <paramref name="mask"/>, for the request log line.</summary>
    internal SamsungCheckoutFinishDto WithAppKey(string mask)
    {
        var copy = (SamsungCheckoutFinishDto)MemberwiseClone();
        copy.appKey = mask;
        return copy;
    }
}
#pragma warning restore CA1051, CA1002, IDE1006
