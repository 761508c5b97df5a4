namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;

/// <summary>One store purchase to verify: the signed purchase text and its signature, as the store gave them.</summary>
public sealed class AptoidePurchaseItemDto
{
    /// <summary>The purchase text that the store signed.</summary>
    public string? originalJson;

    /// <summary>The store's signature of <see cref="originalJson"/>.</summary>
    public string? signature;
}
