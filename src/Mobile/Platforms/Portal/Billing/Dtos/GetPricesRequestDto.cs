namespace Quillmark.Mobile.Platforms.Portal.Billing.Dtos;

/// <summary>The body of the web store's price request.</summary>
public sealed class GetPricesRequestDto
{
    /// <summary>The game id.</summary>
    public int GameId;

    /// <summary>The ISO 4217 code of the device region's currency, such as "USD".</summary>
    public string? Currency;

    /// <summary>The two-letter ISO 3166 code of the device region, such as "US".</summary>
    public string? CountryCode;

    /// <summary>Whether test prices are asked for.</summary>
    public bool IsTest;
}
