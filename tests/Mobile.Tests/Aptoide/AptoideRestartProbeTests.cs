/*
 * Stops a flow at a chosen step, changes the conditions around it and then lets it go on. A step
 * is held by a payment sheet kept in _sheets, by a withheld store message or by a silenced
 * operation, and limits are passed by advancing the simulated clock. Calling StartBilling a second
 * time stands for a restart, with the older billing's work still open. The outcome is read from
 * the callback lists, the bodies the server received and the number of ProductsStartConsume calls,
 * mostly after some extra frames in which a surplus call would appear.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Platforms.Aptoide.Billing;
using Quillmark.Platform;
using Quillmark.Platform.AppCoins;

namespace Quillmark.Mobile.Tests.Aptoide;

/// <summary>
/// A billing made again while a sheet of the one before it is still open, answers that come late and twice across
/// that restart, a verification that fails, and secrets quoted by a failing server: every checkout is called back
/// once, a purchase is consumed at most once and only after the server accepted it, and no secret reaches a log.
/// </summary>
public sealed class AptoideRestartProbeTests : AptoideTest
{
    /// <summary>
    /// Sheets in the order they were opened. Collecting them instead of paying leaves each one open
    /// until the test decides.
    /// </summary>
    private readonly List<SimulatedPaymentSheet> _sheets = [];

    /// <summary>
    /// The flags are independent: twice repeats the store's answer to the late payment, and
    /// newCheckoutOpen has the restarted billing wait on its own sheet at that moment.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_sheet_paid_after_its_limit_and_after_a_restart_is_settled_once_without_a_second_callback(bool twice, bool newCheckoutOpen)
    {
        Store.PaymentSheet = _sheets.Add;
        var old = StartBilling();
        var first = new List<CheckoutResult>();
        old.Checkout(null, new Product { PriceId = 11 }, first.Add);
        PumpUntil(() => _sheets.Count == 1, "the old sheet");
        // Runs the checkout into its limit, which calls it back with SocketTimeout; the store's
        // sheet stays open and can still be paid.
        Clock.Advance(TimeSpan.FromMinutes(15));
        PumpUntil(() => first.Count == 1, "the old checkout's limit");

        var restarted = StartBilling();
        var second = new List<CheckoutResult>();
        if (newCheckoutOpen)
        {
            restarted.Checkout(null, new Product { PriceId = 12 }, second.Add);
            PumpUntil(() => _sheets.Count == 2, "the new sheet");
        }

        if (twice)
        {
            // Hits the old sheet's answer, because that sheet is the next one to be paid.
            Store.RepeatNext("ProductsPayResult");
        }

        _sheets[0].Pay();
        if (newCheckoutOpen)
        {
            // Lets the old payment's answer arrive while the new checkout is still waiting for its
            // own.
            World.RunFrames(5);
            _sheets[1].Pay();
            PumpUntil(() => second.Count == 1, "the new checkout");
        }

        // The count matters as much as the flags: All is true for an empty list, so without it the
        // wait would end before a payment had arrived.
        PumpUntil(() => Store.Purchases.Count == (newCheckoutOpen ? 2 : 1) && Store.Purchases.All(static purchase => purchase.IsConsumed), "every purchase settled");
        World.RunFrames(5);

        Assert.Equal(ErrorCode.SocketTimeout, Assert.Single(first).ErrorCode);
        if (newCheckoutOpen)
        {
            Assert.True(Assert.Single(second).IsSuccess, second[0].Message);
        }

        // One verification and one consume for each purchase, 2 with the new checkout and 1
        // without it, even where the store answered twice.
        Assert.Equal(newCheckoutOpen ? 2 : 1, Server.ProcessBodies.Count);
        Assert.Equal(newCheckoutOpen ? 2 : 1, CallsOf("ProductsStartConsume"));
        AssertNoSecretInTheClear();
    }

    /// <summary>
    /// The payment comes after the checkout's callback, so its failure can show only in the log and
    /// in the purchase that stays with the store.
    /// </summary>
    [Fact]
    public void A_late_payment_whose_verification_fails_consumes_nothing_and_quotes_no_secret()
    {
        Store.PaymentSheet = _sheets.Add;
        var billing = StartBilling();
        var first = new List<CheckoutResult>();
        billing.Checkout(null, new Product { PriceId = 11 }, first.Add);
        PumpUntil(() => _sheets.Count == 1, "the sheet");
        Clock.Advance(TimeSpan.FromMinutes(15));
        PumpUntil(() => first.Count == 1, "the limit");

        Server.ProcessFailureStatus = 500;
        _sheets[0].Pay();
        // The arrival of the request does not show that the billing has handled the refusal, so
        // the wait also asks for a second Error record.
        PumpUntil(() => Server.ProcessBodies.Count == 1 && Messages(LogSeverity.Error).Length == 2, "the failed verification");
        World.RunFrames(5);

        Assert.Single(first);
        Assert.Equal(0, CallsOf("ProductsStartConsume"));
        Assert.False(Assert.Single(Store.Purchases).IsConsumed);
        AssertNoSecretInTheClear();

        // The next checkout of the same item settles the held purchase.
        Server.ProcessFailureStatus = null;
        var second = Await<CheckoutResult>(callback => billing.Checkout(null, new Product { PriceId = 11 }, callback));
        Assert.True(second.IsSuccess, second.Message);
        // Settling the held purchase must not call the first checkout back again.
        Assert.Single(first);
    }

    /// <summary>
    /// The sheet is left unpaid, so the answer has to come while the checkout's flow is still open:
    /// price queries do not queue behind it.
    /// </summary>
    [Fact]
    public void A_price_query_behind_a_hung_checkout_is_answered()
    {
        Store.PaymentSheet = _sheets.Add;
        var billing = StartBilling();
        billing.Checkout(null, new Product { PriceId = 11 }, static _ => { });
        PumpUntil(() => _sheets.Count == 1, "the sheet");

        var prices = Await<GetPricesResult>(callback => billing.GetPrices(new Dictionary<string, int> { ["gems_small"] = 11 }, callback));
        Assert.True(prices.IsSuccess, prices.Message);
    }

    [Fact]
    public void A_log_receiver_and_a_callback_that_throw_mid_flow_leave_the_next_checkout_running()
    {
        Settings.BillingUrl = ServerAddress.ToString();
        // Only the billing gets this receiver; the backend client below keeps the plain Capture,
        // so the faults come from the billing's own records.
        void Throwing(Log record)
        {
            Capture(record);
            throw new InvalidOperationException("receiver fault");
        }

        var backend = new Quillmark.Mobile.Common.Backend.BackendClient(Capture, Settings, CreateClient());
        var billing = new AptoideBilling(new AptoideBilling.Params { Settings = Settings, Backend = backend, LogCallback = Throwing, SdkRoot = Root });
        BillingInitializationResult? started = null;
        billing.Initialize(result => started = result);
        PumpUntil(() => started is not null, "the start");

        var results = new List<CheckoutResult>();
        billing.Checkout(null, new Product { PriceId = 11 }, result =>
        {
            // Added before the throw, so the list shows that the callback ran.
            results.Add(result);
            throw new InvalidOperationException("host fault");
        });
        billing.Checkout(null, new Product { PriceId = 12 }, results.Add);
        PumpUntil(() => results.Count == 2, "both checkouts");
        World.RunFrames(5);

        Assert.Equal(2, results.Count);
        Assert.All(results, static result => Assert.True(result.IsSuccess, result.Message));
        Assert.Equal(2, CallsOf("ProductsStartConsume"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_verification_failure_whose_body_quotes_the_purchase_shows_no_secret(bool recovery)
    {
        var billing = StartBilling();
        // Holds back the message that would tell the billing of the purchase. The purchase then
        // exists in the store first, and the server's failure body can be built from its real
        // token and signature.
        Store.Withhold(recovery ? "QueryPurchasesResult" : "ProductsPayResult");
        SimulatedPurchase purchase;
        List<CheckoutResult> results = [];
        if (recovery)
        {
            purchase = Store.AddPurchase("gems_small", "{\"txId\":\"tx-earlier\"}");
            billing.ConsumePendingPayments(null);
            PumpUntil(() => CallsOf("QueryPurchases") == 1, "the query");
        }
        else
        {
            billing.Checkout(null, new Product { PriceId = 11 }, results.Add);
            PumpUntil(() => Store.Purchases.Count == 1, "the payment");
            purchase = Store.Purchases[0];
        }

        // The server refuses the purchase and quotes what it was sent.
        Server.ProcessFailureStatus = 400;
        Server.FailureBody = "{\"error\":\"refused\",\"purchaseToken\":\"" + purchase.Token + "\",\"signature\":\"" + purchase.Signature + "\"}";
        // Only now does the billing learn of the purchase and send it to the server, which is
        // already set to refuse it.
        Store.ReleaseWithheld();
        PumpUntil(() => Server.ProcessBodies.Count == 1 && Messages(LogSeverity.Error).Length > 0, "the failed verification");
        World.RunFrames(5);

        Assert.Equal(0, CallsOf("ProductsStartConsume"));
        AssertNoSecretInTheClear();
        // A recovery has no callback here, so the check of the log is all that applies to it; a
        // checkout's message is searched as well.
        if (!recovery)
        {
            var result = Assert.Single(results);
            Assert.False(result.IsSuccess);
            Assert.DoesNotContain(purchase.Token, result.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(purchase.Signature, result.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// With Initialize unanswered, price queries stay parked, and a later query takes the place of
    /// the earlier one.
    /// </summary>
    [Fact]
    public void A_replaced_parked_price_query_whose_callback_throws_still_leaves_the_later_query_answered()
    {
        Store.Silence(AppCoinsOperation.Initialize);
        var billing = CreateBilling();
        billing.Initialize(static _ => { });
        var answers = new List<GetPricesResult>();
        billing.GetPrices(new Dictionary<string, int> { ["gems_small"] = 11 }, static _ => throw new InvalidOperationException("host fault"));

        // The replaced query is called back inside this call, so its exception reaches the caller
        // here; the new query must be parked all the same.
        var thrown = Assert.Throws<InvalidOperationException>(() => billing.GetPrices(new Dictionary<string, int> { ["gems_big"] = 12 }, answers.Add));
        Assert.Equal("host fault", thrown.Message);
        // Gives the adapter the start answer that the silenced store kept back, with error code 0
        // for success, which sets the parked query going.
        Adapter.OnMsgFromPlugin("{\"msgType\":\"InitialResult\",\"errorInfo\":{\"errorCode\":0,\"errorString\":\"\"}}");
        PumpUntil(() => answers.Count == 1, "the later query");
        World.RunFrames(3);

        // Price 12 belongs to the later query; the replaced one asked for 11.
        Assert.Equal(12, Assert.Single(Assert.Single(answers).Prices!).Id);
    }

    [Fact]
    public void A_restart_while_a_consume_is_being_answered_leaves_that_checkout_sold_once()
    {
        var old = StartBilling();
        var first = new List<CheckoutResult>();
        // The store still consumes the purchase, but the billing does not hear of it, which leaves
        // the first checkout without its callback.
        Store.Withhold("ProductsConsumeResult");
        old.Checkout(null, new Product { PriceId = 11 }, first.Add);
        PumpUntil(() => CallsOf("ProductsStartConsume") == 1, "the old consume");

        // The store has consumed the purchase and its answer is on its way when the game makes the billing again.
        var restarted = StartBilling();
        var second = new List<CheckoutResult>();
        restarted.Checkout(null, new Product { PriceId = 12 }, second.Add);
        // Switched off before the release, so the new checkout's own consume answer is not held
        // back in turn.
        Store.Withhold("ProductsConsumeResult", false);
        Store.ReleaseWithheld();
        PumpUntil(() => second.Count == 1, "the new checkout");
        World.RunFrames(5);

        Assert.All(Store.Purchases, static purchase => Assert.True(purchase.IsConsumed));
        // The answer reaches the checkout that asked for the consume, although its billing has
        // been replaced.
        Assert.True(Assert.Single(first).IsSuccess, first[0].Message);
        Assert.True(Assert.Single(second).IsSuccess, second[0].Message);
    }

    /// <summary>
    /// An unanswered query must not leave the billing one answer behind, taking each later answer
    /// for that of the query before it.
    /// </summary>
    [Fact]
    public void A_held_purchases_answer_the_store_lost_does_not_make_every_later_recovery_miss_its_own()
    {
        var billing = StartBilling();

        // One query of the held purchases is never answered, and its recovery ends at its limit.
        Store.Silence(AppCoinsOperation.QueryPurchases);
        billing.ConsumePendingPayments(null);
        PumpUntil(() => CallsOf("QueryPurchases") == 1, "the lost query");
        // Moves past the recovery's limit, so that its flow ends and the next recovery can start.
        Clock.Advance(TimeSpan.FromMinutes(2));
        World.RunFrames(3);
        Store.Silence(AppCoinsOperation.QueryPurchases, false);

        // A purchase the store holds is settled by the next recovery, within its limit.
        var held = Store.AddPurchase("gems_small", "{\"txId\":\"tx-earlier\"}");
        // Needed because the held purchase names a transaction that was never started on this
        // server.
        Server.ForceNextVerdict(Quillmark.Services.Aptoide.AptoideServerVerdict.Success);
        billing.ConsumePendingPayments(null);
        PumpUntil(() => CallsOf("QueryPurchases") == 2, "the second query");
        // Five seconds is far less than the two minutes advanced above, so the settlement has to
        // come from the query's own answer and not from a limit running out.
        World.RunFramesUntil(() => held.IsConsumed, TimeSpan.FromSeconds(5));

        // Joins the whole captured log into the failure text, which shows where the recovery
        // stopped.
        Assert.True(held.IsConsumed, string.Join(" | ", Messages()));
    }
}
