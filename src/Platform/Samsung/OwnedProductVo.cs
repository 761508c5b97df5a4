namespace Quillmark.Platform.Samsung;

/// <summary>One purchase that the store holds for the user.</summary>
#pragma warning disable CA1051, IDE1006 // Plain record with the plugin's field names.
public sealed class OwnedProductVo
{
    /// <summary>The store's purchase id.</summary>
    public string mPurchaseId = string.Empty;

    /// <summary>The store item id.</summary>
    public string mItemId = string.Empty;

    /// <summary>"Y" for a consumable item, "N" otherwise.</summary>
    public string mConsumableYN = string.Empty;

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

    /// <summary>The store's payment id.</summary>
    public string mPaymentId = string.Empty;

    /// <summary>When the purchase was made.</summary>
    public string mPurchaseDate = string.Empty;

    /// <summary>The price formatted for display.</summary>
    public string mItemPriceString = string.Empty;

    /// <summary>The pass-through parameter given when the payment started.</summary>
    public string mPassThroughParam = string.Empty;
}
#pragma warning restore CA1051, IDE1006
