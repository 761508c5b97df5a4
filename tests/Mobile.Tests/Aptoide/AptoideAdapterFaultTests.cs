/*
 * Breaks the AppCoins adapter on purpose and checks how AptoideBilling ends the operation in hand
 * and runs the one queued behind it. A test usually arms one fault on Store, starts two operations
 * in a row, pumps frames until the faulty step is reached, lifts the fault, and moves Clock past
 * the limit so that a silent step ends. Answers held back are released only after the first
 * operation has ended, followed by a few frames in which a stray second callback would show up.
 * Fault names in the data sets select a switch branch, so names and branches must change together.
 */
using System.Text.Json.Nodes;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Platforms.Aptoide.Billing;
using Quillmark.Platform.AppCoins;
using Quillmark.Services.Aptoide;

namespace Quillmark.Mobile.Tests.Aptoide;

/// <summary>
/// An adapter that goes silent, throws, answers twice, answers for another call, answers a joined consume once or
/// answers with odd records: every checkout, price query and recovery is answered exactly once, nothing is consumed
/// before the server accepted it, and the next operation still runs.
/// </summary>
public sealed class AptoideAdapterFaultTests : AptoideTest
{
    /// <summary>
    /// Both limits are covered by the clock steps below: 900 seconds are the 15 minutes the
    /// checkout theory advances, and 60 seconds are the single minute the recovery theory advances.
    /// If a limit grows, the matching step must grow with it.
    /// </summary>
    private const string PaymentTimedOut = "AptoideBilling. Checkout. StartPayment: the store did not answer within 900 seconds";
    private const string ConsumeTimedOut = "AptoideBilling. Checkout. ConsumePurchasedItems: the store did not answer within 60 seconds";

    /// <summary>
    /// A row holds the fault name that Arrange understands, the error code expected from the first
    /// checkout, and the expected message. A null message skips only the text comparison; the code
    /// is still checked, as with BillingUnknown in the last row.
    /// </summary>
    public static TheoryData<string, ErrorCode, string?> CheckoutFaults => new()
    {
        { "payment silent", ErrorCode.SocketTimeout, PaymentTimedOut },
        { "consume silent", ErrorCode.SocketTimeout, ConsumeTimedOut },
        { "payment throws", ErrorCode.Internal, "AptoideBilling. Checkout. The flow stopped on AndroidBridgeException: InvalidOperationException: The AppCoins adapter failed: Pay" },
        { "consume throws", ErrorCode.Internal, "AptoideBilling. Checkout. The flow stopped on AndroidBridgeException: InvalidOperationException: The AppCoins adapter failed: Consume" },
        { "payment answered twice", ErrorCode.None, null },
        { "consume answered twice", ErrorCode.None, null },
        { "payment of another checkout", ErrorCode.SocketTimeout, PaymentTimedOut },
        { "consume of another token", ErrorCode.SocketTimeout, ConsumeTimedOut },
        { "payment without purchases", ErrorCode.Internal, "AptoideBilling. StartPayment. Purchase is null!" },
        { "payment with an empty entry", ErrorCode.Internal, "AptoideBilling. StartPayment. Purchase is null!" },
        { "payment with values of the wrong type", ErrorCode.BillingUnknown, null },
    };

