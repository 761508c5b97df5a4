using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Misc;

namespace Quillmark.Reliability.Tests.Billing;

/// <summary>
/// What both app-store rigs share: the SDK's root object with its dispatcher, a fake frame clock that the rig moves
/// on when nothing else can make progress (time passing, so that a hung store step reaches its limit), the
/// checkouts with their callbacks and the purchase each success granted, and the log of each billing session.
/// </summary>
public abstract class BillingRig : IBillingRig
{
    protected static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    // Time moves on first by a little more than a store answer's limit, then by more than a payment's, so that two
    // steps of time always end a hung step and the time to a callback tells the two limits apart.
    private static readonly TimeSpan _shortStep = TimeSpan.FromSeconds(61);
    private static readonly TimeSpan _longStep = TimeSpan.FromMinutes(15);

    private readonly List<Log> _logs = [];
    private BillingPhase? _late;
    private readonly Dictionary<string, int> _grants = new(StringComparer.Ordinal);

    protected BillingRig(int seed)
    {
        World.Reset();
        Random = new Random(seed);
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 30, 9, 0, 0, TimeSpan.Zero));
        World.Clock = Clock;
        Root = World.CreateObject("QuillmarkMobileSDK");
        Root.KeepForProcess();
        Root.AddComponent<MainThreadDispatcher>();
    }

    public FakeTimeProvider Clock { get; }

    public List<CheckoutRecord> Checkouts { get; } = [];

    public int Restarts { get; private set; }

    /// <summary>Successes whose purchase was not consumed, or for which no consume was asked at all.</summary>
    public int GrantsWithoutConsume { get; private set; }

    /// <summary>Successes that granted the purchase another checkout paid for: a late answer taken by the wrong flow.</summary>
    public int GrantsOfAnotherCheckout { get; private set; }

    protected Random Random { get; }

    protected SceneObject Root { get; }

    protected abstract FaultProxy Proxy { get; }

    /// <summary>The records of the billing made last (its recovery included).</summary>
    protected List<Log> Session { get; private set; } = [];

    protected IReadOnlyDictionary<string, int> Grants => _grants;

    /// <summary>Makes and starts a billing whose records go to <paramref name="log"/>.</summary>
    protected abstract void NewBilling(Action<Log> log);

    /// <summary>Starts a checkout whose product carries <paramref name="session"/> as its session id.</summary>
    protected abstract void BillingCheckout(string session, Action<CheckoutResult> callback);

    /// <summary>
    /// The session id of the checkout that paid for <paramref name="purchase"/> (found through the transaction id it
    /// was paid with); null where a checkout may rightly be granted another checkout's purchase.
    /// </summary>
    protected abstract string? PaidBy(string purchase);

    /// <summary>The session id of the start request that the server answered with <paramref name="txId"/>.</summary>
    protected string? SessionOfTransaction(string? txId)
    {
        if (string.IsNullOrEmpty(txId))
        {
            return null;
        }

        foreach (var (path, request, answer) in Proxy.Exchanges)
        {
            if (!path.EndsWith("start/v1", StringComparison.Ordinal) || answer.Length == 0)
            {
                continue;
            }

            using var answered = System.Text.Json.JsonDocument.Parse(answer);
            if (answered.RootElement.TryGetProperty("txId", out var id) && id.GetString() == txId)
            {
                using var sent = System.Text.Json.JsonDocument.Parse(request);
                return sent.RootElement.GetProperty("sessionId").GetString();
            }
        }

        return null;
    }

    protected abstract void BillingConsumePendingPayments();

    protected abstract int StoreCalls(BillingPhase phase);

    /// <summary>The purchase that the latest consume call named; what a success of the checkout now ending grants.</summary>
    protected abstract string? LastConsumed();

    protected abstract bool IsConsumed(string purchase);

    protected abstract void Inject(BillingFault fault);

    /// <summary>The store answers again: silences end, nothing more is withheld.</summary>
    protected abstract void Heal();

    /// <summary>Sends the answers the store withheld, late.</summary>
    protected abstract void ReleaseLate();

    /// <summary>Keeps the store's next answers of the phase back too, behind the ones already withheld (or no more).</summary>
    protected abstract void HoldAnswers(BillingPhase phase, bool hold = true);

    /// <summary>Whether the checkout may rightly be granted a purchase another checkout paid for.</summary>
    protected virtual bool MayBeGrantedAnother(CheckoutRecord checkout) => false;

    /// <summary>Whether the recovery of the session's billing has ended.</summary>
    protected abstract bool PendingSettled(Log[] session);

    protected abstract BillingBooks Books();

    protected void StartSession()
    {
        var session = new List<Log>();
        Session = session;
        NewBilling(log =>
        {
            lock (_logs)
            {
                _logs.Add(log);
            }

            lock (session)
            {
                session.Add(log);
            }
        });
    }

    protected Log[] AllLogs()
    {
        lock (_logs)
        {
            return [.. _logs];
        }
    }

    public int VerifyRequests => Proxy.Exchanges.Count(static e => e.Path.EndsWith("callback/v1", StringComparison.Ordinal) || e.Path.EndsWith("process/v1", StringComparison.Ordinal));

    public int ConsumeCalls => StoreCalls(BillingPhase.Consume);

    public CheckoutRecord StartCheckout()
    {
        var record = NewRecord(BillingFault.None);
        BillingCheckout(record.Name, Receiver(record));
        return record;
    }

    public CheckoutRecord Checkout(BillingFault fault, bool deliverLateMidway = false)
    {
        var record = NewRecord(fault);
        var calls = StoreCalls(fault.Phase);

        // Late answers of earlier checkouts come while this one waits on the same kind of step: this one's own answer
        // is held behind them, so that they reach the store's listener first.
        var latePhase = deliverLateMidway && _late is { } phase ? phase : (BillingPhase?)null;
        var lateCalls = latePhase is { } held ? StoreCalls(held) : 0;
        if (latePhase is { } hold && (fault.IsNone || fault.Phase != hold))
        {
            HoldAnswers(hold);
        }

        Inject(fault);
        if (fault.Late)
        {
            _late ??= fault.Phase;
        }

        BillingCheckout(record.Name, Receiver(record));

        Func<bool> standing = fault switch
        {
            { HttpSilence: true } => () => Proxy.Held > 0 || record.Calls > 0,
            { StoreSilence: true } => () => StoreCalls(fault.Phase) > calls || record.Calls > 0,
            _ => () => record.Calls > 0,
        };
        bool Standing()
        {
            // Once this checkout has asked the store for that step, the late answers of earlier ones arrive, then its own.
            if (latePhase is { } due && StoreCalls(due) > lateCalls)
            {
                latePhase = null;
                if (fault.IsNone || fault.Phase != due)
                {
                    HoldAnswers(due, hold: false);
                }

                ReleaseLate();
                _late = null;
            }

            return standing();
        }

        Assert.True(WaitFor(Standing), $"checkout with {fault} neither called back nor reached its hung step");
        World.RunFrames(3);
        Proxy.Clear();
        return record;
    }

    public void Expire()
    {
        Heal();
        Assert.True(WaitFor(() => Checkouts.All(static c => c.Calls > 0)), "a checkout was never called back after its step's time limit");

        // What the store held back comes now, after the billing gave up on it.
        ReleaseLate();
        World.RunFrames(3);
        _late = null;
    }

    public void Restart()
    {
        Restarts++;
        Heal();
        StartSession();
        BillingConsumePendingPayments();
    }

    public BillingBooks Close()
    {
        // The session's hangs end: the store answers, late answers come, held requests are cut; every checkout is
        // called back before the two starts that settle what the store still holds.
        Heal();
        ReleaseLate();
        _late = null;
        Proxy.ReleaseSilences();
        Proxy.Clear();
        Assert.True(WaitFor(() => Checkouts.All(static c => c.Calls > 0)), "a checkout was never called back");
        SettledRestart();
        SettledRestart();
        return Books();
    }

    private void SettledRestart()
    {
        Restart();
        var session = Session;
        Assert.True(WaitFor(() => PendingSettled(Snapshot(session))), "the pending payments were not settled: " + string.Join(" | ", Snapshot(session).Select(static l => l.Message)));
    }

    private static Log[] Snapshot(List<Log> session)
    {
        lock (session)
        {
            return [.. session];
        }
    }

    /// <summary>Runs frames until the condition holds; when nothing happens for a while, frame time moves on.</summary>
    protected bool WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        var steps = 0;
        while (watch.Elapsed < Limit)
        {
            if (World.RunFramesUntil(condition, TimeSpan.FromMilliseconds(100)))
            {
                return true;
            }

            // Frame time stands still while the billing server is still working in real time, so that the time to a
            // callback counts only the waits on the store's limits.
            if (!Proxy.Busy)
            {
                Clock.Advance(steps++ % 2 == 0 ? _shortStep : _longStep);
            }
        }

        return condition();
    }

    private CheckoutRecord NewRecord(BillingFault fault)
    {
        var record = new CheckoutRecord("checkout-" + Checkouts.Count, fault, World.Time);
        Checkouts.Add(record);
        return record;
    }

    // Counted at the host's callback: a success grants the purchase whose consume the billing asked for last.
    private Action<CheckoutResult> Receiver(CheckoutRecord record) => result =>
    {
        record.Receive(result);
        if (!result.IsSuccess)
        {
            return;
        }

        var purchase = LastConsumed();
        if (purchase is null || !IsConsumed(purchase))
        {
            GrantsWithoutConsume++;
            return;
        }

        _grants[purchase] = _grants.GetValueOrDefault(purchase) + 1;
        record.Granted = purchase;
        if (PaidBy(purchase) is { } paidBy && paidBy != record.Name && !MayBeGrantedAnother(record))
        {
            GrantsOfAnotherCheckout++;
        }
    };

    public abstract void Dispose();
}

