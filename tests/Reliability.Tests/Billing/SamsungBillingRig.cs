using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Backend.Billing.Samsung;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Platforms.Samsung.Billing;
using Quillmark.Platform.Samsung;
using Quillmark.Reliability.Tests.Support;
using Quillmark.Services.Hosting;
using Quillmark.Services.Samsung;

namespace Quillmark.Reliability.Tests.Billing;

/// <summary>
/// A Galaxy Store build against its stand-ins, with faults: the simulated store, the billing server on 127.0.0.1
/// behind a fault proxy, the SDK's root object with its dispatcher, and a billing that can be started again at any
/// moment, as a game that restarts does. Keeps the books the invariants are read from.
/// </summary>
public sealed class SamsungBillingRig : IBillingRig
{
    public const string AppKey = "rel-app-key";
    public const string ItemId = "gems_500";
    public const int PriceId = 801;
    private const string StartPath = "purchases/start/v1";
    private const string CallbackPath = "purchases/callback/v1";
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(20);

    private readonly StandInServer _server;
    private readonly List<Log> _logs = [];
    private readonly SceneObject _root;
    private int _purchases;

    public SamsungBillingRig()
    {
        World.Reset();
        Store = new SimulatedGalaxyStore();
        SimulatedGalaxyStore.Shared = Store;
        Store.AddItem(ItemId, "4,99", "€4,99", "EUR");
        Server = new SamsungBillingServerState(Store, AppKey);
        Server.MapPrice(PriceId, ItemId);
        _server = StandInServer.Start(app => app.MapSamsungBillingServer(Server));
        Proxy = new FaultProxy(_server.BaseAddress);
        _root = World.CreateObject("QuillmarkMobileSDK");
        _root.KeepForProcess();
        _root.AddComponent<MainThreadDispatcher>();
        Device.UniqueIdentifier = "rel-device";
        Billing = NewBilling();
    }

    public SimulatedGalaxyStore Store { get; }

    public SamsungBillingServerState Server { get; }

    public FaultProxy Proxy { get; }

    public SamsungBilling Billing { get; private set; }

    public static UserGameInfo User { get; } = new() { Uid = 4321, AccessToken = "token" };

    /// <summary>Every purchase id the store was told to issue.</summary>
    public List<string> PurchaseIds { get; } = [];

    /// <summary>Every checkout made, with the callbacks it received.</summary>
    public List<CheckoutRecord> Checkouts { get; } = [];

    public int Restarts { get; private set; }

    private SamsungBilling NewBilling()
    {
        var settings = new MobileSettings
        {
            GameId = 88,
            Platform = MobilePlatform.SamsungStore,
            BillingUrl = Proxy.BaseAddress.ToString(),
            BillingAppKey = AppKey,
        };
        var backend = new BackendClient(Capture, settings, Shortened(new SamsungBillingClient(settings.BillingUrl)));
        var billing = new SamsungBilling(new SamsungBilling.Params { Settings = settings, Backend = backend, LogCallback = Capture, SdkRoot = _root });
        BillingInitializationResult? started = null;
        billing.Initialize(result => started = result);
        Assert.True(started?.IsSuccess, "the billing did not start");
        return billing;
    }

    private static SamsungBillingClient Shortened(SamsungBillingClient client)
    {
        ClientTimeout.Shorten(client.Transport);
        return client;
    }

    private void Capture(Log log)
    {
        lock (_logs)
        {
            _logs.Add(log);
        }
    }

    private Log[] LogsFrom(int index)
    {
        lock (_logs)
        {
            return [.. _logs.Skip(index)];
        }
    }

    private int LogCount
    {
        get
        {
            lock (_logs)
            {
                return _logs.Count;
            }
        }
    }

    /// <summary>Starts a checkout without waiting for it; the record fills as callbacks come.</summary>
    public CheckoutRecord StartCheckout()
    {
        var purchaseId = "rel-p" + (++_purchases).ToString(System.Globalization.CultureInfo.InvariantCulture);
        PurchaseIds.Add(purchaseId);
        var record = new CheckoutRecord(purchaseId, BillingFault.None);
        Checkouts.Add(record);
        Billing.Checkout(User, new Product { PriceId = PriceId, SegmentId = 1, SessionId = "s", BuyClickId = "b", PackTitle = "Gems" }, record.Receive);
        return record;
    }