    /// <summary>
    /// Queues two checkouts of the same item, lets the fault hit the first, and expects two
    /// callbacks in total. The second should succeed, except after a payment that names another
    /// checkout.
    /// </summary>
    [Theory]
    [MemberData(nameof(CheckoutFaults))]
    public void A_checkout_whose_adapter_answers_oddly_is_called_back_once_and_the_next_checkout_succeeds(string fault, ErrorCode expected, string? message)
    {
        var billing = StartBilling();
        Arrange(fault);
        var results = new List<CheckoutResult>();
        // The prefix of the fault name tells which adapter call is hit: "consume silent" waits for
        // ProductsStartConsume, while "payment throws" waits for ProductsStartPay.
        var faulty = fault.StartsWith("consume", StringComparison.Ordinal) ? "ProductsStartConsume" : "ProductsStartPay";

        billing.Checkout(null, new Product { PriceId = 11 }, results.Add);
        billing.Checkout(null, new Product { PriceId = 11 }, results.Add);
        // Waits until the faulty call has really been made, or until a result has come first.
        // Lifting the fault or moving the clock earlier could miss the step under test.
        PumpUntil(() => results.Count > 0 || CallsOf(faulty) > 0, "the faulty step");
        World.RunFrames(3);

        // The fault struck once: the adapter answers the second checkout, which waits behind the first.
        Store.Withhold("ProductsPayResult", false);
        // Arrange makes "payment silent" with Withhold and "consume silent" with Silence, so both
        // switches are turned off whatever the fault. Left on, either would starve the second
        // checkout as well.
        Store.Silence(AppCoinsOperation.Consume, false);
        // Fifteen minutes reach the 900 second payment limit and go well past the 60 second
        // consume limit, so one step serves both silent cases.
        Clock.Advance(TimeSpan.FromMinutes(15));
        PumpUntil(() => results.Count >= 1, "the first checkout result");

        // A late answer of the first checkout never reaches the second one.
        Store.ReleaseWithheld();
        if (fault == "payment of another checkout")
        {
            // The second checkout also has to run out of time here. Its payment must have started
            // before the clock moves again, otherwise the 15 minutes would pass before its own
            // wait began.
            PumpUntil(() => CallsOf("ProductsStartPay") == 2, "the second payment");
            World.RunFrames(3);
            Clock.Advance(TimeSpan.FromMinutes(15));
        }

        PumpUntil(() => results.Count == 2, "both checkout results");
        World.RunFrames(5);

        // Counted again after five spare frames, so a third callback caused by a repeated or late
        // answer would fail here.
        Assert.Equal(2, results.Count);
        Assert.Equal(expected, results[0].ErrorCode);
        if (message is not null)
        {
            AssertLoggedFailure(results[0].Message, results[0].ErrorCode, message, expected);
        }

        if (fault == "payment of another checkout")
        {
            // The first payment's answer named a payload no checkout sent, so its call is still owed an answer: the
            // store's refusal of a second payment of the item it holds names nothing and is taken as that call's.
            // The second checkout ends at its limit, and the next start settles the purchase the store holds.
            Assert.Equal(ErrorCode.SocketTimeout, results[1].ErrorCode);
        }
        else
        {
            Assert.True(results[1].IsSuccess, results[1].Message);
        }

        AssertNothingConsumedUnaccepted();
        // Ties success log lines to successful callbacks: two of each when a payment is answered
        // twice, one of each when the first checkout times out. A purchase reported twice in the
        // log would break the balance.
        Assert.Equal(results.Count(static r => r.IsSuccess), Messages().Count(static m => m.StartsWith("AptoideBilling. Success.", StringComparison.Ordinal)));
        AssertNoSecretInTheClear();
    }

    /// <summary>
    /// The store already holds gems_small, so paying for it is refused with code 7. The billing
    /// then asks for pending purchases, and that query fails too.
    /// </summary>
    [Fact]
    public void An_item_already_owned_whose_pending_query_fails_warns_twice_and_fails_with_303()
    {
        var billing = StartBilling();
        Store.AddPurchase("gems_small", "{\"txId\":\"old\"}");
        // The 2 and the text come back in the second expected warning as errorCode:2 and
        // errorString, reported there as NetworkNotAvailable.
        Store.FailNext(AppCoinsOperation.QueryPurchases, 2, "Service disconnected");

        var result = Checkout(billing, new Product { PriceId = 11 });

        // This text is compared in full below, so the blank OrderId, the blank Token and the
        // double space after it are part of the expectation.
        const string Payment = "AptoideBilling. StartPayment, OrderId: , Token:  PricePackId: 11, aptoideProductId: gems_small, errorCode:7: Item already owned";
        AssertLoggedFailure(result.Message, result.ErrorCode, Payment, ErrorCode.BillingAlreadyPurchased);
        // The order matters as well: the refused payment is warned about first, the failed query
        // second. The caller receives the code of the first, not of the later network failure.
        Assert.Equal(
            [(Payment, ErrorCode.BillingAlreadyPurchased), ("AptoideBilling. GetPendingPayments. errorCode:2,errorString:Service disconnected", ErrorCode.NetworkNotAvailable)],
            LogsSnapshot().Where(static log => log.Type == LogSeverity.Warning).Select(static log => (log.Message, log.ErrorCode)));
        // Without a list of pending purchases there is nothing to verify, so neither the server
        // nor the consume step may be reached.
        Assert.Empty(Server.ProcessBodies);
        Assert.Equal(0, CallsOf("ProductsStartConsume"));
    }

