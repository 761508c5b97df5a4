namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;

/// <summary>The answer of "purchases/process/v1": one verdict per purchase sent.</summary>
public sealed class AptoideCheckoutFinishedDto
{
    /// <summary>The verdicts; null when the answer had none.</summary>
    public List<AptoidePurchasedItemDto>? purchases;
}
