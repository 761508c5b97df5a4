namespace Quillmark.Services.Samsung;

/// <summary>One purchase started at the Galaxy Store billing server.</summary>
/// <param name="TxId">The transaction id, which the store keeps as the payment's pass-through parameter.</param>
/// <param name="ItemId">The store item that the price maps to.</param>
/// <param name="UserSocialId">The buyer's social id ("qm" and the user id).</param>
/// <param name="PriceId">The price id of the start, if it named one.</param>
/// <param name="UnitedPriceId">The united price id of the start, if it named one.</param>
public sealed record SamsungTransaction(string TxId, string ItemId, string UserSocialId, int? PriceId, int? UnitedPriceId);
