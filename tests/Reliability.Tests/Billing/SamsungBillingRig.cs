/*
 * Connects a SamsungBilling to a simulated store directly and to its billing server through a
 * FaultProxy, so that faults can be injected on either side. Inject arms a fault before
 * BillingCheckout starts the purchase it should hit; Heal and ReleaseLate lift the lasting store
 * faults and send the withheld answers. PendingSettled reads the billing's log to tell when a
 * recovery has ended, and Books compares what the server accepted, the store consumed and the game
 * was granted. The store and server outlive a billing, so purchases survive when NewBilling
 * replaces it.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Backend.Billing.Samsung;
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
/// moment, as a game that restarts does, also while a checkout waits on the store. Keeps the books the invariants are
/// read from.
/// </summary>
public sealed class SamsungBillingRig : BillingRig
{
    public const string AppKey = "rel-app-key";
    public const string ItemId = "gems_500";
    public const int PriceId = 801;
    /// <summary>
    /// The proxy looks scripts up by its catch-all route value, with an ordinal comparison, so
    /// these paths carry no leading slash; with one, a scripted fault would never be taken.
    /// </summary>
    private const string StartPath = "purchases/start/v1";
    private const string CallbackPath = "purchases/callback/v1";

    private readonly StandInServer _server;
    private readonly FaultProxy _proxy;
    private readonly bool _oddRecoveries;
    /// <summary>
    /// Number of the last purchase id handed out. Inject relies on it to predict the next id.
    /// </summary>
    private int _purchases;

    /// <param name="seed">Draws the odd answers of the recoveries (empty entries in the owned list) when <paramref name="oddRecoveries"/>.</param>
    /// <param name="oddRecoveries">Whether the store now and then answers a recovery's owned-list query with empty entries.</param>
    public SamsungBillingRig(int seed = 1, bool oddRecoveries = false)
        : base(seed)
    {
        _oddRecoveries = oddRecoveries;
        Store = new SimulatedGalaxyStore();
        // The shared store is static, so only one rig can be in use at a time; Dispose puts a new
        // store in its place.
        SimulatedGalaxyStore.Shared = Store;
        Store.AddItem(ItemId, "4,99", "€4,99", "EUR");
        Server = new SamsungBillingServerState(Store, AppKey);
        Server.MapPrice(PriceId, ItemId);
        _server = StandInServer.Start(app => app.MapSamsungBillingServer(Server));
        _proxy = new FaultProxy(_server.BaseAddress);
        Device.UniqueIdentifier = "rel-device";
        // Stands last because a billing can only be made once the proxy exists: NewBilling reads
        // Proxy.BaseAddress, and the field behind it is null until the lines above have run.
        StartSession();
    }

    public SimulatedGalaxyStore Store { get; }

    public SamsungBillingServerState Server { get; }

    public SamsungBilling Billing { get; private set; } = null!;

    public static UserGameInfo User { get; } = new() { Uid = 4321, AccessToken = "token" };

    /// <summary>Every purchase id the store was told to issue.</summary>
    public List<string> PurchaseIds { get; } = [];

    protected override FaultProxy Proxy => _proxy;

    protected override void NewBilling(Action<Log> log)
    {
        var settings = new MobileSettings
        {
            GameId = 88,
            Platform = MobilePlatform.SamsungStore,
            BillingUrl = Proxy.BaseAddress.ToString(),
            BillingAppKey = AppKey,
        };
        var client = new SamsungBillingClient(settings.BillingUrl);
        // Shortened so that a request the proxy holds in silence is given up quickly in real time.
        ClientTimeout.Shorten(client.Transport);
        var backend = new BackendClient(log, settings, client);
        var billing = new SamsungBilling(new SamsungBilling.Params { Settings = settings, Backend = backend, LogCallback = log, SdkRoot = Root });
        // The result is checked right after the call, so Initialize has to call back before it
        // returns; a callback still outstanding leaves null, which fails the assertion just as an
        // unsuccessful start does.
        BillingInitializationResult? started = null;
        billing.Initialize(result => started = result);
        Assert.True(started?.IsSuccess, "the billing did not start");
        Billing = billing;
    }

    protected override void BillingCheckout(string session, Action<CheckoutResult> callback)
    {
        // The counter rises before it is formatted, so the first id is "rel-p1". The store is told
        // the id before Checkout runs, because the payment takes it from there.
        var purchaseId = "rel-p" + (++_purchases).ToString(System.Globalization.CultureInfo.InvariantCulture);
        PurchaseIds.Add(purchaseId);
        Store.NextPurchaseId = purchaseId;
        Billing.Checkout(User, new Product { PriceId = PriceId, SegmentId = 1, SessionId = session, BuyClickId = "b", PackTitle = "Gems" }, callback);
    }

    /// <summary>
    /// Goes from the purchase id to the store's record and from its pass-through parameter to the
    /// checkout's session; for an id the store doesn't know, null is passed on.
    /// </summary>
    protected override string? PaidBy(string purchase) => SessionOfTransaction(Store.FindPurchase(purchase)?.PassThroughParam);

    protected override void BillingConsumePendingPayments()
    {
        // One recovery in three, on average, gets the odd answer. The flag is tested first, so a
        // rig without odd recoveries draws nothing here and its seeded sequence isn't shifted.
        if (_oddRecoveries && Random.Next(3) == 0)
        {
            Store.ReshapeNext<OwnedProductList>(GalaxyStoreOperation.OwnedList, answer =>
            {
                // Puts a null at both ends: a list holding only purchase a becomes null, a, null,
                // and an empty one becomes two nulls.
                answer.results.Insert(0, null!);
                answer.results.Add(null!);
                return answer;
            });
        }

        Billing.ConsumePendingPayments(User);
    }

    protected override int StoreCalls(BillingPhase phase)
    {
        // Any phase other than Consume counts the payment calls.
        var operation = phase == BillingPhase.Consume ? GalaxyStoreOperation.Consume : GalaxyStoreOperation.Payment;
        return Store.Calls.Count(c => c.Operation == operation);
    }

    protected override string? LastConsumed() => Store.Calls.LastOrDefault(static c => c.Operation == GalaxyStoreOperation.Consume)?.Arguments;

    protected override bool IsConsumed(string purchase) => Store.IsConsumed(purchase);

    protected override void Inject(BillingFault fault)
    {
        if (fault.IsNone)
        {
            return;
        }

        // These two choices are only meaningful for some phases: path is Start's or else the
        // callback's, and operation is used solely by the arms limited to Payment or Consume.
        var path = fault.Phase == BillingPhase.Start ? StartPath : CallbackPath;
        var operation = fault.Phase == BillingPhase.Payment ? GalaxyStoreOperation.Payment : GalaxyStoreOperation.Consume;
        // Order matters: the store's "silence" arm must precede the catch-all one, or a hung
        // payment would be scripted on the proxy instead.
        switch (fault.Phase, fault.Kind)
        {
            case (BillingPhase.Payment or BillingPhase.Consume, "store error"):
                Store.FailNext(operation, SimulatedGalaxyStore.TestFailureErrorCode, "store fault");
                break;
            case (BillingPhase.Payment or BillingPhase.Consume, "silence"):
                Store.SetSilent(operation);
                break;
            case (BillingPhase.Payment or BillingPhase.Consume, "late"):
                Store.Withhold(operation);
                break;
            // Two settings combine here: the next payment fails as cancelled, and that answer is
            // then held back until ReleaseLate.
            case (BillingPhase.Payment, "late cancel"):
                Store.FailNext(operation, SimulatedGalaxyStore.PaymentCancelledErrorCode, "cancelled");
                Store.Withhold(operation);
                break;
            case (BillingPhase.Consume, "late error"):
                Store.FailNext(operation, -1008, "network");
                Store.Withhold(operation);
                break;
            case (BillingPhase.Payment or BillingPhase.Consume, "answered twice"):
                Store.RepeatNext(operation);
                break;
            case (BillingPhase.Payment or BillingPhase.Consume, "throws"):
                Store.ThrowNext(operation);
                break;
            case (BillingPhase.Payment, "null entries"):
                Store.ReshapeNext<PurchasedInfo>(operation, answer => { answer.results = null!; return answer; });
                break;
            case (BillingPhase.Consume, "null entries"):
                Store.ReshapeNext<ConsumedList>(operation, answer => { answer.results.Insert(0, null!); return answer; });
                break;
            // With four purchases made, the verdict is set for "rel-p5", the id BillingCheckout
            // will then build; this holds only if no other checkout starts in between.
            case (BillingPhase.Verification, "200 reject"):
                // The id the checkout about to start will be paid under.
                Server.SetVerdict("rel-p" + (_purchases + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), SamsungBillingServerState.SamsungNotFound);
                break;
            case (BillingPhase.Start, "200 reject"):
                Proxy.Script(path, new ProxyFault("status", 200, string.Empty));
                break;
            case (_, "400" or "500" or "503"):
                Proxy.Script(path, new ProxyFault("status", int.Parse(fault.Kind, System.Globalization.CultureInfo.InvariantCulture), "{\"error\":\"fault\"}"));
                break;
            // The request reaches the server first and only its answer is replaced, so the server
            // may have accepted a purchase that the client sees fail.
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
                // Held until the session ends; the client gives up first, after its 2 s.
                Proxy.Script(path, new ProxyFault("silence"));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    /// <summary>
    /// Lifts the lasting modes only. One-shot faults such as FailNext or ThrowNext, and the proxy's
    /// scripts, stay armed if nothing has used them.
    /// </summary>
    protected override void Heal()
    {
        Store.SetSilent(GalaxyStoreOperation.Payment, false);
        Store.SetSilent(GalaxyStoreOperation.Consume, false);
        Store.Withhold(GalaxyStoreOperation.Payment, false);
        Store.Withhold(GalaxyStoreOperation.Consume, false);
    }

    protected override void ReleaseLate() => Store.ReleaseWithheld();

    protected override void HoldAnswers(BillingPhase phase, bool hold = true) =>
        Store.Withhold(phase == BillingPhase.Consume ? GalaxyStoreOperation.Consume : GalaxyStoreOperation.Payment, hold);

    // The recovery is over when it found nothing, failed, found nothing valid, or heard every consume it asked for.
    protected override bool PendingSettled(Log[] logs)
    {
        // The punctuation decides: errors that begin "ConsumePendingPayments, " with a comma
        // concern a single consume and are counted below, while any other error ends the whole
        // recovery.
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
        // Neither an end nor a list of valid items has been logged yet, so the recovery is still
        // running.
        if (valid is null)
        {
            return false;
        }

        // Splitting an empty string yields one element, hence the separate zero. "a, b" after the
        // prefix gives 2, so two successes, two errors or one of each settle it.
        var expected = valid.Message.Length == ValidPrefix.Length ? 0 : valid.Message[ValidPrefix.Length..].Split(", ").Length;
        var answered = logs.Count(l => l.Message.StartsWith("SamsungBilling. ConsumePendingPayments. Items successfully consumed", StringComparison.Ordinal)
            || (l.Type == LogSeverity.Error && l.Message.StartsWith("SamsungBilling. ConsumePendingPayments, ", StringComparison.Ordinal)));
        // At least, not exactly, because a consume that is answered twice may log more than one
        // line.
        return answered >= expected;
    }

    protected override BillingBooks Books()
    {
        var accepted = Server.VerifiedPurchases.ToHashSet(StringComparer.Ordinal);

        // Every purchase the store was asked to consume, under whatever id the store paid it.
        var consumeAsked = Store.Calls.Where(static c => c.Operation == GalaxyStoreOperation.Consume).Select(static c => c.Arguments).ToHashSet(StringComparer.Ordinal);
        // The set has already merged repeated consume calls for one purchase, and calls that
        // failed drop out here. Owned and consumed purchases are added up below: with three paid
        // and two consumed, 1 + 2 gives 3.
        var consumed = consumeAsked.Where(Store.IsConsumed).ToList();
        return new BillingBooks(
            Checkouts: Checkouts.Count,
            Purchases: Store.OwnedPurchases.Count + consumed.Count,
            Accepted: accepted.Count,
            Granted: Grants.Count,
            ConsumedWithoutAcceptance: consumed.Count(id => !accepted.Contains(id)),
            GrantedTwice: Grants.Count(static g => g.Value > 1) + GrantsWithoutConsume,
            AcceptedLeftUnconsumed: accepted.Count(id => !Store.IsConsumed(id)),
            CallbacksMissing: Checkouts.Count(static c => c.Calls == 0),
            CallbacksTwice: Checkouts.Count(static c => c.Calls > 1),
            Restarts: Restarts,
            GrantedAnotherCheckoutsPurchase: GrantsOfAnotherCheckout);
    }

    /// <summary>
    /// The proxy goes first: its Dispose aborts the requests held in silence, and it forwards to
    /// the server, which therefore has to outlast it.
    /// </summary>
    public override void Dispose()
    {
        _proxy.Dispose();
        _server.Dispose();
        SimulatedGalaxyStore.Shared = new SimulatedGalaxyStore();
        World.Reset();
    }
}