/// <summary>One checkout of a run, with the callbacks it received (main thread only).</summary>
public sealed class CheckoutRecord(string name, BillingFault fault, double startedAt)
{
    public string Name { get; } = name;

    public BillingFault Fault { get; } = fault;

    /// <summary>Frame time (seconds) from the checkout's call to its first callback; null before it.</summary>
    public double? TimeToCallback { get; private set; }

    public int Calls { get; private set; }

    public CheckoutResult? Result { get; private set; }

    /// <summary>The purchase a success granted.</summary>
    public string? Granted { get; set; }

    public override string ToString() => $"{Fault} ({Calls} calls, {Result?.ErrorCode.ToString() ?? "none"}, granted {Granted ?? "nothing"})";

    public void Receive(CheckoutResult result)
    {
        TimeToCallback ??= World.Time - startedAt;
        Calls++;
        Result = result;
    }
}

/// <summary>The figures of a billing run; every count after "Granted" must be 0.</summary>
public sealed record BillingBooks(
    int Checkouts,
    int Purchases,
    int Accepted,
    int Granted,
    int ConsumedWithoutAcceptance,
    int GrantedTwice,
    int AcceptedLeftUnconsumed,
    int CallbacksMissing,
    int CallbacksTwice,
    int Restarts,
    int GrantedAnotherCheckoutsPurchase = 0)
{
    public void AssertSound()
    {
        Assert.Equal(0, GrantedAnotherCheckoutsPurchase);
        Assert.Equal(0, ConsumedWithoutAcceptance);
        Assert.Equal(0, GrantedTwice);
        Assert.Equal(0, AcceptedLeftUnconsumed);
        Assert.Equal(0, CallbacksMissing);
        Assert.Equal(0, CallbacksTwice);
    }
}
