namespace Quillmark.Mobile.Plugins.Script;

/// <summary>One whole message of the AppCoins billing adapter, as it reaches <c>OnMsgFromPlugin</c>.</summary>
public sealed class PluginMessageData : ActionResult
{
    /// <summary>The kind of answer or event, such as "ProductsGetResult" or "ConnectionLost".</summary>
    public string? msgType;

    /// <summary>The token of a consumed purchase ("ProductsConsumeResult").</summary>
    public string? purchaseToken;

    /// <summary>The purchases of a payment or of a purchase query; null when the message has none.</summary>
    public List<Purchase>? purchases;

    /// <summary>The product details of a product query; null when the message has none.</summary>
    public List<ProductDetails>? products;
}