    /// <summary>Runs one checkout with the fault, until its callback arrives or it stands at the silent step.</summary>
    public CheckoutRecord Checkout(BillingFault fault)
    {
        var purchaseId = "rel-p" + (++_purchases).ToString(System.Globalization.CultureInfo.InvariantCulture);
        PurchaseIds.Add(purchaseId);
        Store.NextPurchaseId = purchaseId;
        var record = new CheckoutRecord(purchaseId, fault);
        Checkouts.Add(record);
        var payments = Store.Calls.Count(c => c.Operation == GalaxyStoreOperation.Payment);
        var consumes = Store.Calls.Count(c => c.Operation == GalaxyStoreOperation.Consume);
        Inject(fault, purchaseId);

        Billing.Checkout(User, new Product { PriceId = PriceId, SegmentId = 1, SessionId = "s", BuyClickId = "b", PackTitle = "Gems" }, record.Receive);

        Func<bool> standing = fault switch
        {
            { HttpSilence: true } => () => Proxy.Held > 0,
            { StoreSilence: true, Phase: BillingPhase.Payment } => () => Store.Calls.Count(c => c.Operation == GalaxyStoreOperation.Payment) > payments,
            { StoreSilence: true } => () => Store.Calls.Count(c => c.Operation == GalaxyStoreOperation.Consume) > consumes,
            _ => () => record.Calls > 0,
        };
        Assert.True(World.RunFramesUntil(standing, _limit), $"checkout with {fault} neither called back nor reached its silent step");
        if (fault.Kind == "silence")
        {
            World.RunFrames(3);
            Assert.Equal(0, record.Calls);
        }

        Proxy.Clear();
        return record;
    }

