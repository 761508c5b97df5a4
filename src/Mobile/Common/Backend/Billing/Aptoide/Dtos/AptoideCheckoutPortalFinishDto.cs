namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;

/// <summary>The verify body for a player with a portal social id.</summary>
public sealed class AptoideCheckoutPortalFinishDto : AptoideCheckoutFinishDto
{
    /// <summary>The player's platform account id.</summary>
    public string? portalSocialId;
}
