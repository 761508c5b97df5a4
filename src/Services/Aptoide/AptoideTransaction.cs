namespace Quillmark.Services.Aptoide;

/// <summary>One purchase started on the Aptoide billing server.</summary>
/// <param name="TxId">The transaction id.</param>
/// <param name="ProductId">The store item sold.</param>
/// <param name="UserSocialId">The player's social id.</param>
/// <param name="PortalSocialId">The player's platform account id, when sent.</param>
/// <param name="PriceId">The price id, or the united price id.</param>
/// <param name="IsUnited">Whether <paramref name="PriceId"/> is a united price id.</param>
public sealed record AptoideTransaction(string TxId, string ProductId, string? UserSocialId, string? PortalSocialId, int PriceId, bool IsUnited);
