namespace Quillmark.Platform.AppCoins;

/// <summary>One item of the simulated AppCoins store's catalogue.</summary>
/// <param name="Sku">The item id.</param>
/// <param name="Title">The title.</param>
/// <param name="PriceAmountMicros">The price in millionths of <paramref name="CurrencyCode"/>.</param>
/// <param name="CurrencyCode">The currency code, such as "EUR".</param>
/// <param name="Price">The price as the store shows it, such as "4.99 €".</param>
public sealed record SimulatedProduct(string Sku, string Title, long PriceAmountMicros, string CurrencyCode, string Price);