    /// <summary>
    /// One consume call carries both recovered tokens. The recovery has to finish whether the
    /// adapter answers once for each token or once for the whole call.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recovery_ends_whether_the_adapter_answers_its_joined_consume_per_token_or_once(bool answeredOnce)
    {
        Store.AnswerJoinedConsumeOnce = answeredOnce;
        Store.AddPurchase("gems_small", "{\"txId\":\"a\"}");
        Store.AddPurchase("gems_big", "{\"txId\":\"b\"}");
        // No checkout started the transactions "a" and "b", so their verdicts are forced, one for
        // each purchase. The second is Duplicate, which must still lead to a consume: a purchase
        // granted earlier would otherwise stay in the store.
        Server.ForceNextVerdict(AptoideServerVerdict.Success);
        Server.ForceNextVerdict(AptoideServerVerdict.Duplicate);
        var billing = StartBilling();
        CheckoutResult? result = null;

        billing.ConsumePendingPayments(null);
        // Price 11 is gems_small, which the store still holds at this point. The checkout can
        // succeed only if the recovery ahead of it has consumed that item; otherwise the store
        // would refuse it as already owned.
        billing.Checkout(null, new Product { PriceId = 11 }, outcome => result = outcome);
        PumpUntil(() => result is not null, "the checkout behind the recovery");

        Assert.True(result!.IsSuccess, result.Message);
        // The line is logged for each answer, not for each purchase: two purchases give two lines
        // when answered per token and one line when answered once.
        Assert.Equal(answeredOnce ? 1 : 2, Messages().Count(static m => m == "AptoideBilling. ConsumePendingPayments. Item successfully consumed: ***"));
        Assert.All(Store.Purchases, static purchase => Assert.True(purchase.IsConsumed));
        // The first consume call is the recovery's. Its first argument joins the tokens with ';',
        // so two parts mean both purchases went out in a single call.
        Assert.Equal(2, ((string)Store.Calls.First(static call => call.Method == "ProductsStartConsume").Arguments[0]!).Split(';').Length);
        Assert.DoesNotContain(LogsSnapshot(), static log => log.Type == LogSeverity.Error);
    }

    /// <summary>
    /// The names are matched by the switch in the test below. "unknown message kinds" has no case
    /// of its own and runs the default branch, as would a misspelt name.
    /// </summary>
    public static TheoryData<string> RecoveryFaults => ["purchases with an empty entry", "purchases missing", "purchases of the wrong type", "query silent", "consume throws", "consume silent", "unknown message kinds"];

