using Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;

namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide;

/// <summary>The envelope of "purchases/process/v1".</summary>
public sealed class AptoideCheckoutFinishRequest : IBillingRequest
{
    /// <summary>The body: the purchases to verify.</summary>
    public AptoideCheckoutFinishDto? Dto { get; set; }

    /// <summary>Receives the answer on the main thread.</summary>
    public Action<RequestResult<AptoideCheckoutFinishedDto>>? Callback { get; set; }

    /// <summary>Receives the request's log record.</summary>
    public Action<Log>? LogCallback { get; set; }
}
