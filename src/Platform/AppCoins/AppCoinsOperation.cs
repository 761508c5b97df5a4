namespace Quillmark.Platform.AppCoins;

/// <summary>The operations of the simulated AppCoins billing service that a test can script.</summary>
public enum AppCoinsOperation
{
    /// <summary>"Initialize": the start of the service.</summary>
    Initialize,

    /// <summary>"ProductsStartGet": product details.</summary>
    GetProducts,

    /// <summary>"QueryPurchases": the purchases held.</summary>
    QueryPurchases,

    /// <summary>"ProductsStartPay": a payment.</summary>
    Pay,

    /// <summary>"ProductsStartConsume": consumption by token.</summary>
    Consume,

    /// <summary>"Reconnect": a reconnection after a loss.</summary>
    Reconnect,
}
