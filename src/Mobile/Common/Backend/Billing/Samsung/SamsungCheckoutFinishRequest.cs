using Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;

namespace Quillmark.Mobile.Common.Backend.Billing.Samsung;

/// <summary>The envelope of a Galaxy Store verification request, made by the Samsung billing with all three set.</summary>
public sealed class SamsungCheckoutFinishRequest : IBillingRequest
{
    /// <summary>The body.</summary>
    public SamsungCheckoutFinishDto? Dto { get; set; }

    /// <summary>Receives the answer on the main thread.</summary>
    public Action<RequestResult<SamsungCheckoutFinishedDto>>? Callback { get; set; }

    /// <summary>Receives the request log record.</summary>
    public Action<Log>? LogCallback { get; set; }
}
