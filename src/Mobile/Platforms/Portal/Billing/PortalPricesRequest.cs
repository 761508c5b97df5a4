using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Common.Backend.Billing.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;

namespace Quillmark.Mobile.Platforms.Portal.Billing;

/// <summary>The envelope of a web-store price request.</summary>
public sealed class PortalPricesRequest : IBillingRequest
{
    /// <summary>The game id.</summary>
    public int GameId { get; set; }

    /// <summary>Whether test prices are asked for.</summary>
    public bool UseTest { get; set; }

    /// <summary>The stored user's access token, or null; sent as "client_token" only when not blank.</summary>
    public string? AccessToken { get; set; }

    /// <summary>Receives the price list on the main thread.</summary>
    public Action<RequestResult<IReadOnlyList<ProductPriceDto>>>? Callback { get; set; }
}
