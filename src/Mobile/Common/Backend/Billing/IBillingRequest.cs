namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>
/// Marks one request envelope of a store billing for its billing-server client: what the client needs to build the
/// request and the continuation that receives the answer.
/// </summary>
#pragma warning disable CA1040 // An empty marker interface is the contract between a billing and its client.
public interface IBillingRequest
#pragma warning restore CA1040
{
}
