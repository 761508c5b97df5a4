using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Quillmark.Engine;

namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>
/// Runs store flows one at a time, in call order: a flow queued here starts only once the one before it has ended, so
/// the store sees one checkout or recovery at a time (the AppCoins service refuses a second payment of an item it
/// holds unconsumed, and a checkout settles the held one), and answers that name nothing have one call to go to in
/// the ordinary case (<see cref="StoreAnswers{T}"/>).
/// </summary>
/// <remarks>
/// Main thread only; nothing is locked. One queue serves every billing made on the same SDK root object (see
/// <see cref="Of"/>), because the plugin component on that object outlives the billings: a billing made after a
/// restart does not run beside the flow that the billing before it left in flight; a stale store step of that flow
/// other than a consume is ended at once instead. A flow never holds the queue for ever: each store step has a time limit
/// (<see cref="BillingFlow.Await"/>) and an exception thrown inside a flow ends it (<see cref="BillingFlow"/>). The next flow starts right after a flow has
/// ended, on the same stack, so a flow that ends at once leaves no gap and nests no deeper.
/// </remarks>
internal sealed class BillingFlowQueue
{
    private static readonly ConditionalWeakTable<SceneObject, Dictionary<BillingLane, BillingFlowQueue>> _shared = new();

    private readonly LinkedList<BillingFlow> _waiting = new();
    private BillingFlow? _current;
    private bool _pumping;

    /// <summary>The flow that runs now; null when none does.</summary>
    public BillingFlow? Current => _current;

    /// <summary>Flows waiting behind the current one.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>
    /// The queue of one lane of the billings made on <paramref name="root"/>; made on first use and kept as long as
    /// the object is.
    /// </summary>
    /// <param name="root">The SDK's root object, which carries the store's plugin component.</param>
    /// <param name="lane">The lane.</param>
    public static BillingFlowQueue Of(SceneObject root, BillingLane lane)
    {
        ArgumentNullException.ThrowIfNull(root);
        var lanes = _shared.GetValue(root, static _ => []);
        if (!lanes.TryGetValue(lane, out var queue))
        {
            lanes[lane] = queue = new BillingFlowQueue();
        }

        return queue;
    }

    /// <summary>
    /// Starts <paramref name="flow"/> now when no flow runs, otherwise after every flow queued before it; a flow that
    /// has to wait says so at once in a warning record, naming the flow it waits for and that flow's limit. When the
    /// flow that runs was made by another billing (one made before a restart) and waits on the store for anything but
    /// a consume, that stale step is ended now instead of at its limit: its calls stay owed, so their answers are
    /// still told apart, and a purchase paid late is still settled. A stale consume runs to its answer or its limit.
    /// </summary>
    /// <param name="flow">The flow, not yet run.</param>
    public void Run(BillingFlow flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        flow.Attach(this);
        _waiting.AddLast(flow);
        ExceptionDispatchInfo? hostFault = null;
        if (_current is { IsOver: false } running)
        {
            // A consume is not ended early: the store has been told to consume, and its answer, which would then be
            // dropped, decides whether the checkout sold. A payment is settled when it comes late, and a read (details,
            // held purchases, the start) is made again by the new billing.
            if (!ReferenceEquals(running.Owner, flow.Owner) && running.Step is { } stale && stale.Kind != StoreStepKind.Consume)
            {
                try
                {
                    running.EndStaleStep();
                }
                catch (Exception exception)
                {
                    // The stale flow's host callback threw: it goes on to this caller once this flow is queued.
                    hostFault = ExceptionDispatchInfo.Capture(exception);
                }
            }

            // Ending the stale step may have started the flows behind it, this one included.
            if (_current is not null && _waiting.Contains(flow))
            {
                WarnWaiting(flow);
            }
        }

        Pump();
        hostFault?.Throw();
    }

    /// <summary>Starts <paramref name="flow"/> as soon as the flow that runs now has ended, before those queued.</summary>
    /// <param name="flow">The flow, not yet run.</param>
    public void RunNext(BillingFlow flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        flow.Attach(this);
        _waiting.AddFirst(flow);
        if (_current is not null)
        {
            WarnWaiting(flow);
        }

        Pump();
    }

    /// <summary>Called by a flow when it has ended: the next one starts.</summary>
    internal void Ended(BillingFlow flow)
    {
        if (!ReferenceEquals(_current, flow))
        {
            return;
        }

        _current = null;
        Pump();
    }

    private void WarnWaiting(BillingFlow flow)
    {
        var holder = _current!;
        var ahead = _waiting.TakeWhile(waiting => !ReferenceEquals(waiting, flow)).Count();
        flow.Warn(flow.Name + " waits for " + holder.Name + " to end: it waits on " + holder.Waiting
            + (ahead > 0 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"; {ahead} more flows are queued before this one") : string.Empty));
    }

    private void Pump()
    {
        // A flow that ends while it is being started (an early failure) returns here through the loop rather than
        // starting its successor one stack frame deeper.
        if (_pumping)
        {
            return;
        }

        _pumping = true;
        try
        {
            while (_current is null && _waiting.First is { } first)
            {
                _waiting.RemoveFirst();
                var flow = first.Value;
                _current = flow;
                try
                {
                    flow.Begin();
                }
                catch
                {
                    // Only a host callback that threw gets here (the flow itself has ended): the exception goes on to
                    // whoever runs this frame, and the flows behind start at the next one.
                    if (_current is null && _waiting.Count > 0)
                    {
                        World.Post(Pump);
                    }

                    throw;
                }
            }
        }
        finally
        {
            _pumping = false;
        }
    }
}
