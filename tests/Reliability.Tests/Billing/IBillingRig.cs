namespace Quillmark.Reliability.Tests.Billing;

/// <summary>One app-store billing wired to its simulated store and, through a fault proxy, its billing server.</summary>
public interface IBillingRig : IDisposable
{
    /// <summary>Every checkout made, with the callbacks it received.</summary>
    List<CheckoutRecord> Checkouts { get; }

    /// <summary>Starts a checkout without a fault and returns at once.</summary>
    CheckoutRecord StartCheckout();

    /// <summary>Runs one checkout with the fault, until its callback arrives or it stands at the silent step.</summary>
    CheckoutRecord Checkout(BillingFault fault);

    /// <summary>Drops the billing and starts a new one, as a restart of the game does.</summary>
    void Restart();

    /// <summary>Settles what can be settled and counts the books.</summary>
    BillingBooks Close();
}
