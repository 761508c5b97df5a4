namespace Quillmark.Platform.AppCoins;

/// <summary>One purchase in the simulated AppCoins store's ledger.</summary>
public sealed class SimulatedPurchase
{
    internal SimulatedPurchase(string orderId, string token, string sku, string developerPayload, int purchaseState, long purchaseTime, string originalJson, string signature, string appPrice)
    {
        OrderId = orderId;
        Token = token;
        Sku = sku;
        DeveloperPayload = developerPayload;
        PurchaseState = purchaseState;
        PurchaseTime = purchaseTime;
        OriginalJson = originalJson;
        Signature = signature;
        AppPrice = appPrice;
    }

    /// <summary>The store's order id.</summary>
    public string OrderId { get; }

    /// <summary>The purchase token.</summary>
    public string Token { get; }

    /// <summary>The item id.</summary>
    public string Sku { get; }

    /// <summary>The developer payload handed to the payment.</summary>
    public string DeveloperPayload { get; }

    /// <summary>The purchase state; 0 is paid and still to be consumed.</summary>
    public int PurchaseState { get; }

    /// <summary>When it was made, in milliseconds since the Unix epoch.</summary>
    public long PurchaseTime { get; }

    /// <summary>The signed purchase text.</summary>
    public string OriginalJson { get; }

    /// <summary>The signature of <see cref="OriginalJson"/>.</summary>
    public string Signature { get; }

    /// <summary>The price paid, formatted.</summary>
    public string AppPrice { get; }

    /// <summary>Whether the purchase was consumed.</summary>
    public bool IsConsumed { get; internal set; }
}
