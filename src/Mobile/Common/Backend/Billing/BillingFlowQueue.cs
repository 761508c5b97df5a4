using System.Runtime.CompilerServices;
using Quillmark.Engine;

namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>
/// Runs store flows one at a time, in call order. The store plugins keep one listener per kind of call and hand every
/// answer to the listener of the latest call, so two flows in flight at once would answer each other's continuations;
/// a flow queued here starts only once the one before it has ended.
/// </summary>
/// <remarks>
/// Main thread only; nothing is locked. One queue serves every billing made on the same SDK root object (see
/// <see cref="Of"/>), because the plugin component on that object outlives the billings: a billing made after a
/// restart waits for the flow that the billing before it left in flight instead of taking over its answers. A flow
/// never holds the queue for ever: each store step has a time limit (<see cref="BillingFlow.Answers{T}"/>) and an
/// exception thrown inside a flow ends it (<see cref="BillingFlow"/>). The next flow starts right after a flow has
/// ended, on the same stack, so a flow that ends at once leaves no gap and nests no deeper.
/// </remarks>
internal sealed class BillingFlowQueue
{
    private static readonly ConditionalWeakTable<SceneObject, Dictionary<string, BillingFlowQueue>> _shared = new();

    private readonly Queue<BillingFlow> _waiting = new();
    private BillingFlow? _current;
    private bool _pumping;

    /// <summary>The flow that runs now; null when none does.</summary>
    public BillingFlow? Current => _current;

    /// <summary>Flows waiting behind the current one.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>
    /// The queue of one lane (for example the store flows, or the price queries) of the billings made on
    /// <paramref name="root"/>; made on first use and kept as long as the object is.
    /// </summary>
    /// <param name="root">The SDK's root object, which carries the store's plugin component.</param>
    /// <param name="lane">The lane: flows of different lanes wait on different kinds of answers and may overlap.</param>
    public static BillingFlowQueue Of(SceneObject root, string lane)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(lane);
        var lanes = _shared.GetValue(root, static _ => new Dictionary<string, BillingFlowQueue>(StringComparer.Ordinal));
        if (!lanes.TryGetValue(lane, out var queue))
        {
            lanes[lane] = queue = new BillingFlowQueue();
        }

        return queue;
    }

    /// <summary>Starts <paramref name="flow"/> now when no flow runs, otherwise after every flow queued before it.</summary>
    /// <param name="flow">The flow, not yet run.</param>
    public void Run(BillingFlow flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        flow.Attach(this);
        _waiting.Enqueue(flow);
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
            while (_current is null && _waiting.TryDequeue(out var flow))
            {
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
