namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;

/// <summary>A start body by united price id, for a player without a portal social id.</summary>
public class AptoideCheckoutUnitedStartDto : AptoideCheckoutStartDtoBase
{
    /// <summary>The united price id of the pack.</summary>
    public int unitedPriceId;
}
