using Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;

namespace Quillmark.Mobile.Common.Backend.Billing.Samsung;

/// <summary>The envelope of a Galaxy Store start request, made by the Samsung billing with all three set.</summary>
public sealed class SamsungCheckoutStartRequest : IBillingRequest
{
    /// <summary>The body: a <see cref="SamsungCheckoutStartDto"/> or a <see cref="SamsungCheckoutUnitedStartDto"/>.</summary>
    public SamsungCheckoutStartDtoBase? Dto { get; set; }

    /// <summary>Receives the answer on the main thread.</summary>
    public Action<RequestResult<SamsungCheckoutStartedDto>>? Callback { get; set; }

    /// <summary>Receives the request log record.</summary>
    public Action<Log>? LogCallback { get; set; }
}
