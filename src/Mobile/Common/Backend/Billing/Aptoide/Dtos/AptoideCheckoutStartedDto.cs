namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;

/// <summary>The answer of "purchases/start/v1".</summary>
public sealed class AptoideCheckoutStartedDto
{
    /// <summary>The server's transaction id, handed to the store inside the developer payload.</summary>
    public string? txId;

    /// <summary>The store item id to sell.</summary>
    public string? productId;
}
