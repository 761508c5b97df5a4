/*
 * Drives the Samsung billing through single checkouts and pins down what the caller, the server,
 * the store and the log each see. A checkout goes through four steps: start at the billing server,
 * payment in the store, verification at the server, and consumption in the store. Failure tests
 * script one step to go wrong before the checkout runs, then check the error code and that later
 * steps did not happen. Other tests cover plugin set-up, the payments mode and the mapping of
 * store codes.
 */
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Platforms.Samsung.Billing;
using Quillmark.Platform.Samsung;

namespace Quillmark.Mobile.Tests.Samsung;

public sealed class SamsungCheckoutTests : SamsungBillingTest
{
    [Fact]
    public void A_checkout_is_started_paid_verified_and_consumed()
    {
        var billing = NewBilling();

        var result = RunCheckout(billing, Pack());

        Assert.True(result.IsSuccess, result.Message);
        var transaction = Assert.Single(Server.Transactions);
        // Uid 1234 is sent as "qm1234"; the server ties the transaction to it and later refuses a
        // purchase claimed for someone else.
        Assert.Equal((ItemId, "qm1234"), (transaction.ItemId, transaction.UserSocialId));
        var payment = Assert.Single(Store.Calls, call => call.Operation == GalaxyStoreOperation.Payment);
        // The transaction id travels through the store as the pass-through value, which is how the
        // server can match the purchase to the start request.
        Assert.Equal(ItemId + "|" + transaction.TxId, payment.Arguments);
        var purchaseId = Assert.Single(Server.VerifiedPurchases);
        Assert.True(Store.IsConsumed(purchaseId));
        Assert.Empty(Store.OwnedPurchases);

        var messages = Messages();
        // The records are checked by position, so a log line added, dropped or moved in the flow
        // breaks this test. A clean checkout writes exactly nine, from the mode at index 0 to the
        // success at index 8.
        Assert.Equal("SamsungBilling available! PaymentsMode: OPERATION_MODE_PRODUCTION", messages[0]);
        Assert.Equal("Request billing for start payment", messages[1]);
        // The app key is masked in the logged body, though the real key is what goes over the
        // wire.
        Assert.StartsWith($"Send request {BaseAddress}purchases/start/v1, {{\"appKey\":\"***\",", messages[2], StringComparison.Ordinal);
        Assert.Equal("Request SamsungStore for start payment", messages[3]);
        Assert.StartsWith("PurchaseVO (mPurchaseId: " + purchaseId + ", mItemId: " + ItemId + ", ", messages[4], StringComparison.Ordinal);
        Assert.EndsWith(", mPassThroughParam: " + transaction.TxId + ") ", messages[4], StringComparison.Ordinal);
        Assert.Equal("Request billing verify payment", messages[5]);
        Assert.Equal($"Send request {BaseAddress}purchases/callback/v1, {{\"appKey\":\"***\",\"purchases\":[{{\"id\":\"{purchaseId}\"}}],\"userSocialId\":\"qm1234\"}}", messages[6]);
        Assert.Equal($"List<ConsumeVo> ((mPurchaseId:{purchaseId},mStatusCode:0,mStatusString:success))", messages[7]);
        // In the success record samsungProductId holds the purchase id, not the item id
        // "gems_100".
        Assert.Equal($"SamsungBilling. Success. PricePackId: {PriceId}, samsungProductId: {purchaseId}", messages[8]);
        Assert.Equal(9, messages.Length);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The plain price id wins when both are set: 501 with 900 sends priceId 501. The united id is
    /// used only when the plain one is null, as in the third row.
    /// </summary>
    [Theory]
    [InlineData(501, null, "priceId", 501)]
    [InlineData(501, 900, "priceId", 501)]
    [InlineData(null, 900, "unitedPriceId", 900)]
    public void The_start_record_follows_the_price_ids_and_the_pack_id_follows_it(int? priceId, int? unitedPriceId, string key, int packId)
    {
        // Price 900 has to lead to an item as well, or the third row would be refused as an
        // unknown price.
        Server.MapUnitedPrice(900, ItemId);
        var billing = NewBilling();

        var result = RunCheckout(billing, Pack(priceId, unitedPriceId));

        Assert.True(result.IsSuccess, result.Message);
        var body = Assert.Single(Server.StartBodies);
        // The price key comes last, after customData, whose JSON is sent as an escaped string and
        // not as a nested object.
        Assert.EndsWith($",\"customData\":\"{{\\\"slot\\\":2}}\",\"{key}\":{packId}}}", body, StringComparison.Ordinal);
        // Only one of the two keys may be present. With 501 and 900 both set, the body must not
        // mention unitedPriceId at all.
        Assert.DoesNotContain(key == "priceId" ? "unitedPriceId" : "\"priceId\"", body, StringComparison.Ordinal);
        Assert.Contains($"SamsungBilling. Success. PricePackId: {packId}, samsungProductId: ", Messages()[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_start_body_carries_the_pack_the_user_and_the_device()
    {
        var billing = NewBilling();

        RunCheckout(billing, Pack());

        // The whole text is compared, so field order counts too. The missing e-mail is sent as an
        // empty string and is not left out.
        Assert.Equal(
            "{\"appKey\":\"" + AppKey + "\",\"segmentId\":3,\"userSocialId\":\"qm1234\",\"sessionId\":\"session-1\",\"userEmail\":\"\","
            + "\"platformId\":27,\"buyClickId\":\"click-9\",\"deviceUniqueId\":\"device-42\",\"offerTitle\":\"Bag of gems\","
            + "\"customData\":\"{\\\"slot\\\":2}\",\"priceId\":501}",
            Assert.Single(Server.StartBodies));
    }

    [Fact]
    public void A_pack_without_a_price_id_fails_before_anything_is_sent()
    {
        var billing = NewBilling();

        var result = RunCheckout(billing, Pack(priceId: null, unitedPriceId: null));

        // The caller gets only the general message; the real cause, that no price id was set, is
        // the first of the two error records.
        Assert.Equal((false, "Start payment failed check logs", ErrorCode.Internal), (result.IsSuccess, result.Message, result.ErrorCode));
        Assert.Equal(
            [("UnitedPriceId or PriceId must be set", ErrorCode.Validation), ("Start payment failed check logs", ErrorCode.Internal)],
            Errors().Select(static log => (log.Message, log.ErrorCode)));
        // The check comes before the first request, so neither the server nor the store has seen
        // anything.
        Assert.Empty(Server.StartBodies);
        Assert.Empty(Store.Calls);
    }

    [Fact]
    public void A_start_failing_with_500_fails_the_checkout_and_never_reaches_the_store()
    {
        // The scripted answer replaces the server's normal handling of the next start request
        // only, so it must be set before the checkout runs.
        Server.ScriptNextStart(500, "database down");
        var billing = NewBilling();

        var result = RunCheckout(billing, Pack());

        Assert.False(result.IsSuccess);
        Assert.Equal(ErrorCode.ServerInternal, result.ErrorCode);
        Assert.StartsWith("SamsungBillingClient. ", result.Message, StringComparison.Ordinal);
        Assert.Contains("database down", result.Message, StringComparison.Ordinal);
        // The failure is logged once, with the same text and code the caller receives; Single
        // would throw on a second error record.
        Assert.Equal((result.Message, ErrorCode.ServerInternal), Errors().Select(static log => (log.Message, log.ErrorCode)).Single());
        Assert.Empty(Store.Calls);
    }

    [Fact]
    public void An_empty_start_answer_fails_with_internal_and_never_reaches_the_store()
    {
        // Status 200 with no body gives no transaction id to pay with, so success at the HTTP
        // level still has to end the checkout.
        Server.ScriptNextStart(200);
        var billing = NewBilling();

        var result = RunCheckout(billing, Pack());

        Assert.Equal((false, "Start payment failed check logs", ErrorCode.Internal), (result.IsSuccess, result.Message, result.ErrorCode));
        Assert.Empty(Store.Calls);
    }

    [Fact]
    public void A_wrong_app_key_is_refused_by_the_server()
    {
        var settings = NewSettings();
        // The server keeps the key from the base class, so changing it in the settings alone makes
        // the two differ. It is changed before the billing is made from them.
        settings.BillingAppKey = "not-the-key";
        var billing = NewBilling(settings);

        var result = RunCheckout(billing, Pack());

        Assert.False(result.IsSuccess);
        Assert.Contains("invalid app key", result.Message, StringComparison.Ordinal);
        Assert.Empty(Server.Transactions);
    }

    /// <summary>
    /// Code 1 is a cancelled payment and -1003 an item already owned. Code 2 has no mapping of its
    /// own and falls back to BillingUnknown.
    /// </summary>
    [Theory]
    [InlineData(1, ErrorCode.BillingPaymentCancelled)]
    [InlineData(-1003, ErrorCode.BillingAlreadyPurchased)]
    [InlineData(-1000, ErrorCode.BillingUnknown)]
    [InlineData(2, ErrorCode.BillingUnknown)]
    public void A_store_payment_error_fails_with_the_mapped_code_and_verifies_nothing(int storeCode, ErrorCode expected)
    {
        Store.FailNext(GalaxyStoreOperation.Payment, storeCode, "payment error", "extra info");
        var billing = NewBilling();

        var result = RunCheckout(billing, Pack());

        Assert.Equal(expected, result.ErrorCode);
        // No purchase exists yet, so the PurchaseId part is empty and samsungProductId is the item
        // id, unlike the messages of later steps, which carry the purchase id.
        Assert.Equal(
            $"SamsungBilling. StartPayment, PurchaseId: . PricePackId: {PriceId}, samsungProductId: {ItemId}, errorCode:{storeCode}: payment error, extra info",
            result.Message);
        Assert.Equal((result.Message, expected), Errors().Select(static log => (log.Message, log.ErrorCode)).Single());
        // Without a payment there is nothing to verify, so no callback request may go out.
        Assert.Empty(Server.CallbackBodies);
    }

    /// <summary>
    /// Verdict 1 is success and 2 a duplicate. A duplicate is consumed too: it was verified before,
    /// and would otherwise stay owned in the store.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_accepted_verdict_consumes_the_purchase(int verdict)
    {
        var billing = NewBilling();
        ScriptVerdictForNextPurchase(verdict);

        var result = RunCheckout(billing, Pack());

        Assert.True(result.IsSuccess, result.Message);
        Assert.Single(Store.Calls, call => call.Operation == GalaxyStoreOperation.Consume);
        Assert.Empty(Store.OwnedPurchases);
    }

    /// <summary>
    /// Verdicts other than 1 and 2 are treated as rejections, including 7.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void A_rejected_verdict_fails_with_server_verification_and_consumes_nothing(int verdict)
    {
        var billing = NewBilling();
        var purchaseId = ScriptVerdictForNextPurchase(verdict);

        var result = RunCheckout(billing, Pack());

        Assert.Equal((false, ErrorCode.BillingServerVerification), (result.IsSuccess, result.ErrorCode));
        Assert.Equal(
            $"SamsungBilling. VerifyPayment. Verification error., PurchaseId: {purchaseId}. PricePackId: {PriceId}, samsungProductId: {purchaseId}",
            result.Message);
        Assert.DoesNotContain(Store.Calls, call => call.Operation == GalaxyStoreOperation.Consume);
        // The rejected purchase stays owned in the store, since consuming it would remove the only
        // thing a later recovery could work from.
        Assert.Equal(purchaseId, Assert.Single(Store.OwnedPurchases).mPurchaseId);
    }

    /// <summary>
    /// An empty list, a missing list and an empty body all arrive with status 200, and each must
    /// count as not verified.
    /// </summary>
    [Theory]
    [InlineData("{\"purchases\":[]}")]
    [InlineData("{}")]
    [InlineData("")]
    public void A_verification_answer_without_a_verdict_fails_and_consumes_nothing(string answer)
    {
        Server.ScriptNextCallback(200, answer);
        var billing = NewBilling();

        var result = RunCheckout(billing, Pack());

        Assert.Equal(ErrorCode.BillingServerVerification, result.ErrorCode);
        // The id in this message comes from the verdict, so without one it ends right after
        // "samsungProductId: ".
        Assert.EndsWith($". PricePackId: {PriceId}, samsungProductId: ", result.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Store.Calls, call => call.Operation == GalaxyStoreOperation.Consume);
        Assert.Single(Store.OwnedPurchases);
    }

    [Fact]
    public void A_failed_verification_request_fails_the_checkout_and_leaves_the_purchase_in_the_store()
    {
        Server.ScriptNextCallback(400, "bad purchase");
        var billing = NewBilling();

        var result = RunCheckout(billing, Pack());

        // A refused request keeps its HTTP error, here 400 as ServerBadRequest.
        // BillingServerVerification is for an answer that came back but held no accepting verdict.
        Assert.Equal(ErrorCode.ServerBadRequest, result.ErrorCode);
        Assert.Single(Store.OwnedPurchases);
    }

    [Fact]
    public void A_consume_error_fails_with_the_mapped_code_and_the_verdict_id()
    {
        Store.FailNext(GalaxyStoreOperation.Consume, -1008, "no network", "offline");
        var billing = NewBilling();

        var result = RunCheckout(billing, Pack());

        // The server has already accepted the purchase when consuming fails, so the caller gets an
        // error although the id is among the verified ones.
        var purchaseId = Assert.Single(Server.VerifiedPurchases);
        Assert.Equal(ErrorCode.NetworkNotAvailable, result.ErrorCode);
        Assert.Equal(
            $"SamsungBilling. ConsumePurchasedItems, PurchaseId: {purchaseId}. PricePackId: {PriceId}, samsungProductId: {purchaseId}, errorCode:-1008: no network, offline",
            result.Message);
        // The purchase is verified but not consumed.
        Assert.False(Store.IsConsumed(purchaseId));
    }

    /// <summary>
    /// A value outside the enum, such as 9, falls back to production mode.
    /// </summary>
    [Theory]
    [InlineData(PaymentsOperationMode.Prod, OperationMode.OPERATION_MODE_PRODUCTION)]
    [InlineData(PaymentsOperationMode.Test, OperationMode.OPERATION_MODE_TEST)]
    [InlineData(PaymentsOperationMode.ProduceFail, OperationMode.OPERATION_MODE_TEST_FAILURE)]
    [InlineData((PaymentsOperationMode)9, OperationMode.OPERATION_MODE_PRODUCTION)]
    public void The_payments_mode_read_at_creation_sets_the_store_mode(PaymentsOperationMode mode, OperationMode expected)
    {
        var settings = NewSettings(mode);
        var billing = NewBilling(settings);
        // The settings change after the billing was made and must have no effect. In the Prod row,
        // a billing that read the mode late would set OPERATION_MODE_TEST and fail here.
        settings.PaymentsMode = PaymentsOperationMode.Test;

        RunCheckout(billing, Pack());

        Assert.Equal(expected, SamsungBilling.MapPaymentsMode(mode));
        // The first mode set is compared, so the right mode has to be there from the start and not
        // only after a correction.
        Assert.Equal(expected, Store.ModesSet[0]);
        Assert.Equal("SamsungBilling available! PaymentsMode: " + expected, Messages()[0]);
    }

    [Fact]
    public void The_test_failure_mode_makes_the_store_payment_fail()
    {
        // No error is scripted here: the mode alone makes the simulated store refuse the payment,
        // with a code that maps to BillingUnknown.
        var billing = NewBilling(NewSettings(PaymentsOperationMode.ProduceFail));

        var result = RunCheckout(billing, Pack());

        Assert.Equal(ErrorCode.BillingUnknown, result.ErrorCode);
        Assert.Contains($"errorCode:{SimulatedGalaxyStore.TestFailureErrorCode}:", result.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_checkout_without_a_user_fails_unauthorized_and_sends_nothing()
    {
        var billing = NewBilling();
        Quillmark.Mobile.Common.Backend.Billing.Entities.CheckoutResult? outcome = null;

        // Checkout is called directly because RunCheckout would put the default user in place of
        // null.
        billing.Checkout(null, Pack(), result => outcome = result);

        // No frame has run yet, so the callback must have been made inside Checkout itself.
        Assert.Equal((false, SamsungBilling.CheckoutWithoutUserMessage, ErrorCode.Unauthorized), (outcome!.IsSuccess, outcome.Message, outcome.ErrorCode));
        // A few frames give a wrongly queued request the chance to show up before the empty
        // checks.
        Settle();
        Assert.Empty(Server.StartBodies);
        Assert.Empty(Store.Calls);
        // NewBilling has already initialized the plugin, so this also shows that the store mode is
        // set by a running flow and not by Initialize.
        Assert.Empty(Store.ModesSet);
    }

    [Fact]
    public void A_checkout_without_the_plugin_fails_with_billing_initialization()
    {
        // Without Initialize the root object has no plugin, and Checkout has to notice that before
        // it asks the server to start a transaction.
        var billing = NewBilling(initialize: false);
        Quillmark.Mobile.Common.Backend.Billing.Entities.CheckoutResult? outcome = null;

        billing.Checkout(User, Pack(), result => outcome = result);

        Assert.Equal((false, SamsungBilling.UnavailableMessage, ErrorCode.BillingInitialization), (outcome!.IsSuccess, outcome.Message, outcome.ErrorCode));
        Assert.Equal((LogSeverity.Error, SamsungBilling.UnavailableMessage), (Errors().Single().Type, Errors().Single().Message));
        Assert.Empty(Server.StartBodies);
    }

    [Fact]
    public void A_plugin_gone_while_the_server_answers_fails_the_checkout_without_paying()
    {
        var billing = NewBilling();
        Quillmark.Mobile.Common.Backend.Billing.Entities.CheckoutResult? outcome = null;

        billing.Checkout(User, Pack(), result => outcome = result);
        // The plugin goes before any frame is pumped, so the server's answer is handled only
        // afterwards. The billing must look for the plugin again after that wait and not rely on
        // the check made at the start.
        Root.GetComponent<SamsungIAP>()!.Destroy();
        PumpUntil(() => outcome is not null, "the checkout result");

        Assert.Equal((false, SamsungBilling.UnavailableMessage, ErrorCode.BillingInitialization), (outcome!.IsSuccess, outcome.Message, outcome.ErrorCode));
        // The start request did go out; only the payment is held back.
        Assert.Single(Server.StartBodies);
        Assert.DoesNotContain(Store.Calls, call => call.Operation == GalaxyStoreOperation.Payment);
    }

    [Fact]
    public void Initialize_adds_the_plugin_to_the_root_object_only_when_the_root_has_none()
    {
        // A plugin elsewhere in the scene does not count: only the root object is looked at.
        var elsewhere = Quillmark.Engine.World.CreateObject("Shop").AddComponent<SamsungIAP>();
        var billing = NewBilling(initialize: false);

        billing.Initialize(_ => { });
        var added = Root.GetComponent<SamsungIAP>();
        // The second call finds the plugin the first one added, so the root must still have just
        // one.
        billing.Initialize(_ => { });

        Assert.NotNull(added);
        Assert.Single(Root.GetComponents<SamsungIAP>());
        Assert.True(elsewhere.IsAlive);
    }

    [Fact]
    public void Launching_the_app_update_store_only_logs_not_supported()
    {
        var billing = NewBilling();

        billing.LaunchAppUpdateStore();

        // Exactly one record in total also means that creating and initializing the billing logs
        // nothing.
        var log = Assert.Single(LogsSnapshot());
        Assert.Equal((LogSeverity.Error, "[SamsungBilling] Feature is unsupported for current platform", ErrorCode.NotSupported), (log.Type, log.Message, log.ErrorCode));
        Settle();
        Assert.Empty(Store.Calls);
    }

    /// <summary>
    /// Zero is no error. The codes without a counterpart of their own, and values far outside the
    /// range such as int.MaxValue, become BillingUnknown, so the mapping gives a result and does
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(0, ErrorCode.None)]
    [InlineData(1, ErrorCode.BillingPaymentCancelled)]
    [InlineData(-1001, ErrorCode.BillingNeedUpgrade)]
    [InlineData(-1002, ErrorCode.BillingUnknown)]
    [InlineData(-1003, ErrorCode.BillingAlreadyPurchased)]
    [InlineData(-1004, ErrorCode.BillingUnknown)]
    [InlineData(-1005, ErrorCode.BillingItemUnavailable)]
    [InlineData(-1006, ErrorCode.BillingUnknown)]
    [InlineData(-1007, ErrorCode.BillingUnknown)]
    [InlineData(-1008, ErrorCode.NetworkNotAvailable)]
    [InlineData(-1009, ErrorCode.BillingUnknown)]
    [InlineData(-1010, ErrorCode.SocketTimeout)]
    [InlineData(-1011, ErrorCode.ConnectTimeout)]
    [InlineData(-1012, ErrorCode.BillingUnknown)]
    [InlineData(int.MaxValue, ErrorCode.BillingUnknown)]
    public void Store_error_codes_map_to_sdk_codes(int storeCode, ErrorCode expected) =>
        Assert.Equal(expected, SamsungBilling.ToCommonErrorCode(storeCode));

    /// <summary>
    /// Fixes the id of the next purchase and the server's verdict for that same id. Both must be in
    /// place before the checkout runs, because the store otherwise picks an id the test cannot know
    /// in advance.
    /// </summary>
    private string ScriptVerdictForNextPurchase(int verdict)
    {
        const string purchaseId = "SP-scripted-1";
        Store.NextPurchaseId = purchaseId;
        Server.SetVerdict(purchaseId, verdict);
        return purchaseId;
    }
}
