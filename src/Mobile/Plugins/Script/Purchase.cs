namespace Quillmark.Mobile.Plugins.Script;

/// <summary>One purchase held by the AppCoins billing service.</summary>
public sealed class Purchase
{
    /// <summary>The developer payload handed to the payment, returned unchanged.</summary>
    public string? developerPayload;

    /// <summary>Whether the purchase renews itself (subscriptions only).</summary>
    public bool isAutoRenewing;

    /// <summary>The item type, such as "inapp".</summary>
    public string? itemType;

    /// <summary>The store's order id.</summary>
    public string? orderId;

    /// <summary>The purchase as the service signed it: the JSON text that <see cref="signature"/> covers.</summary>
    public string? originalJson;

    /// <summary>The application package.</summary>
    public string? packageName;

    /// <summary>The purchase state; 0 is a purchase that is paid and still to be consumed.</summary>
    public int purchaseState;

    /// <summary>When the purchase was made, in milliseconds since the Unix epoch.</summary>
    public long purchaseTime;

    /// <summary>The store's item id.</summary>
    public string? sku;

    /// <summary>The purchase token with which the purchase is consumed.</summary>
    public string? token;

    /// <summary>The price paid, as the service formats it.</summary>
    public string? appPrice;

    /// <summary>The service's signature of <see cref="originalJson"/>.</summary>
    public string? signature;
}
