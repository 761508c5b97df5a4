namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;

/// <summary>A start body by price id, for a player without a portal social id.</summary>
public class AptoideCheckoutStartDto : AptoideCheckoutStartDtoBase
{
    /// <summary>The price id of the pack.</summary>
    public int priceId;
}
