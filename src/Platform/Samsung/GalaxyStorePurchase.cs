namespace Quillmark.Platform.Samsung;

/// <summary>One purchase in the simulated store's ledger, as a billing server sees it when it verifies.</summary>
/// <param name="PurchaseId">The store's purchase id.</param>
/// <param name="ItemId">The item bought.</param>
/// <param name="PassThroughParam">The pass-through parameter of the payment.</param>
/// <param name="IsConsumed">Whether the purchase has been consumed.</param>
public sealed record GalaxyStorePurchase(string PurchaseId, string ItemId, string PassThroughParam, bool IsConsumed);
