namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;

/// <summary>A start body by price id, for a player with a portal social id.</summary>
public sealed class AptoideCheckoutPortalStartDto : AptoideCheckoutStartDto
{
    /// <summary>The player's platform account id.</summary>
    public string? portalSocialId;
}
