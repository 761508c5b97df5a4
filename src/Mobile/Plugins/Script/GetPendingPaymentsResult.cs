namespace Quillmark.Mobile.Plugins.Script;

/// <summary>The answer to a purchase query ("QueryPurchasesResult").</summary>
public sealed class GetPendingPaymentsResult : ActionResult
{
    /// <summary>The purchases that the service holds, as the message listed them; null when it listed none.</summary>
    public List<Purchase>? purchases;
}
