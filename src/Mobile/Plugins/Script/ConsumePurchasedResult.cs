namespace Quillmark.Mobile.Plugins.Script;

/// <summary>The answer to a consumption ("ProductsConsumeResult").</summary>
public sealed class ConsumePurchasedResult : ActionResult
{
    /// <summary>The token of the consumed purchase.</summary>
    public string? purchaseToken;
}
