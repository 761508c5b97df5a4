namespace Quillmark.Services.Aptoide;

/// <summary>The Aptoide billing server's verdict on one purchase, as its answers carry it.</summary>
public enum AptoideServerVerdict
{
    /// <summary>Accepted now.</summary>
    Success = 1,

    /// <summary>Accepted before.</summary>
    Duplicate = 2,

    /// <summary>The signature does not match the purchase text.</summary>
    InvalidSignature = 3,

    /// <summary>The store does not know the purchase.</summary>
    AptoidePurchaseNotFound = 4,

    /// <summary>No transaction of this server matches the purchase.</summary>
    BillingPurchaseNotFound = 5,

    /// <summary>The developer payload is not one of this server's.</summary>
    IncorrectCustomData = 6,

    /// <summary>The purchase is of another item than its transaction's.</summary>
    IncorrectProductId = 7,

    /// <summary>The application key is wrong.</summary>
    IncorrectAppKey = 8,
}