    /// <summary>
    /// A recovery hit by one fault must end without blocking the queue, so the checkout behind it
    /// has to succeed in each case.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecoveryFaults))]
    public void A_recovery_whose_adapter_answers_oddly_ends_and_the_checkout_behind_it_runs(string fault)
    {
        // The held item is gems_big while the checkout buys gems_small, so the checkout can
        // succeed even when the faulty recovery leaves its purchase unconsumed.
        Store.AddPurchase("gems_big", "{\"txId\":\"b\"}");
        Server.ForceNextVerdict(AptoideServerVerdict.Success);
        var billing = StartBilling();
        switch (fault)
        {
            case "purchases with an empty entry":
                // The null goes in front of the real purchase, so whatever walks the list meets
                // the empty entry first.
                Store.ReshapeNext("QueryPurchasesResult", message => { ((JsonArray)message["purchases"]!).Insert(0, null); return message; });
                break;
            case "purchases missing":
                Store.ReshapeNext("QueryPurchasesResult", message => { message.Remove("purchases"); return message; });
                break;
            case "purchases of the wrong type":
                Store.ReshapeNext("QueryPurchasesResult", message => { message["purchases"] = "none"; return message; });
                break;
            case "query silent":
                Store.Withhold("QueryPurchasesResult");
                break;
            case "consume throws":
                Store.ThrowNext(AppCoinsOperation.Consume);
                break;
            case "consume silent":
                Store.Withhold("ProductsConsumeResult");
                break;
            default:
                // Sends two extra messages ahead of the real answer, one with an unknown msgType
                // and one with no msgType at all, then passes the answer on unchanged. The
                // recovery has to get past both and still use the real one.
                Store.ReshapeNext("QueryPurchasesResult", message =>
                {
                    Store.SendRaw("{\"msgType\":\"SomethingNew\",\"purchaseToken\":\"x\"}");
                    Store.SendRaw("{\"purchases\":[null]}");
                    return message;
                });
                break;
        }

        CheckoutResult? result = null;
        billing.ConsumePendingPayments(null);
        billing.Checkout(null, new Product { PriceId = 11 }, outcome => result = outcome);
        // A silent query leads to neither a result nor a consume call before the clock moves, so
        // that case skips the wait and relies on the three frames that follow.
        PumpUntil(() => result is not null || CallsOf("ProductsStartConsume") > 0 || fault == "query silent", "the recovery's store step");
        World.RunFrames(3);
        // Withholding has to stop before the clock moves: when the silent step times out the
        // checkout starts, and it needs its own consume answer.
        Store.Withhold("QueryPurchasesResult", false);
        Store.Withhold("ProductsConsumeResult", false);
        Clock.Advance(TimeSpan.FromMinutes(1));
        PumpUntil(() => result is not null, "the checkout behind the recovery");
        // Delivers the recovery's late answer only after the checkout has finished. The frames
        // that follow give it time to cause an exception, which the log checks would catch.
        Store.ReleaseWithheld();
        World.RunFrames(5);

        Assert.True(result!.IsSuccess, result.Message);
        AssertNothingConsumedUnaccepted();
        Assert.DoesNotContain(LogsSnapshot(), static log => log.Type == LogSeverity.Exception);
        Assert.DoesNotContain(ConsoleLog.Entries, static entry => entry.Level == ConsoleLogLevel.Error);
    }

    /// <summary>
    /// The flag tells whether the first query succeeds. A missing product list or an empty entry
    /// still counts as success, while a list of the wrong type or one holding only other items does
    /// not.
    /// </summary>
    public static TheoryData<string, bool> PriceFaults => new()
    {
        { "silent", false },
        { "throws", false },
        { "answered twice", true },
        { "products missing", true },
        { "products with an empty entry", true },
        { "products of the wrong type", false },
        { "for other items", false },
    };

    /// <summary>
    /// Sends two equal price queries. The fault hits the first, and the second must be answered
    /// normally with the real price.
    /// </summary>
    [Theory]
    [MemberData(nameof(PriceFaults))]
    public void A_price_query_whose_adapter_answers_oddly_is_answered_once_and_the_next_query_is_answered(string fault, bool succeeds)
    {
        var billing = StartBilling();
        switch (fault)
        {
            case "silent":
                Store.Withhold("ProductsGetResult");
                break;
            case "throws":
                Store.ThrowNext(AppCoinsOperation.GetProducts);
                break;
            case "answered twice":
                Store.RepeatNext("ProductsGetResult");
                break;
            case "products missing":
                Store.ReshapeNext("ProductsGetResult", message => { message.Remove("products"); return message; });
                break;
            case "products with an empty entry":
                Store.ReshapeNext("ProductsGetResult", message => { ((JsonArray)message["products"]!).Add(null); return message; });
                break;
            case "products of the wrong type":
                // Puts an object where the array belongs and a number where the sku text belongs,
                // so both levels have the wrong type.
                Store.ReshapeNext("ProductsGetResult", message => { message["products"] = new JsonObject { ["sku"] = 5 }; return message; });
                break;
            default:
                // The answer is well formed but lists only an item nobody asked for, so the
                // requested gems_small has no price and the query fails.
                Store.ReshapeNext("ProductsGetResult", message => { message["products"] = new JsonArray(new JsonObject { ["sku"] = "other_item" }); return message; });
                break;
        }

        var first = new List<GetPricesResult>();
        var second = new List<GetPricesResult>();
        billing.GetPrices(new Dictionary<string, int> { ["gems_small"] = 11 }, first.Add);
        billing.GetPrices(new Dictionary<string, int> { ["gems_small"] = 11 }, second.Add);
        World.RunFrames(3);
        // The second query is let through before the minute passes that ends a silent first one;
        // otherwise both would go unanswered.
        Store.Withhold("ProductsGetResult", false);
        Clock.Advance(TimeSpan.FromMinutes(1));
        PumpUntil(() => first.Count == 1 && second.Count == 1, "both price results");
        // Late answers arrive after both callbacks have run, so the single-entry checks below also
        // show that neither query is answered again.
        Store.ReleaseWithheld();
        World.RunFrames(5);

        Assert.Single(first);
        Assert.Equal(succeeds, first[0].IsSuccess);
        Assert.True(Assert.Single(second).IsSuccess, second[0].Message);
        // The Id is the 11 paired with gems_small in the request, so callers get back their own
        // price id and not the store's sku.
        Assert.Equal((11, 4.99), second[0].Prices!.Select(static price => (price.Id, price.Amount)).Single());
    }

