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
/// <see cref="ErrorCode.SocketTimeout"/>. Both failures are reported through the failure action the flow was made
/// with (which logs and calls the host back). Answers that reach a step after it has ended, or that belong to
/// another call of the same kind, are dropped with a warning record. An exception thrown by the host's own callback
/// is not the flow's: it goes on to whoever delivered the answer.
/// </remarks>
internal sealed class BillingFlow
{
    private readonly string _name;
    private readonly Action<BillingFlow> _start;
    private readonly Action<string, ErrorCode> _onFailure;
    private readonly Action<Log>? _log;
    private BillingFlowQueue? _queue;
    private ScheduledAction? _timer;
    private int _step;

    /// <summary>Makes a flow; it starts when a queue runs it.</summary>
    /// <param name="name">The flow's name at the head of its records, for example "SamsungBilling. Checkout".</param>
    /// <param name="start">The flow's first step.</param>
    /// <param name="onFailure">Reports a failure that ends the flow early (logs it and calls the host back).</param>
    /// <param name="log">Receives the warning records of dropped answers.</param>
    public BillingFlow(string name, Action<BillingFlow> start, Action<string, ErrorCode> onFailure, Action<Log>? log)
    {
        _name = name;
        _start = start;
        _onFailure = onFailure;
        _log = log;
    }

    /// <summary>Whether the flow has ended.</summary>
    public bool IsOver { get; private set; }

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
        try
        {
            last?.Invoke();
        }
        finally
        {
            _queue?.Ended(this);
        }
    }

    /// <summary>Ends the flow with a failure reported through the flow's failure action.</summary>
    /// <param name="message">The failure's text.</param>
    /// <param name="code">The failure's code.</param>
    public void Fail(string message, ErrorCode code) => End(() => _onFailure(message, code));

    /// <summary>Wraps a continuation that is called once (a billing-server answer): dropped after the flow ended.</summary>
    /// <typeparam name="T">The answer's type.</typeparam>
    /// <param name="continuation">The continuation.</param>
    public Action<T> Then<T>(Action<T> continuation) => answer =>
    {
        if (!IsOver)
        {
            Guard(() => continuation(answer));
        }
    };

    /// <summary>
    /// A store step that expects one answer: the listener to hand to the plugin. The answer is taken once, when
    /// <paramref name="belongs"/> (when given) says it is this call's; a second answer, or one after the time limit,
    /// is dropped with a warning record.
    /// </summary>
    /// <typeparam name="T">The answer's type.</typeparam>
    /// <param name="what">The step's name in records, for example "StartPayment".</param>
    /// <param name="limit">How long the step may wait for its answer.</param>
    /// <param name="belongs">Whether an answer is this call's; null takes any answer.</param>
    /// <param name="continuation">What the flow does with the answer.</param>
    public Action<T> Answer<T>(string what, TimeSpan limit, Func<T, bool>? belongs, Action<T> continuation) =>
        Answers<T>(what, limit, answer =>
        {
            if (belongs is not null && !belongs(answer))
            {
                return null;
            }

            continuation(answer);
            return true;
        });

    /// <summary>
    /// A store step that may take several answers (consume calls that share one listener). <paramref name="take"/>
    /// returns null for an answer that is not this step's (it is dropped with a warning record), false for one taken
    /// with more to come, and true for the step's last answer. The time limit counts from now for the whole step.
    /// </summary>
    /// <typeparam name="T">The answer's type.</typeparam>
    /// <param name="what">The step's name in records.</param>
    /// <param name="limit">How long the step may wait for all its answers.</param>
    /// <param name="take">Handles one answer.</param>
    public Action<T> Answers<T>(string what, TimeSpan limit, Func<T, bool?> take)
    {
        var step = ++_step;
        _timer?.Cancel();
        _timer = World.Schedule(Seconds(limit), () =>
        {
            if (!IsOver && step == _step)
            {
                Fail(string.Format(CultureInfo.InvariantCulture, "{0}. {1}: the store did not answer within {2} seconds", _name, what, Math.Round(limit.TotalSeconds)), ErrorCode.SocketTimeout);
            }
        });

        return answer =>
        {
            if (IsOver || step != _step)
            {
                Warn(_name + ". " + what + ": an answer that came after its step had ended was dropped");
                return;
            }

            Guard(() =>
            {
                switch (take(answer))
                {
                    case null:
                        Warn(_name + ". " + what + ": an answer to another call was dropped");
                        break;
                    case true:
                        if (step == _step)
                        {
                            // The step is over: later answers to it are late, and its timer must not end the flow.
                            _step++;
                            if (!IsOver)
                            {
                                _timer?.Cancel();
                                _timer = null;
                            }
                        }

                        break;
                    default:
                        break;
                }
            });
        };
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
                _name + ". The flow stopped on " + exception.GetType().Name + ": " + SecretMask.FreeText(exception.Message),
                ErrorCode.Internal);
        }
    }

    /// <summary>A time limit as frame-time seconds: <see cref="Timeout.InfiniteTimeSpan"/> never comes due.</summary>
    /// <param name="limit">The limit.</param>
    internal static double Seconds(TimeSpan limit) => limit == Timeout.InfiniteTimeSpan ? double.PositiveInfinity : limit.TotalSeconds;

    internal void Attach(BillingFlowQueue queue) => _queue = queue;

    internal void Begin() => Guard(() => _start(this));

    private void Warn(string message) => _log?.Invoke(new Log(LogSeverity.Warning, message, ErrorCode.None));
}
