using Quillmark.Engine;

namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>
/// Runs a billing's store flows one at a time, in call order. The store plugins keep one listener per kind of call
/// and hand every answer to the listener of the latest call, so two flows in flight at once would answer each
/// other's continuations; a flow queued here starts only once the one before it has ended.
/// </summary>
/// <remarks>
/// Main thread only; nothing is locked. A flow that is started receives its end action and calls it at its final
/// step, whatever the outcome; calling it again does nothing. The next flow starts right after that call, on the same
/// stack, so a flow that ends at once leaves no gap. There is no time limit: a flow whose store never answers holds the
/// queue, and the flows behind it wait with it, as the plugins give no way to tell a late answer from a lost one.
/// </remarks>
internal sealed class BillingFlowQueue
{
    private readonly Queue<Action<Action>> _waiting = new();
    private bool _running;
    private bool _pumping;

    /// <summary>Starts <paramref name="flow"/> now when no flow runs, otherwise after every flow queued before it.</summary>
    /// <param name="flow">The flow; it receives the action that ends it.</param>
    public void Run(Action<Action> flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        _waiting.Enqueue(flow);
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
            while (!_running && _waiting.TryDequeue(out var flow))
            {
                _running = true;
                var ended = false;
                void End()
                {
                    if (ended)
                    {
                        return;
                    }

                    ended = true;
                    _running = false;
                    Pump();
                }

                try
                {
                    flow(End);
                }
                catch
                {
                    // A flow that threw while starting has ended; the ones behind it start at the next frame, so the
                    // exception still reaches whoever started this one.
                    End();
                    if (_waiting.Count > 0)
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
