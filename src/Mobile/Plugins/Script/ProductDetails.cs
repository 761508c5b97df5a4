namespace Quillmark.Mobile.Plugins.Script;

/// <summary>The details of one store item, as the AppCoins billing service lists them.</summary>
public sealed class ProductDetails
{
    /// <summary>The price in AppCoins credits, formatted.</summary>
    public string? appPrice;

    /// <summary>The price in AppCoins credits, in millionths.</summary>
    public long appcPriceAmountMicros;

    /// <summary>The AppCoins currency code.</summary>
    public string? appcPriceCurrencyCode;

    /// <summary>The item's description.</summary>
    public string? description;

    /// <summary>The price in the player's fiat currency, formatted.</summary>
    public string? fiatPrice;

    /// <summary>The fiat price in millionths.</summary>
    public long fiatPriceAmountMicros;

    /// <summary>The fiat currency code.</summary>
    public string? fiatPriceCurrencyCode;

    /// <summary>The item type, such as "inapp".</summary>
    public string? itemType;

    /// <summary>The price as the store shows it.</summary>
    public string? price;

    /// <summary>The price in millionths of <see cref="priceCurrencyCode"/>.</summary>
    public long priceAmountMicros;

    /// <summary>The currency code of <see cref="price"/>.</summary>
    public string? priceCurrencyCode;

    /// <summary>The store's item id.</summary>
    public string? sku;

    /// <summary>The item's title.</summary>
    public string? title;

    /// <summary>The item's type name.</summary>
    public string? type;
}
