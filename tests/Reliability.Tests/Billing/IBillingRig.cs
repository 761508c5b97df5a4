namespace Quillmark.Reliability.Tests.Billing;

/// <summary>One app-store billing wired to its simulated store and, through a fault proxy, its billing server.</summary>
public interface IBillingRig : IDisposable
{
    /// <summary>Every checkout made, with the callbacks it received.</summary>
    List<CheckoutRecord> Checkouts { get; }

    /// <summary>Verification requests the billing server received so far.</summary>
    int VerifyRequests { get; }

    /// <summary>Consume calls the store received so far.</summary>
    int ConsumeCalls { get; }

    /// <summary>Starts a checkout without a fault and returns at once.</summary>
    CheckoutRecord StartCheckout();

    /// <summary>Runs one checkout with the fault, until its callback arrives or it stands at the hung step.</summary>
    /// <param name="fault">The fault.</param>
    /// <param name="deliverLateMidway">
    /// Whether answers the store withheld from earlier checkouts are sent while this one waits on its store payment,
    /// so that they reach this checkout's listener.
    /// </param>
    CheckoutRecord Checkout(BillingFault fault, bool deliverLateMidway = false);

    /// <summary>Time passes with no restart: a hung step reaches its time limit; returns when every checkout has been called back.</summary>
    void Expire();

    /// <summary>
    /// The game starts its billing again at once, whatever is in flight: a new billing is made and asked to settle the
    /// store's pending purchases, and nothing is waited for.
    /// </summary>
    void Restart();

    /// <summary>Settles what can be settled (two starts after the session's hangs ended) and counts the books.</summary>
    BillingBooks Close();
}
