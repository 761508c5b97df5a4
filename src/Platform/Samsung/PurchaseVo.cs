namespace Quillmark.Platform.Samsung;

/// <summary>The purchase that a payment made.</summary>
#pragma warning disable CA1051, IDE1006 // Plain record with the plugin's field names.
public sealed class PurchaseVo
{
    /// <summary>The store's purchase id.</summary>
    public string mPurchaseId = string.Empty;

    /// <summary>The store item id.</summary>
    public string mItemId = string.Empty;

    /// <summary>Reserved by the store.</summary>
    public string mReserved1 = string.Empty;

    /// <summary>"Y" for a consumable item, "N" otherwise.</summary>
    public string mConsumableYN = string.Empty;

    /// <summary>Reserved by the store.</summary>
    public string mReserved2 = string.Empty;

    /// <summary>The item's type name.</summary>
    public string mType = string.Empty;

    /// <summary>The currency code.</summary>
    public string mCurrencyCode = string.Empty;

    /// <summary>The currency sign.</summary>
    public string mCurrencyUnit = string.Empty;

    /// <summary>The item's description.</summary>
    public string mItemDesc = string.Empty;

    /// <summary>The item's name.</summary>
    public string mItemName = string.Empty;

    /// <summary>The store's order id.</summary>
    public string mOrderId = string.Empty;

    /// <summary>The store's payment id.</summary>
    public string mPaymentId = string.Empty;

    /// <summary>When the purchase was made.</summary>
    public string mPurchaseDate = string.Empty;

    /// <summary>The store's verification address.</summary>
    public string mVerifyUrl = string.Empty;

    /// <summary>The item's download address.</summary>
    public string mItemDownloadUrl = string.Empty;

    /// <summary>The item's image address.</summary>
    public string mItemImageUrl = string.Empty;

    /// <summary>The price formatted for display.</summary>
    public string mItemPriceString = string.Empty;

    /// <summary>The pass-through parameter given when the payment started.</summary>
    public string mPassThroughParam = string.Empty;
}
#pragma warning restore CA1051, IDE1006