    private void Inject(BillingFault fault, string purchaseId)
    {
        if (fault.IsNone)
        {
            return;
        }

        var path = fault.Phase == BillingPhase.Start ? StartPath : CallbackPath;
        switch (fault.Phase, fault.Kind)
        {
            case (BillingPhase.Payment or BillingPhase.Consume, "store error"):
                Store.FailNext(fault.Phase == BillingPhase.Payment ? GalaxyStoreOperation.Payment : GalaxyStoreOperation.Consume, SimulatedGalaxyStore.TestFailureErrorCode, "store fault");
                break;
            case (BillingPhase.Payment or BillingPhase.Consume, "silence"):
                Store.SetSilent(fault.Phase == BillingPhase.Payment ? GalaxyStoreOperation.Payment : GalaxyStoreOperation.Consume);
                break;
            case (BillingPhase.Verification, "200 reject"):
                Server.SetVerdict(purchaseId, SamsungBillingServerState.SamsungNotFound);
                break;
            case (BillingPhase.Start, "200 reject"):
                Proxy.Script(path, new ProxyFault("status", 200, string.Empty));
                break;
            case (_, "400" or "500" or "503"):
                Proxy.Script(path, new ProxyFault("status", int.Parse(fault.Kind, System.Globalization.CultureInfo.InvariantCulture), "{\"error\":\"fault\"}"));
                break;
            case (_, "500 after acceptance"):
                Proxy.Script(path, new ProxyFault("forward-status", 500));
                break;
            case (_, "abort"):
                Proxy.Script(path, new ProxyFault("abort"));
                break;
            case (_, "abort after acceptance"):
                Proxy.Script(path, new ProxyFault("forward-abort"));
                break;
            case (_, "not json"):
                Proxy.Script(path, new ProxyFault("status", 200, "<html>maintenance</html>"));
                break;
            case (_, "silence"):
            case (_, "time-out"):
                // Held until the session ends; for a time-out the client gives up first.
                Proxy.Script(path, new ProxyFault("silence"));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    /// <summary>
    /// The game starts again: what hung dies with the old session (held requests are cut, the store answers
    /// again), a new billing is initialized and settles the store's pending purchases; returns when it has.
    /// </summary>
    public void Restart()
    {
        Restarts++;
        Store.SetSilent(GalaxyStoreOperation.Payment, false);
        Store.SetSilent(GalaxyStoreOperation.Consume, false);
        Proxy.ReleaseSilences();
        Proxy.Clear();

        // The old session's operations end with it: what can still answer does so before the new session starts
        // (overlapping operations are a test of their own).
        Assert.True(World.RunFramesUntil(() => Checkouts.All(c => c.Fault.StoreSilence || c.Calls > 0), _limit), "an operation of the old session never ended");
        Billing = NewBilling();
        var from = LogCount;
        Billing.ConsumePendingPayments(User);
        Assert.True(World.RunFramesUntil(() => PendingSettled(LogsFrom(from)), _limit), "the pending payments were not settled: " + string.Join(" | ", LogsFrom(from).Select(l => l.Message)));
    }

    // The settlement is over when it found nothing, failed, found nothing valid, or heard every consume it asked for.
    private static bool PendingSettled(Log[] logs)
    {
        if (logs.Any(l => l.Type == LogSeverity.Error && !l.Message.StartsWith("SamsungBilling. ConsumePendingPayments, ", StringComparison.Ordinal)))
        {
            return true;
        }

        if (logs.Any(l => l.Message == "SamsungBilling. ConsumePendingPayments. Count items to consume: 0"))
        {
            return true;
        }

        const string ValidPrefix = "SamsungBilling. ConsumePendingPayments. Items valid to consume: ";
        var valid = logs.FirstOrDefault(l => l.Message.StartsWith(ValidPrefix, StringComparison.Ordinal));
        if (valid is null)
        {
            return false;
        }

        var expected = valid.Message.Length == ValidPrefix.Length ? 0 : valid.Message[ValidPrefix.Length..].Split(", ").Length;
        var answered = logs.Count(l => l.Message.StartsWith("SamsungBilling. ConsumePendingPayments. Items successfully consumed", StringComparison.Ordinal)
            || (l.Type == LogSeverity.Error && l.Message.StartsWith("SamsungBilling. ConsumePendingPayments, ", StringComparison.Ordinal)));
        return answered >= expected;
    }

    /// <summary>Ends the run: the old session dies and the billing starts twice more, then the books are read.</summary>
    public BillingBooks Close()
    {
        // The old session's hung requests are cut (the client may send one again on a new connection); every
        // operation that can finish does, and calls back, before the two starts.
        Store.SetSilent(GalaxyStoreOperation.Payment, false);
        Store.SetSilent(GalaxyStoreOperation.Consume, false);
        Proxy.ReleaseSilences();
        Proxy.Clear();
        World.RunFramesUntil(() => Checkouts.All(c => c.Fault.StoreSilence || c.Calls > 0), _limit);
        Restart();
        Restart();
        var accepted = Server.VerifiedPurchases.ToHashSet(StringComparer.Ordinal);
        var successes = LogsFrom(0)
            .Where(l => l.Message.StartsWith("SamsungBilling. Success. PricePackId: ", StringComparison.Ordinal))
            .Select(l => l.Message[(l.Message.LastIndexOf(' ') + 1)..])
            .GroupBy(id => id, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        return new BillingBooks(
            Checkouts: Checkouts.Count,
            Purchases: PurchaseIds.Count(id => Store.FindPurchase(id) is not null),
            Accepted: accepted.Count,
            Granted: successes.Count,
            ConsumedWithoutAcceptance: PurchaseIds.Count(id => Store.IsConsumed(id) && !accepted.Contains(id)),
            GrantedTwice: successes.Count(s => s.Value > 1),
            AcceptedLeftUnconsumed: accepted.Count(id => !Store.IsConsumed(id)),
            CallbacksMissing: Checkouts.Count(c => !c.Fault.StoreSilence && c.Calls == 0),
            CallbacksTwice: Checkouts.Count(c => c.Calls > 1),
            Restarts: Restarts);
    }

    public void Dispose()
    {
        Proxy.Dispose();
        _server.Dispose();
        SimulatedGalaxyStore.Shared = new SimulatedGalaxyStore();
        World.Reset();
    }
}

/// <summary>One checkout of a run, with the callbacks it received (main thread only).</summary>
public sealed class CheckoutRecord(string purchaseId, BillingFault fault)
{
    public string PurchaseId { get; } = purchaseId;

    public BillingFault Fault { get; } = fault;

    public int Calls { get; private set; }

    public CheckoutResult? Result { get; private set; }

    public void Receive(CheckoutResult result)
    {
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
    int Restarts)
{
    public void AssertSound()
    {
        Assert.Equal(0, ConsumedWithoutAcceptance);
        Assert.Equal(0, GrantedTwice);
        Assert.Equal(0, AcceptedLeftUnconsumed);
        Assert.Equal(0, CallbacksMissing);
        Assert.Equal(0, CallbacksTwice);
    }
}
