using Quillmark.Engine;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Common.Backend.Billing.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Extensions;
using Quillmark.Mobile.Platforms.Portal.Billing.Dtos;

namespace Quillmark.Mobile.Platforms.Portal.Billing;

/// <summary>
/// The billing-server client of web-store builds: the web store API's checkout and price list. Called on the main
/// thread; answers reach the envelopes' callbacks on the main thread.
/// </summary>
/// <remarks>
/// The headers "client_token", "platform" and "environment" are default headers of this client: once set they go out
/// with every later request until they are replaced.
/// </remarks>
public sealed class PortalBillingClient : IBillingClient
{
    private readonly SafeParallelHttpClient _client;

    /// <summary>Creates the client.</summary>
    /// <param name="url">The web store API's absolute base address.</param>
    public PortalBillingClient(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        _client = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(url), "PortalBillingClient");
    }

    /// <summary>The transport, for its base address and default headers.</summary>
    public SafeParallelHttpClient Transport => _client;

    /// <summary>Sends POST "/api/integration/users/me/game/checkout/v3".</summary>
    /// <param name="request">A <see cref="PortalCheckoutRequest"/>.</param>
    /// <exception cref="InvalidCastException">The envelope is of another kind.</exception>
    public void Checkout(IBillingRequest request)
    {
        var checkout = (PortalCheckoutRequest)request;
        var callback = checkout.Callback ?? throw new ArgumentException("The checkout request has no callback.", nameof(request));
        // A header that cannot be sent (a token with a line break) ends the request as a failed result; nothing is sent.
        _client.DefaultRequestHeaders
            .Replace("client_token", checkout.AccessToken)
            .Replace("platform", "mobile")
            .Replace("environment", checkout.Dto.Checkout);
        var message = new HttpRequestMessage(HttpMethod.Post, "/api/integration/users/me/game/checkout/v3").WithJsonContent(checkout.Dto);
        _client.Send(message, callback);
    }

    /// <summary>Sends POST "/api/cloud/game/prices" and hands over the list as the store sent it.</summary>
    /// <param name="request">A <see cref="PortalPricesRequest"/>.</param>
    /// <exception cref="InvalidCastException">The envelope is of another kind.</exception>
    public void GetPrices(IBillingRequest request)
    {
        var prices = (PortalPricesRequest)request;
        var callback = prices.Callback ?? throw new ArgumentException("The price request has no callback.", nameof(request));
        var (country, currency) = Device.RegionCodes;
        if (!string.IsNullOrWhiteSpace(prices.AccessToken))
        {
            _client.DefaultRequestHeaders.Replace("client_token", prices.AccessToken);
        }

        var body = new GetPricesRequestDto
        {
            GameId = prices.GameId,
            Currency = currency,
            CountryCode = country,
            IsTest = prices.UseTest,
        };
        var message = new HttpRequestMessage(HttpMethod.Post, "/api/cloud/game/prices").WithJsonContent(body);
        _client.Send<ArrayOf<ProductPriceDto>, IReadOnlyList<ProductPriceDto>>(message, static answer => answer?.Values ?? [], callback);
    }
}
