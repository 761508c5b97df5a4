namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Entities;

/// <summary>
/// The billing server's verdict on one purchase. <see cref="Success"/> and <see cref="Duplicate"/> allow the
/// purchase to be consumed; every other value forbids it.
/// </summary>
public enum AptoidePurchasedItemResult
{
    /// <summary>Accepted now.</summary>
    Success = 1,

    /// <summary>Accepted before: the pack was already granted.</summary>
    Duplicate = 2,

    /// <summary>The signature does not match the purchase.</summary>
    InvalidSignature = 3,

    /// <summary>The store does not know the purchase.</summary>
    AptoidePurchaseNotFound = 4,

    /// <summary>The server knows no transaction for the purchase.</summary>
    BillingPurchaseNotFound = 5,

    /// <summary>The purchase's developer payload is not the server's.</summary>
    IncorrectCustomData = 6,

    /// <summary>The purchase is of another item than the transaction's.</summary>
    IncorrectProductId = 7,

    /// <summary>The application key is wrong.</summary>
    IncorrectAppKey = 8,
}
