namespace Quillmark.Mobile.Common.Backend.Billing.Samsung.Entities;

/// <summary>
/// The billing server's verdict on one Galaxy Store purchase, written and read as its number. Success and Duplicate
/// accept the purchase; every other number rejects it.
/// </summary>
#pragma warning disable CA1008 // The wire has no value 0.
public enum SamsungPurchasedItemResult
#pragma warning restore CA1008
{
    /// <summary>The purchase is paid and now credited.</summary>
    Success = 1,

    /// <summary>The purchase was already credited by an earlier verification.</summary>
    Duplicate = 2,

    /// <summary>The store does not know the purchase.</summary>
    SamsungNotFound = 3,

    /// <summary>The billing server does not know the purchase's transaction.</summary>
    BillingNotFound = 4,

    /// <summary>The purchase's transaction has expired.</summary>
    Expired = 5,
}
