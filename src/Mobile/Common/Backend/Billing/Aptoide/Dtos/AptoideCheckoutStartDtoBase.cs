using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Settings;

namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;

/// <summary>
/// The body of "purchases/start/v1": the ten keys that every start carries. One of its four variants is sent, chosen
/// by <see cref="Create"/>.
/// </summary>
public abstract class AptoideCheckoutStartDtoBase
{
    /// <summary>The game's key at the billing server.</summary>
    public string? appKey;

    /// <summary>The player's segment.</summary>
    public int segmentId;

    /// <summary>The player's social id in the game.</summary>
    public string? userSocialId;

    /// <summary>The host's session id.</summary>
    public string? sessionId;

    /// <summary>Never filled: always written as "".</summary>
    public string? userEmail;

    /// <summary>The billing platform of Aptoide builds, 28.</summary>
    public int platformId;

    /// <summary>The id of the purchase click.</summary>
    public string? buyClickId;

    /// <summary>The device's unique identifier.</summary>
    public string? deviceUniqueId;

    /// <summary>The pack's title.</summary>
    public string? offerTitle;

    /// <summary>The host's free text, passed through.</summary>
    public string? customData;

    /// <summary>
    /// The start body of a checkout: <see cref="AptoideCheckoutStartDto"/> when the product has a price id (which
    /// wins over a united one), <see cref="AptoideCheckoutUnitedStartDto"/> when it has only a united price id, each
    /// in its portal variant when the identity has a portal social id; null when the product has neither price id.
    /// </summary>
    /// <param name="appKey">The game's key at the billing server.</param>
    /// <param name="platformId">The billing platform id.</param>
    /// <param name="identity">The host's billing identity.</param>
    /// <param name="product">The pack.</param>
    /// <param name="deviceUniqueId">The device's unique identifier.</param>
    /// <returns>The body, or null.</returns>
    public static AptoideCheckoutStartDtoBase? Create(string? appKey, int platformId, GameUserInfo identity, Product product, string? deviceUniqueId)
    {
        ArgumentNullException.ThrowIfNull(identity);
        ArgumentNullException.ThrowIfNull(product);
        var portal = !string.IsNullOrEmpty(identity.PortalSocialId);
        AptoideCheckoutStartDtoBase? body = (product.PriceId, product.UnitedPriceId) switch
        {
            ({ } priceId, _) when portal => new AptoideCheckoutPortalStartDto { priceId = priceId, portalSocialId = identity.PortalSocialId },
            ({ } priceId, _) => new AptoideCheckoutStartDto { priceId = priceId },
            (null, { } unitedPriceId) when portal => new AptoideCheckoutUnitedPortalStartDto { unitedPriceId = unitedPriceId, portalSocialId = identity.PortalSocialId },
            (null, { } unitedPriceId) => new AptoideCheckoutUnitedStartDto { unitedPriceId = unitedPriceId },
            _ => null,
        };

        if (body is null)
        {
            return null;
        }

        body.appKey = appKey;
        body.segmentId = product.SegmentId;
        body.userSocialId = identity.UserSocialId;
        body.sessionId = product.SessionId;
        body.userEmail = string.Empty;
        body.platformId = platformId;
        body.buyClickId = product.BuyClickId;
        body.deviceUniqueId = deviceUniqueId;
        body.offerTitle = product.PackTitle;
        body.customData = product.CustomData;
        return body;
    }
}
