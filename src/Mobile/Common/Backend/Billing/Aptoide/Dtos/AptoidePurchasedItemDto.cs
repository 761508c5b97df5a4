using Quillmark.Mobile.Common.Backend.Billing.Aptoide.Entities;

namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;

/// <summary>The server's verdict on one purchase.</summary>
public sealed class AptoidePurchasedItemDto
{
    /// <summary>The token with which the store purchase is consumed.</summary>
    public string? purchaseToken;

    /// <summary>The verdict.</summary>
    public AptoidePurchasedItemResult result;
}
