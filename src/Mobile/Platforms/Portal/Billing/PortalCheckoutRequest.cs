using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Platforms.Portal.Billing.Dtos;

namespace Quillmark.Mobile.Platforms.Portal.Billing;

/// <summary>The envelope of a web-store checkout request.</summary>
public sealed class PortalCheckoutRequest : IBillingRequest
{
    /// <summary>The body.</summary>
    public CheckoutRequestDto Dto { get; set; } = new();

    /// <summary>The user's access token, sent as "client_token".</summary>
    public string? AccessToken { get; set; }

    /// <summary>Receives the answer on the main thread.</summary>
    public Action<RequestResult<CheckoutResponseDto>>? Callback { get; set; }
}