    /// <summary>
    /// A query made before the start has finished is kept waiting. It must fail once if the start
    /// never finishes.
    /// </summary>
    [Fact]
    public void A_price_query_parked_while_the_start_never_answers_fails_once_at_the_time_limit()
    {
        // Must come before Initialize, or the start could be answered and nothing would be left
        // waiting.
        Store.Silence(AppCoinsOperation.Initialize);
        var billing = CreateBilling();
        billing.Initialize(_ => { });
        var answers = new List<GetPricesResult>();

        billing.GetPrices(new Dictionary<string, int> { ["gems_small"] = 11 }, answers.Add);
        World.RunFrames(3);
        // Guards the waiting itself: the query must not be refused at once just because the
        // billing is not ready.
        Assert.Empty(answers);
        // The clock moves in two steps, six minutes in all, with frames after each. The test does
        // not pin the moment of failure, only that both steps together give one answer.
        Clock.Advance(TimeSpan.FromMinutes(1));
        World.RunFrames(3);
        Clock.Advance(TimeSpan.FromMinutes(5));
        World.RunFrames(3);

        var failure = Assert.Single(answers);
        AssertLoggedFailure(failure.Message, failure.ErrorCode, "AptoideBilling. GetPrices. Billing has not been initialized yet", ErrorCode.BillingInitialization);
    }

