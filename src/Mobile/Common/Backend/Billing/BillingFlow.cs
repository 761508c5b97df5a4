using System.Globalization;
using Quillmark.Engine;
using Quillmark.Mobile.Plugins.Script;

namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>
/// One store flow of a billing (a checkout, a pending-payment recovery, a price query) as it runs in a
/// <see cref="BillingFlowQueue"/>: it ends exactly once, each store step takes its answers only while it is the
/// flow's current step, and a flow that cannot finish ends with a failure instead of holding the queue.
/// </summary>
/// <remarks>
/// Main thread only. Every continuation of the flow runs through the flow: a continuation that throws ends the flow
/// with <see cref="ErrorCode.Internal"/>; a store step that is not answered within its time limit ends it with
/// <see cref="ErrorCode.SocketTimeout"/>. Both failures go through the failure route the flow was made with, the
/// same route as the flow's own outcomes (it logs and calls the host back). Which call a store answer belongs to is
/// decided by <see cref="StoreAnswers{T}"/>. An exception thrown by the host's own callback is not the flow's: it
/// goes on to whoever delivered the answer.
/// </remarks>
internal sealed class BillingFlow
{
    private readonly Action<BillingFlow> _start;
    private readonly Action<string, ErrorCode> _fail;
    private readonly Action<Log>? _log;
    private BillingFlowQueue? _queue;
    private ScheduledAction? _timer;
    private StoreStep? _step;
    private int _steps;
    private bool _atServer;

    /// <summary>Makes a flow; it starts when a queue runs it.</summary>
    /// <param name="name">The flow's name at the head of its records, for example "SamsungBilling. Checkout".</param>
    /// <param name="owner">The billing that made the flow: a flow of a billing made later ends a stale step sooner.</param>
    /// <param name="start">The flow's first step.</param>
    /// <param name="fail">
    /// The flow's failure route: reports a failure (logs it and calls the host back) and ends the flow. Called at
    /// most once, and only while the flow runs.
    /// </param>
    /// <param name="log">Receives the flow's warning records.</param>
    public BillingFlow(string name, object owner, Action<BillingFlow> start, Action<string, ErrorCode> fail, Action<Log>? log)
    {
        Name = name;
        Owner = owner;
        _start = start;
        _fail = fail;
        _log = log;
    }

    /// <summary>
    /// Makes a flow with one outcome and one route to it: the flow's own outcomes and its early failures (a time limit,
    /// a step that threw) alike log a failure first (severity Error, the result's text and code), then end the flow
    /// with <paramref name="outcome"/> (the host's callback). A route used after the flow has ended does nothing.
    /// </summary>
    /// <typeparam name="TResult">The flow's result.</typeparam>
    /// <param name="name">The flow's name at the head of its records.</param>
    /// <param name="owner">The billing that made the flow.</param>
    /// <param name="log">Receives the flow's records.</param>
    /// <param name="outcome">Receives the flow's one result.</param>
    /// <param name="failed">Makes a failed result.</param>
    /// <param name="start">The flow's first step, given the route.</param>
    public static BillingFlow WithOutcome<TResult>(
        string name,
        object owner,
        Action<Log>? log,
        Action<TResult> outcome,
        Func<string, ErrorCode, TResult> failed,
        Action<BillingFlow, Action<TResult>> start)
        where TResult : IBillingOutcome
    {
        BillingFlow flow = null!;
        void Finish(TResult result)
        {
            if (flow.IsOver)
            {
                return;
            }

            if (!result.Succeeded)
            {
                log?.Invoke(new Log(LogSeverity.Error, result.FailureMessage ?? string.Empty, result.FailureCode));
            }

            flow.End(() => outcome(result));
        }

        flow = new BillingFlow(name, owner, started => start(started, Finish), (message, code) => Finish(failed(message, code)), log);
        return flow;
    }

    /// <summary>The flow's name at the head of its records.</summary>
    public string Name { get; }

    /// <summary>The billing that made the flow.</summary>
    public object Owner { get; }

    /// <summary>Whether the flow has ended.</summary>
    public bool IsOver { get; private set; }

    /// <summary>The store step the flow waits on now; null while it waits on nothing of the store's.</summary>
    public StoreStep? Step => _step;

    /// <summary>What the flow waits for now, as a record names it, for example "StartPayment, for at most 900 seconds more".</summary>
    public string Waiting
    {
        get
        {
            if (_step is { } step)
            {
                var left = step.Deadline - World.Time;
                return double.IsPositiveInfinity(left)
                    ? step.What + ", without a time limit"
                    : string.Format(CultureInfo.InvariantCulture, "{0}, for at most {1} seconds more", step.What, Math.Max(0, Math.Ceiling(left)));
            }

            return _atServer ? "the billing server's answer, for at most the HTTP client's time-out" : "its next step";
        }
    }

