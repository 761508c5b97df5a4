namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>The queues of store flows of one SDK root object: flows of different lanes wait on different kinds of answers and may overlap.</summary>
internal enum BillingLane
{
    /// <summary>Checkouts, pending-payment recoveries and the settling of late payments.</summary>
    Store,

    /// <summary>Price queries.</summary>
    Prices,
}
