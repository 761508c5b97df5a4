namespace Quillmark.Platform.Samsung;

/// <summary>One store item as the product-details query describes it.</summary>
#pragma warning disable CA1051, IDE1006 // Plain record with the plugin's field names.
public sealed class ProductVo
{
    /// <summary>The store item id.</summary>
    public string mItemId = string.Empty;

    /// <summary>Reserved by the store.</summary>
    public string mReserved1 = string.Empty;

    /// <summary>"Y" for a consumable item, "N" otherwise.</summary>
    public string mConsumableYN = string.Empty;

    /// <summary>Reserved by the store.</summary>
    public string mReserved2 = string.Empty;

    /// <summary>The item's type name, such as "item".</summary>
    public string mType = string.Empty;

    /// <summary>The currency code, such as "EUR".</summary>
    public string mCurrencyCode = string.Empty;

    /// <summary>The currency sign, such as "€".</summary>
    public string mCurrencyUnit = string.Empty;

    /// <summary>The item's description.</summary>
    public string mItemDesc = string.Empty;

    /// <summary>The item's name.</summary>
    public string mItemName = string.Empty;

    /// <summary>The item's download address.</summary>
    public string mItemDownloadUrl = string.Empty;

    /// <summary>The item's image address.</summary>
    public string mItemImageUrl = string.Empty;

    /// <summary>The price formatted for display, such as "€0,99".</summary>
    public string mItemPriceString = string.Empty;

    /// <summary>The price as a number in text, in the device's number format.</summary>
    public string mItemPrice = string.Empty;

    /// <summary>The tiered price, when the item has one.</summary>
    public string mTieredPrice = string.Empty;

    /// <summary>The tiered price formatted for display.</summary>
    public string mTieredPriceString = string.Empty;
}
#pragma warning restore CA1051, IDE1006
