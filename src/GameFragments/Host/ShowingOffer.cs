namespace Quillmark.GameFragments.Host;

/// <summary>The offer that a tab shows.</summary>
/// <param name="OrderId">The order under which the server made it.</param>
/// <param name="OfferId">The offer's id.</param>
/// <param name="PromotionId">The promotion it belongs to, or null.</param>
/// <param name="StaticOfferType">Its static offer kind, or null when it is no static offer.</param>
public sealed record ShowingOffer(long OrderId, int OfferId, int? PromotionId = null, StaticOfferType? StaticOfferType = null);
