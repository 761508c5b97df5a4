/*
 * Runs an Aptoide billing against a simulated store and a billing server reached through a fault
 * proxy, and supplies the store-specific steps that BillingRig calls. The constructor wires store,
 * server, proxy and settings, then starts the first session; a restart makes only a new client and
 * billing, so the ledger and the recorded traffic outlive it. For a checkout the base calls
 * Inject, then BillingCheckout, and on success asks LastConsumed, IsConsumed and PaidBy which
 * purchase was granted. Books finally compares the store's ledger with the verdicts found in the
 * proxy's traffic.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing.Aptoide;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Platforms.Aptoide.Billing;
using Quillmark.Platform.AppCoins;
using Quillmark.Reliability.Tests.Support;
using Quillmark.Services.Aptoide;
using Quillmark.Services.Hosting;

namespace Quillmark.Reliability.Tests.Billing;

/// <summary>
/// An Aptoide build against its stand-ins, with faults: the simulated AppCoins service behind the adapter, the billing
/// server on 127.0.0.1 behind a fault proxy (which also sees every verdict the server gave), the SDK's root object
/// with its dispatcher and a fake clock; the billing can be started again at any moment, also with a flow in flight.
/// </summary>
public sealed class AptoideBillingRig : BillingRig
{
    /// <summary>
    /// Handed to both the store and the server state, so that what the one signs the other can
    /// verify.
    /// </summary>
    public const string SigningKey = "rel-aptoide-signing-key";
    public const string AppKey = "rel-aptoide-app-key";
    /// <summary>
    /// Ties a checkout to the store's product: MapPrice and BillingCheckout must use the same id.
    /// </summary>
    public const int PriceId = 31;
    /// <summary>
    /// Both paths are what the proxy's faults are scripted on; ProcessPath is also compared exactly
    /// in AcceptedTokens.
    /// </summary>
    private const string StartPath = "purchases/start/v1";
    private const string ProcessPath = "purchases/process/v1";

    private readonly StandInServer _server;
    private readonly FaultProxy _proxy;
    private readonly MobileSettings _settings;
    private readonly bool _oddRecoveries;

    /// <param name="seed">Draws the odd answers of the recoveries when <paramref name="oddRecoveries"/>.</param>
    /// <param name="oddRecoveries">
    /// Whether the adapter now and then answers a recovery's purchase query with empty entries, and answers a joined
    /// consume once for the whole call (drawn once per rig).
    /// </param>
    public AptoideBillingRig(int seed = 1, bool oddRecoveries = false)
        : base(seed)
    {
        _oddRecoveries = oddRecoveries;
        Application.Platform = RuntimePlatform.Android;
        Store = new SimulatedAppCoinsService(SigningKey);
        // The amount is in millionths: 4_990_000 is the 4,99 of the label.
        Store.AddProduct("gems_small", 4_990_000, "EUR", "4,99 €");
        // The draw happens only with odd recoveries, so a rig without them takes no number from
        // the seeded sequence here.
        Store.AnswerJoinedConsumeOnce = oddRecoveries && Random.Next(2) == 0;
        AppCoinsAdapter.Register(Store);
        Server = new AptoideBillingServerState(SigningKey) { AppKey = AppKey, Store = Store }.MapPrice(PriceId, "gems_small");
        _server = StandInServer.Start(app => app.MapAptoideBilling(Server));
        _proxy = new FaultProxy(_server.BaseAddress);
        // BillingUrl names the proxy, not the server; a client that went to the server directly
        // would meet no HTTP fault and leave no exchange for PaidBy and AcceptedTokens to read.
        _settings = new MobileSettings
        {
            GameId = 78,
            Platform = MobilePlatform.Aptoide,
            BillingAppKey = AppKey,
            BillingUrl = _proxy.BaseAddress.ToString(),
            AptoideSpecific = new AptoideSpecificSettings { PublicKey = "MIIB-rel" },
            GameUserInfo = new GameUserInfo { UserSocialId = "player-rel" },
        };
        // Must stay last: it calls NewBilling, which reads the settings, and WaitFor, which reads
        // the proxy.
        StartSession();
    }

    public SimulatedAppCoinsService Store { get; }

    public AptoideBillingServerState Server { get; }

    /// <summary>
    /// Replaced at each session start; null only until the constructor's first session has started.
    /// </summary>
    public AptoideBilling Billing { get; private set; } = null!;

    /// <summary>Whether the adapter answers a joined consume once for the whole call.</summary>
    public bool JoinedConsumeAnsweredOnce => Store.AnswerJoinedConsumeOnce;

    protected override FaultProxy Proxy => _proxy;

    /// <summary>
    /// The earlier billing is not stopped here, only replaced in Billing, so a checkout in flight
    /// keeps its own callback.
    /// </summary>
    protected override void NewBilling(Action<Log> log)
    {
        var client = new AptoideBillingClient(_settings.BillingUrl!);
        // WaitFor gives up after 30 s of real time, so a request that is never answered has to
        // reach the client's limit well before that.
        ClientTimeout.Shorten(client.Transport);
        var backend = new BackendClient(log, _settings, client);
        var billing = new AptoideBilling(new AptoideBilling.Params { Settings = _settings, Backend = backend, LogCallback = log, SdkRoot = Root });
        BillingInitializationResult? started = null;
        billing.Initialize(result => started = result);
        // The answer may need frames to arrive; WaitFor runs them until the callback has set the
        // result.
        Assert.True(WaitFor(() => started is not null), "the adapter did not answer its start");
        Assert.True(started!.IsSuccess, started.Message);
        Billing = billing;
    }

    /// <summary>
    /// The session id travels in the start request, where SessionOfTransaction later reads it back
    /// to name the paying checkout.
    /// </summary>
    protected override void BillingCheckout(string session, Action<CheckoutResult> callback) =>
        Billing.Checkout(null, new Product { PriceId = PriceId, SegmentId = 1, SessionId = session, PackTitle = "Small gems" }, callback);

    /// <summary>
    /// Goes from token to ledger entry, to the txId in its payload, to the start exchange that
    /// issued that id. A gap anywhere gives null, and Receiver then counts no grant of another
    /// checkout's purchase.
    /// </summary>
    protected override string? PaidBy(string purchase) =>
        SessionOfTransaction(TxId(Store.Purchases.FirstOrDefault(p => p.Token == purchase)?.DeveloperPayload));

    // A checkout may rightly be granted an earlier checkout's purchase, but only when the store refused its own
    // payment (it holds that item unconsumed, and the checkout settles the one held): when no purchase of the ledger
    // was paid with its transaction.
    protected override bool MayBeGrantedAnother(CheckoutRecord checkout) =>
        !Store.Purchases.Any(p => SessionOfTransaction(TxId(p.DeveloperPayload)) == checkout.Name);

    /// <summary>
    /// A payload of {"txId":"t7"} gives t7; a null or empty payload, or one without the property,
    /// gives null. Text that is not JSON throws.
    /// </summary>
    private static string? TxId(string? payload)
    {
        if (string.IsNullOrEmpty(payload))
        {
            return null;
        }

        using var document = JsonDocument.Parse(payload);
        return document.RootElement.TryGetProperty("txId", out var id) ? id.GetString() : null;
    }

    protected override void BillingConsumePendingPayments()
    {
        // About one recovery in three is reshaped, and it must be set up before the call below
        // asks the store. A list of two purchases arrives as null, first, second, null; a message
        // without such an array passes unchanged.
        if (_oddRecoveries && Random.Next(3) == 0)
        {
            Store.ReshapeNext("QueryPurchasesResult", message =>
            {
                if (message["purchases"] is JsonArray purchases)
                {
                    purchases.Insert(0, null);
                    purchases.Add(null);
                }

                return message;
            });
        }

        Billing.ConsumePendingPayments(null);
    }

    /// <summary>
    /// Checkout asks this for the phase of any fault, so Start and Verification get the pay count
    /// too. Checkout compares the count before and after to see that a step was reached.
    /// </summary>
    protected override int StoreCalls(BillingPhase phase) =>
        Store.Calls.Count(c => c.Method == (phase == BillingPhase.Consume ? "ProductsStartConsume" : "ProductsStartPay"));

    // A checkout consumes one token; the recovery's joined calls never end a checkout.
    protected override string? LastConsumed() => Store.Calls.LastOrDefault(static c => c.Method == "ProductsStartConsume")?.Arguments[0] as string;

    /// <summary>
    /// A token the ledger does not hold gives false, which Receiver counts as a grant without
    /// consume.
    /// </summary>
    protected override bool IsConsumed(string purchase) => Store.Purchases.Any(p => p.Token == purchase && p.IsConsumed);

    /// <summary>
    /// Checkout calls this before it starts the billing's checkout, so that the fault already waits
    /// when the step is reached. Payment and Consume faults go mostly to the store, Start and
    /// Verification faults to the proxy or the server state.
    /// </summary>
    protected override void Inject(BillingFault fault)
    {
        // Without this return, "accept" would match no case and throw at the default.
        if (fault.IsNone)
        {
            return;
        }

        // These three are worked out for any phase, but each case uses only those that fit its
        // own.
        var path = fault.Phase == BillingPhase.Start ? StartPath : ProcessPath;
        var operation = fault.Phase == BillingPhase.Payment ? AppCoinsOperation.Pay : AppCoinsOperation.Consume;
        var answer = fault.Phase == BillingPhase.Payment ? "ProductsPayResult" : "ProductsConsumeResult";
        switch (fault.Phase, fault.Kind)
        {
            case (BillingPhase.Payment, "store error"):
                Store.FailNext(AppCoinsOperation.Pay, SimulatedAppCoinsService.ItemUnavailable);
                break;
            case (BillingPhase.Consume, "store error"):
                Store.FailNext(AppCoinsOperation.Consume, SimulatedAppCoinsService.ItemNotOwned);
                break;
            case (BillingPhase.Payment or BillingPhase.Consume, "silence"):
                Store.Silence(operation);
                break;
            case (BillingPhase.Payment or BillingPhase.Consume, "late"):
                Store.Withhold(answer);
                break;
            // FailNext decides what the answer says and Withhold when it comes: the billing hears
            // of the cancel only after it gave up on the payment.
            case (BillingPhase.Payment, "late cancel"):
                Store.FailNext(AppCoinsOperation.Pay, SimulatedAppCoinsService.UserCanceled, "cancelled");
                Store.Withhold(answer);
                break;
            case (BillingPhase.Consume, "late error"):
                Store.FailNext(AppCoinsOperation.Consume, SimulatedAppCoinsService.ServiceDisconnected, "disconnected");
                Store.Withhold(answer);
                break;
            // The second answer must change nothing: ExpectedCode still expects the checkout to
            // end without an error.
            case (BillingPhase.Payment or BillingPhase.Consume, "answered twice"):
                Store.RepeatNext(answer);
                break;
            case (BillingPhase.Payment or BillingPhase.Consume, "throws"):
                Store.ThrowNext(operation);
                break;
            case (BillingPhase.Payment or BillingPhase.Consume, "null entries"):
                Store.ReshapeNext(answer, message =>
                {
                    if (message["purchases"] is JsonArray purchases)
                    {
                        purchases.Insert(0, null);
                    }
                    else
                    {
                        // The cast makes the null a single element, so the property becomes an
                        // array holding one null.
                        message["purchases"] = new JsonArray((JsonNode?)null);
                    }

                    return message;
                });
                break;
            // The server gives this verdict itself, so the request really passes through the proxy
            // to it.
            case (BillingPhase.Verification, "200 reject"):
                Server.ForceNextVerdict(AptoideServerVerdict.InvalidSignature);
                break;
            // A start has no verdict to force, so the proxy answers it instead.
            case (BillingPhase.Start, "200 reject"):
                Proxy.Script(path, new ProxyFault("status", 200, string.Empty));
                break;
            // The kind is itself the status, so "503" is parsed to 503; the pattern admits only
            // numbers.
            case (_, "400" or "500" or "503"):
                Proxy.Script(path, new ProxyFault("status", int.Parse(fault.Kind, System.Globalization.CultureInfo.InvariantCulture), "{\"error\":\"fault\"}"));
                break;
            // The server's verdict is recorded although the client sees a failure. The purchase
            // then counts as accepted, and a later recovery has to consume it.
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
            // Store silences were matched further up, so with the table's faults only Start and
            // Verification come here.
            case (_, "silence"):
            case (_, "time-out"):
                // Held until the session ends; the client gives up first, after its 2 s.
                Proxy.Script(path, new ProxyFault("silence"));
                break;
            // A kind added to the table without a case fails here instead of passing as a checkout
            // without a fault.
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    /// <summary>
    /// Lifts the holds of both steps, whichever was set. Answers already kept back still need
    /// ReleaseLate, and requests held by the proxy are released in Close.
    /// </summary>
    protected override void Heal()
    {
        Store.Silence(AppCoinsOperation.Pay, false);
        Store.Silence(AppCoinsOperation.Consume, false);
        Store.Withhold("ProductsPayResult", false);
        Store.Withhold("ProductsConsumeResult", false);
    }

    protected override void ReleaseLate() => Store.ReleaseWithheld();

    protected override void HoldAnswers(BillingPhase phase, bool hold = true) => Store.Withhold(phase == BillingPhase.Consume ? "ProductsConsumeResult" : "ProductsPayResult", hold);

    /// <summary>
    /// Judges by the billing's log texts alone, so a change to those messages must be followed
    /// here, or SettledRestart waits until its limit and fails.
    /// </summary>
    protected override bool PendingSettled(Log[] logs)
    {
        const string Recovery = "AptoideBilling. ConsumePendingPayments";
        // Any other error ends the recovery at once; the recovery's own errorCode lines are left
        // out because they are counted as consume answers below.
        if (logs.Any(l => l.Type == LogSeverity.Error && !l.Message.StartsWith(Recovery + ", errorCode:", StringComparison.Ordinal)))
        {
            return true;
        }

        if (logs.Any(l => l.Message is Recovery + ". Count purchased items: 0" or Recovery + ". No items to consume"))
        {
            return true;
        }

        const string ValidPrefix = Recovery + ". Items valid to consume: ";
        var valid = logs.FirstOrDefault(l => l.Message.StartsWith(ValidPrefix, StringComparison.Ordinal));
        // The recovery has not listed its items yet; WaitFor asks again after more frames.
        if (valid is null)
        {
            return false;
        }

        // One answer per token, or one for the whole call.
        var expected = JoinedConsumeAnsweredOnce ? 1 : valid.Message[ValidPrefix.Length..].Split(';').Length;
        // A failed consume is an answer too: for "a;b;c", two successes and one error make the
        // three expected.
        var answered = logs.Count(l => l.Message.StartsWith(Recovery + ". Item successfully consumed", StringComparison.Ordinal)
            || (l.Type == LogSeverity.Error && l.Message.StartsWith(Recovery + ", errorCode:", StringComparison.Ordinal)));
        return answered >= expected;
    }

    // The purchase tokens the server accepted (Success or Duplicate), from every verdict it gave.
    private HashSet<string> AcceptedTokens()
    {
        // A token accepted more than once counts once, and a later rejection does not take it out.
        var accepted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, body) in Proxy.ServerAnswers)
        {
            // Start answers hold no verdicts, and an empty body cannot be parsed as JSON.
            if (path != ProcessPath || body.Length == 0)
            {
                continue;
            }

            using var document = JsonDocument.Parse(body);
            foreach (var verdict in document.RootElement.GetProperty("purchases").EnumerateArray())
            {
                if (verdict.GetProperty("result").GetInt32() is 1 or 2)
                {
                    accepted.Add(verdict.GetProperty("purchaseToken").GetString()!);
                }
            }
        }

        return accepted;
    }

    /// <summary>
    /// Close calls this after two settled restarts, so an accepted purchase still unconsumed here
    /// was missed by both recoveries.
    /// </summary>
    protected override BillingBooks Books()
    {
        var accepted = AcceptedTokens();
        var purchases = Store.Purchases;
        // Granted counts distinct purchases, not successes. GrantedTwice also takes in successes
        // without a consume: grants of a twice and b once, plus one such success, give Granted 2
        // and GrantedTwice 2.
        return new BillingBooks(
            Checkouts: Checkouts.Count,
            Purchases: purchases.Count,
            Accepted: purchases.Count(p => accepted.Contains(p.Token)),
            Granted: Grants.Count,
            ConsumedWithoutAcceptance: purchases.Count(p => p.IsConsumed && !accepted.Contains(p.Token)),
            GrantedTwice: Grants.Count(static g => g.Value > 1) + GrantsWithoutConsume,
            AcceptedLeftUnconsumed: purchases.Count(p => accepted.Contains(p.Token) && !p.IsConsumed),
            CallbacksMissing: Checkouts.Count(static c => c.Calls == 0),
            CallbacksTwice: Checkouts.Count(static c => c.Calls > 1),
            Restarts: Restarts,
            GrantedAnotherCheckoutsPurchase: GrantsOfAnotherCheckout);
    }

    public override void Dispose()
    {
        // The proxy goes before the server it forwards to, and the shared world is reset last.
        _proxy.Dispose();
        _server.Dispose();
        World.Reset();
    }
}
