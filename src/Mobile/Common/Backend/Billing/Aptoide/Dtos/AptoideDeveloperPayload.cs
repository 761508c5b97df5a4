namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;

/// <summary>The developer payload of an Aptoide payment: the server's transaction id, as compact JSON.</summary>
public sealed class AptoideDeveloperPayload
{
    /// <summary>The transaction id of the start answer.</summary>
    public string? txId;
}
