namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>
/// The billing-server client of one store. Both operations only queue the request; the answer reaches the
/// envelope's continuation on the main thread. A client accepts only its own store's envelopes and raises an error
/// to the caller for any other.
/// </summary>
public interface IBillingClient
{
    /// <summary>Sends a price request.</summary>
    /// <param name="request">The envelope.</param>
    void GetPrices(IBillingRequest request);

    /// <summary>Sends a checkout request.</summary>
    /// <param name="request">The envelope.</param>
    void Checkout(IBillingRequest request);
}
