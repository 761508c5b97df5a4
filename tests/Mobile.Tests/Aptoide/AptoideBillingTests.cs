/*
 * Drives an AptoideBilling through its callback methods against a simulated store and a simulated
 * server, then checks the results, log records, store calls and server request bodies. A test
 * first arranges forced verdicts, store failures or settings, then gets a started billing from
 * StartBilling, or takes CreateBilling when it has to control Initialize itself. Work advances
 * only as frames are pumped, so the helpers turn callbacks into awaited results and wait on a
 * condition where there is no callback. StartBilling leaves the log empty, which is what lets
 * tests address messages by index. The main path is start on the server, pay in the store, verify
 * on the server, consume in the store.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Platforms.Aptoide.Billing;
using Quillmark.Mobile.Plugins.Script;
using Quillmark.Platform.AppCoins;
using Quillmark.Services.Aptoide;

namespace Quillmark.Mobile.Tests.Aptoide;

public sealed class AptoideBillingTests : AptoideTest
{
    /// <summary>
    /// Maps store item names to price ids. GetPrices hands the id back with each price, so
    /// gems_small comes out as Id 11 and gems_big as Id 12.
    /// </summary>
    private static readonly Dictionary<string, int> Packs = new() { ["gems_small"] = 11, ["gems_big"] = 12 };

    /// <summary>
    /// Turns the callback into a return value. The null argument means the player comes only from
    /// Settings.GameUserInfo, so clearing that setting is enough to make a checkout fail with
    /// Unauthorized.
    /// </summary>
    private CheckoutResult Checkout(AptoideBilling billing, Product product) =>
        Await<CheckoutResult>(callback => billing.Checkout(null, product, callback));

    /// <summary>
    /// Waits for the answer, so it suits queries that get one without further action by the test. A
    /// query that stays parked until the test itself completes the start has to call GetPrices
    /// directly.
    /// </summary>
    private GetPricesResult Prices(AptoideBilling billing, IReadOnlyDictionary<string, int> packs) =>
        Await<GetPricesResult>(callback => billing.GetPrices(packs, callback));

    /// <summary>Runs frames until the recovery has logged its last step.</summary>
    private void Recover(AptoideBilling billing, Func<bool> done)
    {
        // ConsumePendingPayments takes no callback, so its progress shows only in the log and in
        // the state of the store and server. The condition must still be false at this point,
        // otherwise the wait ends before the recovery has done its work.
        billing.ConsumePendingPayments(null);
        PumpUntil(done, "the recovery");
        // The extra frames give a surplus step, such as a second consume or a late error, time to
        // show up before the caller asserts.
        World.RunFrames(3);
    }

    /// <summary>
    /// Fixes the order of the four steps through the log, and the link between them through the
    /// transaction id: the server issues it at the start, the purchase carries it as developer
    /// payload, and one verification follows.
    /// </summary>
    [Fact]
    public void A_whole_checkout_starts_pays_verifies_and_then_consumes()
    {
        var billing = StartBilling();

        var result = Checkout(billing, new Product { PriceId = 11, PackTitle = "Small gems", SessionId = "s-1" });

        Assert.True(result.IsSuccess, result.Message);
        Assert.Equal((null, ErrorCode.None), (result.Message, result.ErrorCode));
        var purchase = Assert.Single(Store.Purchases);
        Assert.True(purchase.IsConsumed);
        var transaction = Assert.Single(Server.Transactions.Values);
        // The payload must hold exactly the id of the server's transaction, as it is what ties the
        // store purchase to the payment started on the server.
        Assert.Equal("{\"txId\":\"" + transaction.TxId + "\"}", purchase.DeveloperPayload);
        Assert.Equal(("gems_small", "player-7", 11), (transaction.ProductId, transaction.UserSocialId, transaction.PriceId));
        Assert.Single(Server.ProcessBodies);
        // Indexes 0 to 4 pin the sequence up to verification, while the success message is read
        // from the end, so messages logged during consumption can change without breaking this
        // test.
        var messages = Messages();
        Assert.Equal("Request billing for start payment", messages[0]);
        // The app key, purchase token, original JSON and signature have to appear masked as *** in
        // the log; the item name, package and payload stay readable.
        Assert.StartsWith("Send request " + ServerAddress + "purchases/start/v1, {\"appKey\":\"***\"", messages[1], StringComparison.Ordinal);
        Assert.Equal("Request AptoideBilling for start payment", messages[2]);
        Assert.StartsWith("Purchase (sku: gems_small, isAutoRenewing: False, packageName: com.quillmark.game, token: ***, developerPayload: {\"txId\":\"tx-", messages[3], StringComparison.Ordinal);
        Assert.EndsWith("originalJson: ***, signature: ***) ", messages[3], StringComparison.Ordinal);
        Assert.Equal("Request billing for verify payment", messages[4]);
        Assert.Equal("AptoideBilling. Success. PricePackId: 11, purchaseToken: ***", messages[^1]);
        Assert.DoesNotContain(LogsSnapshot(), record => record.Type is LogSeverity.Error or LogSeverity.Warning);
        Assert.DoesNotContain("Payload is different!!!", ConsoleLines());
        AssertNoSecretInTheClear();
    }

    /// <summary>
    /// Runs one billing instance through a whole session, so state left over from recovery, pricing
    /// or a connection loss would break a later step.
    /// </summary>
    [Fact]
    public void An_aptoide_session_settles_what_the_store_holds_lists_prices_sells_survives_a_loss_and_opens_the_update_flow()
    {
        var held = Store.AddPurchase("gems_big", "{\"txId\":\"earlier\"}");
        // The held purchase names a transaction that was not started in this test, so its verdict
        // is set by hand.
        Server.ForceNextVerdict(AptoideServerVerdict.Success);
        var billing = CreateBilling();

        // As the facade starts an Aptoide billing: settle pending purchases once the adapter reports its start.
        billing.Initialize(result =>
        {
            if (result.IsSuccess)
            {
                billing.ConsumePendingPayments(null);
            }
        });
        // Asked without waiting for the start. A query that arrives too early is parked and
        // answered once the billing has started, so it succeeds in either case.
        var prices = Prices(billing, Packs);
        PumpUntil(() => held.IsConsumed, "the recovery");

        Assert.Equal([(11, 4.99), (12, 19.99)], prices.Prices!.Select(price => (price.Id, price.Amount)));
        Assert.True(Checkout(billing, new Product { PriceId = 11 }).IsSuccess);

        LoseConnection();
        // Between the loss and the reconnection the billing counts as not started, hence the
        // initialization code instead of a store error. The same instance sells again after
        // RunReconnection.
        Assert.Equal(ErrorCode.BillingInitialization, Checkout(billing, new Product { PriceId = 12 }).ErrorCode);
        RunReconnection();
        var afterLoss = Checkout(billing, new Product { PriceId = 12 });

        Assert.True(afterLoss.IsSuccess, afterLoss.Message);
        // Covers three purchases: the one held before the start and the two sold before and after
        // the loss.
        Assert.All(Store.Purchases, purchase => Assert.True(purchase.IsConsumed));
        billing.LaunchAppUpdateStore();
        Assert.Equal(1, Store.AppUpdateLaunches);
        AssertNoSecretInTheClear();
    }

    /// <summary>
    /// Only UnitedPriceId is set, and its value 21 is then reported as PricePackId, so either id is
    /// enough to identify what is sold.
    /// </summary>
    [Fact]
    public void A_checkout_by_united_price_id_sells_its_item()
    {
        var billing = StartBilling();

        var result = Checkout(billing, new Product { UnitedPriceId = 21 });

        Assert.True(result.IsSuccess, result.Message);
        Assert.Equal("AptoideBilling. Success. PricePackId: 21, purchaseToken: ***", Messages()[^1]);
    }

    [Fact]
    public void An_item_already_owned_is_settled_through_the_pending_purchase_the_store_holds()
    {
        var billing = StartBilling();
        // The payment and verification go through and only the consume fails. This leaves the item
        // owned in the store, which is the state the second checkout needs.
        Store.FailNext(AppCoinsOperation.Consume, 6, "Consume failed");
        var first = Checkout(billing, new Product { PriceId = 11 });
        Assert.Equal(ErrorCode.BillingUnknown, first.ErrorCode);
        Assert.StartsWith("AptoideBilling. ConsumePurchasedItem, OrderId: order-1, Token: ***, PricePackId: 11, purchaseToken: ***, errorCode:6: Consume failed", first.Message, StringComparison.Ordinal);
        // Drops the records of the failed first checkout, so that the single warning found below
        // belongs to the second one.
        ClearLogs();

        // The store refuses a second payment of the unconsumed item; the server has already granted it (Duplicate).
        var second = Checkout(billing, new Product { PriceId = 11 });

        Assert.True(second.IsSuccess, second.Message);
        // The refusal is logged as a warning because the checkout goes on to settle the pending
        // purchase. When no paid purchase is found, the same text becomes the failure of the
        // checkout.
        var warning = Assert.Single(LogsSnapshot(), record => record.Type == LogSeverity.Warning);
        Assert.Equal(
            ("AptoideBilling. StartPayment, OrderId: , Token:  PricePackId: 11, aptoideProductId: gems_small, errorCode:7: Item already owned", ErrorCode.BillingAlreadyPurchased),
            (warning.Message, warning.ErrorCode));
        Assert.Contains("Try to find the pending payment", Messages());
        Assert.Contains(Messages(), message => message.StartsWith("List<Purchase> (Purchase (sku: gems_small,", StringComparison.Ordinal) && message.EndsWith("signature: ***),)", StringComparison.Ordinal));
        // Still one purchase: the second checkout consumed the existing one and created no new
        // payment.
        Assert.True(Assert.Single(Store.Purchases).IsConsumed);
        // One verification for the first checkout and one for the pending purchase found by the
        // second.
        Assert.Equal(2, Server.ProcessBodies.Count);
    }

    [Fact]
    public void An_item_already_owned_without_a_paid_pending_purchase_fails_with_303()
    {
        var billing = StartBilling();
        // With purchaseState 1 the purchase still makes the store refuse another payment, but it
        // does not count as paid. The search for a pending payment therefore finds nothing to
        // verify or consume.
        Store.AddPurchase("gems_small", "{\"txId\":\"old\"}", purchaseState: 1);

        var result = Checkout(billing, new Product { PriceId = 11 });

        AssertLoggedFailure(result.Message, result.ErrorCode,
            "AptoideBilling. StartPayment, OrderId: , Token:  PricePackId: 11, aptoideProductId: gems_small, errorCode:7: Item already owned",
            ErrorCode.BillingAlreadyPurchased);
        Assert.Empty(Server.ProcessBodies);
        Assert.Equal(0, CallsOf("ProductsStartConsume"));
    }

    /// <summary>
    /// The message keeps the store's own code while ErrorCode carries the mapped one: store code 1
    /// yields "errorCode:1" in the text and BillingPaymentCancelled in the result. A refused
    /// payment leaves nothing to verify, so no request goes to the server.
    /// </summary>
    [Theory]
    [InlineData(1, ErrorCode.BillingPaymentCancelled)]
    [InlineData(4, ErrorCode.BillingItemUnavailable)]
    [InlineData(-10000, ErrorCode.BillingCustomError)]
    public void A_store_payment_error_fails_the_checkout_with_its_mapped_code(int storeCode, ErrorCode expected)
    {
        var billing = StartBilling();
        Store.FailNext(AppCoinsOperation.Pay, storeCode, "Payment refused");

        var result = Checkout(billing, new Product { PriceId = 12 });

        AssertLoggedFailure(result.Message, result.ErrorCode,
            $"AptoideBilling. StartPayment, OrderId: , Token:  PricePackId: 12, aptoideProductId: gems_big, errorCode:{storeCode}: Payment refused", expected);
        Assert.Empty(Server.ProcessBodies);
    }

    /// <summary>
    /// Duplicate means the server has already granted the purchase. It still has to be consumed,
    /// since an unconsumed item makes the store refuse the next payment with code 7.
    /// </summary>
    [Fact]
    public void A_purchase_the_server_calls_a_duplicate_is_consumed_and_the_checkout_succeeds()
    {
        var billing = StartBilling();
        Server.ForceNextVerdict(AptoideServerVerdict.Duplicate);

        var result = Checkout(billing, new Product { PriceId = 11 });

        Assert.True(result.IsSuccess, result.Message);
        Assert.True(Assert.Single(Store.Purchases).IsConsumed);
    }

    /// <summary>
    /// A rejected purchase must stay unconsumed in the store, because consuming it would use up the
    /// item without the server having granted it.
    /// </summary>
    [Theory]
    [InlineData(AptoideServerVerdict.InvalidSignature)]
    [InlineData(AptoideServerVerdict.IncorrectAppKey)]
    public void A_purchase_the_server_rejects_fails_with_306_and_is_not_consumed(AptoideServerVerdict verdict)
    {
        var billing = StartBilling();
        Server.ForceNextVerdict(verdict);

        var result = Checkout(billing, new Product { PriceId = 11 });

        AssertLoggedFailure(result.Message, result.ErrorCode,
            "AptoideBilling. VerifyPayment. Verification error. OrderId: order-1. Token: ***.PricePackId: 11, purchaseToken: ***", ErrorCode.BillingServerVerification);
        Assert.False(Assert.Single(Store.Purchases).IsConsumed);
        // IsConsumed would also be false after a failed attempt, so this checks that no consume
        // was even requested.
        Assert.Equal(0, CallsOf("ProductsStartConsume"));
        AssertNoSecretInTheClear();
    }

    /// <summary>
    /// No verdict is forced here: the purchase is signed with a different key, and the rejection
    /// comes from the server's own check.
    /// </summary>
    [Fact]
    public void A_real_signature_mismatch_is_rejected_by_the_server()
    {
        var forger = new SimulatedAppCoinsService("a key the server does not share");
        forger.AddProduct("gems_small", 4_990_000);
        // The replacement store is registered before StartBilling, so the billing starts against
        // it and the purchase is signed with its key.
        AppCoinsAdapter.Register(forger);
        Server.Store = null;
        var billing = StartBilling();

        var result = Checkout(billing, new Product { PriceId = 11 });

        Assert.Equal(ErrorCode.BillingServerVerification, result.ErrorCode);
        Assert.False(Assert.Single(forger.Purchases).IsConsumed);
    }

    /// <summary>
    /// The request itself succeeds but names no accepted purchase. An empty answer is treated as a
    /// failed verification, and the purchase stays unconsumed.
    /// </summary>
    [Fact]
    public void A_server_answer_without_verdicts_fails_with_306()
    {
        var billing = StartBilling();
        Server.ProcessAnswersEmpty = true;

        var result = Checkout(billing, new Product { PriceId = 11 });

        AssertLoggedFailure(result.Message, result.ErrorCode, "AptoideBilling. VerifyPayment. No items to consume", ErrorCode.BillingServerVerification);
        Assert.False(Assert.Single(Store.Purchases).IsConsumed);
    }

    [Fact]
    public void A_product_without_price_id_is_refused_before_anything_is_sent()
    {
        var billing = StartBilling();

        var result = Checkout(billing, new Product { PackTitle = "No price" });

        AssertLoggedFailure(result.Message, result.ErrorCode, "Start payment failed check logs", ErrorCode.Internal);
        // Two errors are logged in this order: first the precise validation reason, then the
        // general failure. The caller receives only the second, so the cause has to be looked up
        // in the log.
        var errors = LogsSnapshot().Where(record => record.Type == LogSeverity.Error).ToArray();
        Assert.Equal([("UnitedPriceId or PriceId must be set", ErrorCode.Validation), ("Start payment failed check logs", ErrorCode.Internal)], errors.Select(record => (record.Message, record.ErrorCode)));
        Assert.Empty(Server.StartBodies);
    }

    [Fact]
    public void A_failed_or_empty_start_answer_fails_the_checkout()
    {
        var billing = StartBilling();
        // A 400 from the server surfaces as ServerBadRequest with the client's message, whereas an
        // answer without content gives the general Internal failure tested next.
        Server.StartFailureStatus = 400;
        Server.FailureBody = "bad price";

        var failed = Checkout(billing, new Product { PriceId = 11 });
        // The failure status is cleared first, so that the second checkout meets the empty answer
        // and not another 400.
        Server.StartFailureStatus = null;
        Server.StartAnswersEmpty = true;
        var empty = Checkout(billing, new Product { PriceId = 11 });

        Assert.Equal(ErrorCode.ServerBadRequest, failed.ErrorCode);
        Assert.StartsWith("AptoideBillingClient. Message: BadRequest: ", failed.Message, StringComparison.Ordinal);
        AssertLoggedFailure(empty.Message, empty.ErrorCode, "Start payment failed check logs", ErrorCode.Internal);
        // Neither checkout reached the store: without a started transaction there is no payment.
        Assert.Equal(0, CallsOf("ProductsStartPay"));
    }

    [Fact]
    public void Prices_leave_out_an_item_the_store_does_not_know_and_keep_the_first_of_a_listed_twice_item()
    {
        // Lists gems_big a second time with another price and currency. The expected 19.99 EUR
        // shows that the earlier entry wins.
        Store.AddProduct("gems_big", 1_000_000, "USD", "$1.00");
        var billing = StartBilling();

        // The ids differ from Packs on purpose: gems_small is 13 here, so the result must take its
        // ids from the dictionary passed in.
        var result = Prices(billing, new Dictionary<string, int> { ["gems_unknown"] = 11, ["gems_big"] = 12, ["gems_small"] = 13 });

        Assert.True(result.IsSuccess);
        // Prices follow the order of the request, with the unknown item left out. One missing item
        // is logged as an error but does not fail the whole query.
        Assert.Equal([(12, 19.99, "EUR", "19,99 €"), (13, 4.99, "EUR", "4,99 €")], result.Prices!.Select(price => (price.Id, price.Amount, price.Currency, price.FormattedPrice)));
        Assert.All(result.Prices!, price => Assert.Equal(0, price.UId));
        var error = Assert.Single(LogsSnapshot(), record => record.Type == LogSeverity.Error);
        Assert.Equal(("AptoideBilling. GetPrices. Product with key: gems_unknown, not found!", ErrorCode.BillingItemUnavailable), (error.Message, error.ErrorCode));
        Assert.Equal("AptoideBilling. GetPrices. The SKUs string: 'gems_unknown;gems_big;gems_small'", Messages()[0]);
        // The logged list keeps the store's order, not that of the request: it begins with the
        // 4,99 € item although gems_big was asked for first, and it ends with the second gems_big
        // entry.
        Assert.StartsWith("AptoideBilling. GetPrices. List<ProductDetails> (ProductDetails (appPrice: 4,99 €, appcPriceAmountMicros: 49900000, appcPriceCurrencyCode: APPC, ", Messages()[1], StringComparison.Ordinal);
        Assert.EndsWith("title: Pack gems_big, type: inapp), )", Messages()[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_error_fails_the_price_query_with_its_mapped_code()
    {
        var billing = StartBilling();
        Store.FailNext(AppCoinsOperation.GetProducts, 2, "Network down");

        var result = Prices(billing, Packs);

        AssertLoggedFailure(result.Message, result.ErrorCode, "AptoideBilling. GetPrices. errorCode: 2: Network down", ErrorCode.NetworkNotAvailable);
        // A failed query has null prices rather than an empty list, so callers must check
        // IsSuccess before reading them.
        Assert.Null(result.Prices);
    }

    [Fact]
    public void Price_queries_before_the_start_are_parked_and_the_last_one_runs_after_it()
    {
        // With the store silent the start stays pending, which keeps the queries parked until the
        // test delivers the store's answer itself.
        Store.Silence(AppCoinsOperation.Initialize);
        var billing = CreateBilling();
        BillingInitializationResult? started = null;
        billing.Initialize(result => started = result);
        var answers = new List<(string Which, GetPricesResult Result)>();

        // Only one query can be parked. The second call takes the place of the first, which is
        // answered at once with BillingInitialization so that its caller is not left waiting.
        billing.GetPrices(new Dictionary<string, int> { ["gems_small"] = 11 }, result => answers.Add(("first", result)));
        billing.GetPrices(new Dictionary<string, int> { ["gems_big"] = 12 }, result => answers.Add(("second", result)));
        World.RunFrames(3);

        // The replaced query is answered with a failure at once rather than never.
        var (replaced, failure) = Assert.Single(answers);
        Assert.Equal(("first", false, ErrorCode.BillingInitialization), (replaced, failure.IsSuccess, failure.ErrorCode));
        Assert.Equal(
            ["AptoideBilling. GetPrices request received.", "AptoideBilling. GetPrices request received.", "AptoideBilling. GetPrices. A later price query took the place of this one before the billing started"],
            Messages());
        // Plays the store's missing answer. Error code 0 means success, so the billing starts and
        // runs the parked query.
        Adapter.OnMsgFromPlugin("{\"msgType\":\"InitialResult\",\"errorInfo\":{\"errorCode\":0,\"errorString\":\"\"}}");
        PumpUntil(() => answers.Count == 2);

        Assert.True(started!.IsSuccess);
        var (which, prices) = answers[1];
        Assert.Equal("second", which);
        Assert.Equal(12, Assert.Single(prices.Prices!).Id);
        // Further frames show that the replaced query is not answered a second time and the parked
        // one does not run twice.
        World.RunFrames(3);
        Assert.Equal(2, answers.Count);
    }

    /// <summary>
    /// A failed start is remembered: the parked query, a later query and a checkout all end with
    /// BillingInitialization, and none waits for another start.
    /// </summary>
    [Fact]
    public void A_failed_start_answers_the_parked_price_query_and_every_later_one_with_its_failure()
    {
        Store.FailNext(AppCoinsOperation.Initialize, 3, "Billing unavailable");
        var billing = CreateBilling();
        BillingInitializationResult? started = null;
        GetPricesResult? parked = null;

        billing.Initialize(result => started = result);
        billing.GetPrices(Packs, result => parked = result);
        PumpUntil(() => started is not null && parked is not null);
        var later = Prices(billing, Packs);

        const string Failure = "AptoideBilling. Initialize, errorCode:3: Billing unavailable";
        // Store code 3 maps to BillingNeedUpgrade elsewhere, but a failed start reports
        // BillingInitialization and leaves the store's code in the text.
        Assert.Equal((false, Failure, ErrorCode.BillingInitialization), (started!.IsSuccess, started.Message, started.ErrorCode));
        Assert.Equal((Failure, ErrorCode.BillingInitialization), (parked!.Message, parked.ErrorCode));
        AssertLoggedFailure(later.Message, later.ErrorCode, Failure, ErrorCode.BillingInitialization);
        Assert.False(billing.IsInitialized);
        var checkout = Checkout(billing, new Product { PriceId = 11 });
        Assert.Equal(ErrorCode.BillingInitialization, checkout.ErrorCode);
    }

    /// <summary>
    /// Both conditions fail at once here, so the result shows which guard runs first: the check for
    /// a started billing precedes the check for the player's identity.
    /// </summary>
    [Fact]
    public void Before_the_start_every_guarded_operation_fails_with_301_ahead_of_the_missing_identity()
    {
        Store.Silence(AppCoinsOperation.Initialize);
        Settings.GameUserInfo = null;
        var billing = CreateBilling();
        billing.Initialize(_ => { });

        var checkout = Checkout(billing, new Product { PriceId = 11 });
        billing.ConsumePendingPayments(null);

        AssertLoggedFailure(checkout.Message, checkout.ErrorCode, "AptoideBilling. Checkout. Billing has not been initialized yet", ErrorCode.BillingInitialization);
        // Read without pumping frames, as the guard logs its refusal during the call itself.
        var recovery = LogsSnapshot()[^1];
        Assert.Equal(("AptoideBilling. ConsumePendingPayments. Billing has not been initialized yet", ErrorCode.BillingInitialization), (recovery.Message, recovery.ErrorCode));
        // The one store call is the start; the refused operations never got as far as the store.
        Assert.Single(Store.Calls);
    }

    [Fact]
    public void Without_the_host_identity_checkout_and_recovery_fail_with_2_and_their_own_texts()
    {
        Settings.GameUserInfo = null;
        var billing = StartBilling();

        var checkout = Checkout(billing, new Product { PriceId = 11 });
        // Passing a UserGameInfo does not make up for the missing setting: the recovery is still
        // refused and the store is not queried.
        billing.ConsumePendingPayments(new UserGameInfo { Uid = 5 });
        var prices = Prices(billing, Packs);

        AssertLoggedFailure(checkout.Message, checkout.ErrorCode, "Payment consume failed. You have to init GameUserInfo before using billing", ErrorCode.Unauthorized);
        // This text differs from the checkout's only by its final full stop, so the two cannot
        // share one expected string.
        Assert.Contains(LogsSnapshot(), record => record is { Type: LogSeverity.Error, Message: "Payment consume failed. You have to init GameUserInfo before using billing.", ErrorCode: ErrorCode.Unauthorized });
        // Price queries need no player identity.
        Assert.True(prices.IsSuccess);
        Assert.Equal(0, CallsOf("QueryPurchases"));
        Assert.Empty(Server.StartBodies);
    }

    [Fact]
    public void A_reconnection_in_progress_makes_the_billing_act_as_not_started_until_it_succeeds()
    {
        var billing = StartBilling();
        LoseConnection();

        var checkout = Checkout(billing, new Product { PriceId = 11 });
        var prices = Prices(billing, Packs);

        AssertLoggedFailure(checkout.Message, checkout.ErrorCode, "AptoideBilling. Checkout. Billing has not been initialized yet", ErrorCode.BillingInitialization);
        // During a reconnection a price query fails at once. It is not parked as it would be
        // before the first start.
        AssertLoggedFailure(prices.Message, prices.ErrorCode, "AptoideBilling. GetPrices. Billing has not been initialized yet", ErrorCode.BillingInitialization);

        RunReconnection();
        var after = Checkout(billing, new Product { PriceId = 11 });
        Assert.True(after.IsSuccess, after.Message);
    }

    [Fact]
    public void Once_the_monitor_has_given_up_every_guarded_operation_fails_with_308()
    {
        // With no attempts allowed, the loss alone exhausts the monitor and no reconnection has to
        // be simulated.
        Settings.MaxReconnectAttempts = 0;
        var billing = StartBilling();
        LoseConnection();
        ClearLogs();

        var checkout = Checkout(billing, new Product { PriceId = 11 });
        var prices = Prices(billing, Packs);
        billing.ConsumePendingPayments(null);
        // Removing the identity now shows the rest of the guard order: a missing identity is
        // reported ahead of exhausted reconnection, while a billing that has not started is
        // reported ahead of both.
        Settings.GameUserInfo = null;
        var withoutIdentity = Checkout(billing, new Product { PriceId = 11 });

        AssertLoggedFailure(checkout.Message, checkout.ErrorCode, "AptoideBilling. Checkout. The application has exhausted all attempts to reconnect to the billing service.", ErrorCode.BillingReconnectionAttempts);
        Assert.Equal(("AptoideBilling. GetPrices. The application has exhausted all attempts to reconnect to the billing service.", ErrorCode.BillingReconnectionAttempts), (prices.Message, prices.ErrorCode));
        Assert.Contains(LogsSnapshot(), record => record is { Message: "AptoideBilling. ConsumePendingPayments. The application has exhausted all attempts to reconnect to the billing service.", ErrorCode: ErrorCode.BillingReconnectionAttempts });
        Assert.Equal(ErrorCode.Unauthorized, withoutIdentity.ErrorCode);
    }

    [Fact]
    public void Recovery_verifies_the_paid_purchases_in_one_request_and_consumes_the_accepted_in_one_call()
    {
        var paidA = Store.AddPurchase("gems_small", "{\"txId\":\"a\"}");
        // The unpaid purchase sits between two paid ones, so a mix-up of positions between
        // purchases and verdicts would show in the final states.
        Store.AddPurchase("gems_big", "{\"txId\":\"b\"}", purchaseState: 1);
        var paidC = Store.AddPurchase("gems_big", "{\"txId\":\"c\"}");
        // Forced verdicts are used up in order, one per paid purchase: Success for "a" and
        // Duplicate for "c". Both count as accepted.
        Server.ForceNextVerdict(AptoideServerVerdict.Success);
        Server.ForceNextVerdict(AptoideServerVerdict.Duplicate);
        var billing = StartBilling();

        Recover(billing, () => Messages().Count(message => message.StartsWith("AptoideBilling. ConsumePendingPayments. Item successfully consumed: ", StringComparison.Ordinal)) == 2);

        var verify = Assert.Single(Server.ProcessBodies);
        Assert.Contains(paidA.Signature, verify, StringComparison.Ordinal);
        Assert.Contains(paidC.Signature, verify, StringComparison.Ordinal);
        var consume = Assert.Single(Store.Calls, call => call.Method == "ProductsStartConsume");
        // The accepted tokens go to the store in a single argument joined with semicolons, and
        // each is masked separately in the log as ***;***.
        Assert.Equal(paidA.Token + ";" + paidC.Token, consume.Arguments[0]);
        Assert.Equal([true, false, true], Store.Purchases.Select(purchase => purchase.IsConsumed));
        var messages = Messages();
        Assert.Equal("ConsumePendingPayments", messages[0]);
        Assert.Contains("AptoideBilling. ConsumePendingPayments. Count purchased items: 2", messages);
        Assert.Contains("AptoideBilling. ConsumePendingPayments. Items valid to consume: ***;***", messages);
        AssertNoSecretInTheClear();
    }

    [Fact]
    public void Recovery_consumes_only_what_the_server_accepted_and_logs_each_consume_failure()
    {
        Store.AddPurchase("gems_small", "{\"txId\":\"a\"}");
        var rejected = Store.AddPurchase("gems_big", "{\"txId\":\"b\"}");
        Server.ForceNextVerdict(AptoideServerVerdict.Success);
        Server.ForceNextVerdict(AptoideServerVerdict.InvalidSignature);
        // Only the first purchase is accepted, so this failure hits the one token that is sent.
        // The single *** checked below confirms that the rejected one was left out.
        Store.FailNext(AppCoinsOperation.Consume, 6, "Consume failed");
        var billing = StartBilling();

        Recover(billing, () => LogsSnapshot().Any(record => record.Type == LogSeverity.Error));

        var error = Assert.Single(LogsSnapshot(), record => record.Type == LogSeverity.Error);
        Assert.Equal(("AptoideBilling. ConsumePendingPayments, errorCode:6: Consume failed", ErrorCode.BillingUnknown), (error.Message, error.ErrorCode));
        Assert.Contains("AptoideBilling. ConsumePendingPayments. Items valid to consume: ***", Messages());
        Assert.False(rejected.IsConsumed);
    }

    [Fact]
    public void Recovery_with_nothing_to_settle_stops_after_counting_and_without_accepted_items_consumes_nothing()
    {
        var billing = StartBilling();
        // With no purchases the recovery ends right after the count, before any request to the
        // server.
        Recover(billing, () => Messages().Contains("AptoideBilling. ConsumePendingPayments. Count purchased items: 0"));
        Assert.Empty(Server.ProcessBodies);

        Store.AddPurchase("gems_small", "{\"txId\":\"a\"}");
        Server.ForceNextVerdict(AptoideServerVerdict.BillingPurchaseNotFound);
        // Here the server is asked but accepts nothing, so the recovery stops one step later,
        // before the consume call.
        Recover(billing, () => Messages().Contains("AptoideBilling. ConsumePendingPayments. No items to consume"));

        Assert.Equal(0, CallsOf("ProductsStartConsume"));
        // The log was not cleared between the two runs; only the first one listed an empty store.
        Assert.Equal(["List<Purchase> ()"], Messages().Where(message => message == "List<Purchase> ()"));
    }

    /// <summary>
    /// A recovery has no caller to answer, so its failures appear only as error records, and the
    /// purchase stays in the store for a later run.
    /// </summary>
    [Fact]
    public void Recovery_failures_of_the_store_and_the_server_are_error_records_only()
    {
        Store.AddPurchase("gems_small", "{\"txId\":\"a\"}");
        var billing = StartBilling();
        Store.FailNext(AppCoinsOperation.QueryPurchases, 2, "Network down");
        Recover(billing, () => LogsSnapshot().Any(record => record.Type == LogSeverity.Error));
        Server.ProcessFailureStatus = 500;
        // The first error is still in the log, so the second run is finished only when the count
        // reaches 2. Waiting for any error would end at once.
        Recover(billing, () => LogsSnapshot().Count(record => record.Type == LogSeverity.Error) == 2);

        var errors = LogsSnapshot().Where(record => record.Type == LogSeverity.Error).ToArray();
        Assert.Equal(("AptoideBilling. ConsumePendingPayments. errorCode:2,errorString:Network down", ErrorCode.NetworkNotAvailable), (errors[0].Message, errors[0].ErrorCode));
        Assert.Equal(ErrorCode.ServerInternal, errors[1].ErrorCode);
        Assert.StartsWith("AptoideBillingClient. ", errors[1].Message, StringComparison.Ordinal);
        Assert.False(Assert.Single(Store.Purchases).IsConsumed);
    }

    [Fact]
    public void A_billing_made_when_the_adapter_is_already_on_the_root_starts_at_once_and_takes_over_the_slots()
    {
        var first = StartBilling();
        var second = CreateBilling();
        BillingInitializationResult? started = null;

        second.Initialize(result => started = result);

        // No frames are pumped before this check: with the adapter already started, Initialize
        // reports success within the call and sends the store no second start.
        Assert.True(started!.IsSuccess);
        Assert.Equal(1, CallsOf("Initialize"));
        LoseConnection();
        // The loss reaches only the monitor of the billing initialized last; the first billing no
        // longer hears about the connection.
        Assert.True(second.ConnectionMonitor.Reconnection);
        Assert.False(first.ConnectionMonitor.Reconnection);
    }

    [Fact]
    public void The_app_update_flow_is_opened_without_guard_or_log()
    {
        var billing = StartBilling();

        billing.LaunchAppUpdateStore();

        Assert.Equal(1, Store.AppUpdateLaunches);
        // StartBilling leaves the log empty, so any record here would come from the launch.
        Assert.Empty(LogsSnapshot());
    }

    /// <summary>
    /// Codes 5, 6 and -1 all end in BillingUnknown, so a caller who needs to tell them apart must
    /// read the store's code in the message.
    /// </summary>
    [Theory]
    [InlineData(0, ErrorCode.None)]
    [InlineData(1, ErrorCode.BillingPaymentCancelled)]
    [InlineData(2, ErrorCode.NetworkNotAvailable)]
    [InlineData(3, ErrorCode.BillingNeedUpgrade)]
    [InlineData(4, ErrorCode.BillingItemUnavailable)]
    [InlineData(5, ErrorCode.BillingUnknown)]
    [InlineData(6, ErrorCode.BillingUnknown)]
    [InlineData(7, ErrorCode.BillingAlreadyPurchased)]
    [InlineData(-10000, ErrorCode.BillingCustomError)]
    [InlineData(-1, ErrorCode.BillingUnknown)]
    public void Store_error_codes_map_to_the_shared_codes(int storeCode, ErrorCode expected) =>
        Assert.Equal(expected, AptoideBilling.ToCommonErrorCode(storeCode));
}