    /// <summary>
    /// Two billings share one adapter, and the payment answer of the first arrives after the second
    /// has taken over. The old caller must not hear again, the new checkout must not mistake the
    /// answer for its own, and the late purchase must still be settled.
    /// </summary>
    [Fact]
    public void A_billing_made_while_a_checkout_waits_on_the_adapter_never_takes_its_answers_and_nothing_is_granted_twice()
    {
        var old = StartBilling();
        Store.Withhold("ProductsPayResult");
        var oldResults = new List<CheckoutResult>();
        old.Checkout(null, new Product { PriceId = 11 }, oldResults.Add);
        // The old payment has to be with the store before the restart; without it there would be
        // no late answer to go astray.
        PumpUntil(() => CallsOf("ProductsStartPay") == 1, "the old checkout's payment");

        // The adapter stays on the root object: the new billing starts at once and settles, then sells.
        var restarted = StartBilling();
        var newResults = new List<CheckoutResult>();
        restarted.ConsumePendingPayments(null);
        // Price 12 is gems_big, a different item from the old checkout's gems_small, so the two
        // purchases can be told apart at the end.
        restarted.Checkout(null, new Product { PriceId = 12 }, newResults.Add);
        World.RunFrames(5);

        // The old checkout's step ended as soon as the new billing queued behind it, instead of at its limit.
        Assert.Equal((ErrorCode.SocketTimeout, "AptoideBilling. Checkout. StartPayment: the billing was made again while this step waited for the store"), (Assert.Single(oldResults).ErrorCode, oldResults[0].Message));

        // Withholding ends first, so later payment answers pass straight through; only then is the
        // old checkout's held answer delivered.
        Store.Withhold("ProductsPayResult", false);
        Store.ReleaseWithheld();
        // Waits for two consumed purchases although only one new checkout ran: the second is the
        // old checkout's late payment, settled by the new billing.
        PumpUntil(() => newResults.Count == 1 && Store.Purchases.Count == 2 && Store.Purchases.All(static purchase => purchase.IsConsumed), "the new checkout and both purchases settled");
        World.RunFrames(5);

        Assert.Single(oldResults);
        Assert.True(Assert.Single(newResults).IsSuccess, newResults[0].Message);
        Assert.Equal(["gems_small", "gems_big"], Store.Purchases.Select(static purchase => purchase.Sku));
        AssertNothingConsumedUnaccepted();
        // The late payment has no caller left to tell, so a warning in the log is its only trace.
        Assert.Contains(LogsSnapshot(), static log => log.Type == LogSeverity.Warning && log.Message.StartsWith("AptoideBilling. Checkout. StartPayment: a payment came after its checkout had been called back", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first reconnection attempt fails and must leave the billing in its reconnecting state;
    /// the second ends that state, and a checkout then works. The final count of two shows that the
    /// checkout needed no further attempt.
    /// </summary>
    [Fact]
    public void After_one_failed_reconnection_answer_the_billing_is_usable_again_once_the_next_attempt_succeeds()
    {
        var billing = StartBilling();
        Store.FailReconnects(1);
        Store.LoseConnection();
        World.RunFrame();
        RunReconnection();
        Assert.True(billing.ConnectionMonitor.Reconnection);

        RunReconnection();

        Assert.False(billing.ConnectionMonitor.Reconnection);
        Assert.True(Checkout(billing, new Product { PriceId = 11 }).IsSuccess);
        Assert.Equal(2, CallsOf("Reconnect"));
    }

    /// <summary>
    /// Turns the callback into a return value by pumping until the result arrives, for tests that
    /// need no control in between.
    /// </summary>
    private CheckoutResult Checkout(AptoideBilling billing, Product product)
    {
        CheckoutResult? result = null;
        billing.Checkout(null, product, outcome => result = outcome);
        PumpUntil(() => result is not null, "the checkout result");
        return result!;
    }

    /// <summary>
    /// Arms one fault by name. The default branch stands for "payment with values of the wrong
    /// type", so a name added to CheckoutFaults without a case here would silently run that fault.
    /// </summary>
    private void Arrange(string fault)
    {
        switch (fault)
        {
            case "payment silent":
                Store.Withhold("ProductsPayResult");
                break;
            case "consume silent":
                Store.Silence(AppCoinsOperation.Consume);
                break;
            case "payment throws":
                Store.ThrowNext(AppCoinsOperation.Pay);
                break;
            case "consume throws":
                Store.ThrowNext(AppCoinsOperation.Consume);
                break;
            case "payment answered twice":
                Store.RepeatNext("ProductsPayResult");
                break;
            case "consume answered twice":
                Store.RepeatNext("ProductsConsumeResult");
                break;
            case "payment of another checkout":
                Store.ReshapeNext("ProductsPayResult", message =>
                {
                    // The payload is how a payment answer is matched to its checkout. This
                    // transaction id was never sent, so the waiting checkout ignores the answer
                    // and runs into its limit.
                    message["purchases"]![0]!["developerPayload"] = "{\"txId\":\"tx-of-another-checkout\"}";
                    return message;
                });
                break;
            case "consume of another token":
                Store.ReshapeNext("ProductsConsumeResult", message =>
                {
                    // The same idea for the consume step: the token does not match the one being
                    // waited for, so the step times out after 60 seconds.
                    message["purchaseToken"] = "token-of-another-purchase";
                    return message;
                });
                break;
            case "payment without purchases":
                Store.ReshapeNext("ProductsPayResult", message => { message.Remove("purchases"); return message; });
                break;
            case "payment with an empty entry":
                // The cast makes an array with one null entry. A bare null would not clearly mean
                // a single element to the compiler.
                Store.ReshapeNext("ProductsPayResult", message => { message["purchases"] = new JsonArray((JsonNode?)null); return message; });
                break;
            default:
                Store.ReshapeNext("ProductsPayResult", message => { message["purchases"] = 42; return message; });
                break;
        }
    }

    // Every consumed purchase went to the server for verification first; the server here accepts every purchase
    // whose signature holds, so each was accepted before its consume.
    private void AssertNothingConsumedUnaccepted()
    {
        foreach (var purchase in Store.Purchases.Where(static purchase => purchase.IsConsumed))
        {
            // Searches for the token as plain text in the request bodies. With no consumed
            // purchase the loop does nothing and the check passes, so tests that expect a consume
            // must assert it themselves.
            Assert.Contains(Server.ProcessBodies, body => body.Contains(purchase.Token, StringComparison.Ordinal));
        }
    }
}
