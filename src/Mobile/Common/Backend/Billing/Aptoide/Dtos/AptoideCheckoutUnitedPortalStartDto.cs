namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;

/// <summary>A start body by united price id, for a player with a portal social id.</summary>
public sealed class AptoideCheckoutUnitedPortalStartDto : AptoideCheckoutUnitedStartDto
{
    /// <summary>The player's platform account id.</summary>
    public string? portalSocialId;
}
