using Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;

namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide;

/// <summary>The envelope of "purchases/start/v1".</summary>
public sealed class AptoideCheckoutStartRequest : IBillingRequest
{
    /// <summary>The body: one of the four start variants.</summary>
    public AptoideCheckoutStartDtoBase? Dto { get; set; }

    /// <summary>Receives the answer on the main thread.</summary>
    public Action<RequestResult<AptoideCheckoutStartedDto>>? Callback { get; set; }

    /// <summary>Receives the request's log record.</summary>
    public Action<Log>? LogCallback { get; set; }
}