    /// <summary>
    /// Ends the flow; <paramref name="last"/> (the host's callback) runs first, then the next flow of the queue starts.
    /// Does nothing when the flow has already ended, so a second outcome never reaches the host.
    /// </summary>
    /// <param name="last">What the flow does last.</param>
    public void End(Action? last = null)
    {
        if (IsOver)
        {
            return;
        }

        IsOver = true;
        _timer?.Cancel();
        _timer = null;
        _step = null;
        try
        {
            last?.Invoke();
        }
        finally
        {
            _queue?.Ended(this);
        }
    }

    /// <summary>Ends the flow with a failure through its failure route; nothing when it has ended.</summary>
    /// <param name="message">The failure's text.</param>
    /// <param name="code">The failure's code.</param>
    public void Fail(string message, ErrorCode code)
    {
        if (IsOver)
        {
            return;
        }

        try
        {
            _fail(message, code);
        }
        finally
        {
            // The route ends the flow; this only makes sure of it.
            End();
        }
    }

    /// <summary>Wraps a continuation that is called once (a billing-server answer): dropped after the flow ended.</summary>
    /// <typeparam name="T">The answer's type.</typeparam>
    /// <param name="continuation">The continuation.</param>
    public Action<T> Then<T>(Action<T> continuation)
    {
        _atServer = true;
        return answer =>
        {
            _atServer = false;
            if (!IsOver)
            {
                Guard(() => continuation(answer));
            }
        };
    }

    /// <summary>
    /// Begins a store step of the kind (the previous one is over): the step fails the flow with
    /// <see cref="ErrorCode.SocketTimeout"/> when its calls are not all answered within the kind's limit. The calls
    /// themselves are made through <see cref="StoreAnswers{T}.Call"/>.
    /// </summary>
    /// <param name="what">The step's name in records, for example "StartPayment".</param>
    /// <param name="kind">The kind of the step's calls.</param>
    /// <param name="limit">The step's time limit (the kind's limit under the settings).</param>
    /// <param name="limitFailure">The failure at the limit, when not the store's silence (text and code).</param>
    public StoreStep Await(string what, StoreStepKind kind, TimeSpan limit, (string Message, ErrorCode Code)? limitFailure = null)
    {
        _timer?.Cancel();
        var seconds = StoreStepKind.Seconds(limit);
        var step = new StoreStep(this, ++_steps, what, kind, World.Time + seconds);
        _step = step;
        _timer = World.Schedule(seconds, () =>
        {
            if (!IsOver && ReferenceEquals(_step, step))
            {
                var (message, code) = limitFailure
                    ?? (string.Format(CultureInfo.InvariantCulture, "{0}. {1}: the store did not answer within {2} seconds", Name, what, Math.Round(limit.TotalSeconds)), ErrorCode.SocketTimeout);
                Fail(message, code);
            }
        });
        return step;
    }

    /// <summary>Whether <paramref name="step"/> is the step the flow waits on now.</summary>
    public bool IsAt(StoreStep step) => !IsOver && ReferenceEquals(_step, step);

    /// <summary>
    /// Ends the flow's store step now with <see cref="ErrorCode.SocketTimeout"/>, as its billing was made again and a
    /// flow of the new billing waits behind it. Its calls stay owed: an answer that comes later still finds them.
    /// </summary>
    public void EndStaleStep()
    {
        if (_step is { } step && !IsOver)
        {
            Fail(Name + ". " + step.What + ": the billing was made again while this step waited for the store", ErrorCode.SocketTimeout);
        }
    }

    /// <summary>Runs <paramref name="action"/> as a step of the flow: an exception it throws ends the flow.</summary>
    /// <param name="action">The step.</param>
    public void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception exception) when (!IsOver)
        {
            Fail(
                Name + ". The flow stopped on " + exception.GetType().Name + ": " + SecretMask.FreeText(exception.Message),
                ErrorCode.Internal);
        }
    }

    /// <summary>Writes a warning record of the flow.</summary>
    /// <param name="message">The record's text.</param>
    public void Warn(string message) => _log?.Invoke(new Log(LogSeverity.Warning, message, ErrorCode.None));

    internal void StepAnswered(StoreStep step)
    {
        if (!ReferenceEquals(_step, step))
        {
            return;
        }

        // The step is over: its timer must not end the flow while it waits on the server or the next step.
        _step = null;
        _timer?.Cancel();
        _timer = null;
    }

    internal void Attach(BillingFlowQueue queue) => _queue = queue;

    internal void Begin() => Guard(() => _start(this));
}
