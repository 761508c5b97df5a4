using Quillmark.Mobile.Common.Settings;

namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;

/// <summary>The body of "purchases/process/v1": the store purchases to verify.</summary>
public class AptoideCheckoutFinishDto
{
    /// <summary>The game's key at the billing server.</summary>
    public string? appKey;

    /// <summary>The purchases to verify, in the order given.</summary>
    public List<AptoidePurchaseItemDto> purchases = [];

    /// <summary>
    /// The verify body for the purchases: <see cref="AptoideCheckoutPortalFinishDto"/> when the identity has a portal
    /// social id, else this record.
    /// </summary>
    /// <param name="appKey">The game's key at the billing server.</param>
    /// <param name="identity">The host's billing identity.</param>
    /// <param name="purchases">The purchases, in order.</param>
    /// <returns>The body.</returns>
    public static AptoideCheckoutFinishDto Create(string? appKey, GameUserInfo identity, IEnumerable<AptoidePurchaseItemDto> purchases)
    {
        ArgumentNullException.ThrowIfNull(identity);
        ArgumentNullException.ThrowIfNull(purchases);
        var body = string.IsNullOrEmpty(identity.PortalSocialId)
            ? new AptoideCheckoutFinishDto()
            : new AptoideCheckoutPortalFinishDto { portalSocialId = identity.PortalSocialId };
        body.appKey = appKey;
        body.purchases = [.. purchases];
        return body;
    }
}
