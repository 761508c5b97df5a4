/*
 * Tests the recovery of purchases that were paid but never consumed. ConsumePendingPayments reads
 * the owned list, keeps the purchases marked "Y", has the server verify them in one request and
 * then consumes the accepted ones one by one. It takes no callback, so the tests follow it through
 * log records, the simulated store's calls and the bodies the server received. Store and server
 * state must be set up before the recovery is started, and a wait on a log record shows how far
 * the flow has come.
 */
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Platforms.Samsung.Billing;
using Quillmark.Platform.Samsung;
using Quillmark.Services.Samsung;

namespace Quillmark.Mobile.Tests.Samsung;

public sealed class SamsungPendingPaymentsTests : SamsungBillingTest
{
    /// <summary>
    /// Start of the record written after a consume answer; item ids follow it, so waits compare
    /// only the prefix.
    /// </summary>
    private const string Done = "SamsungBilling. ConsumePendingPayments. Items successfully consumed: ";

    [Fact]
    public void Consumable_purchases_are_verified_in_one_request_and_only_accepted_ones_are_consumed()
    {
        // Three purchases take three ways: P-1 is consumable and has a server transaction, P-2 is
        // not consumable, and P-3 is consumable but gets an Expired verdict.
        var paid = Store.AddOwnedPurchase("gems_100", "Y", Server.AddTransaction("gems_100", "qm1234"), purchaseId: "P-1");
        var permanent = Store.AddOwnedPurchase("no_ads", "N", purchaseId: "P-2");
        var expired = Store.AddOwnedPurchase("gems_500", "Y", purchaseId: "P-3");
        Server.SetVerdict(expired.mPurchaseId, SamsungBillingServerState.Expired);
        var billing = NewBilling();

        billing.ConsumePendingPayments(User);
        PumpUntil(() => Messages().Any(static message => message.StartsWith(Done, StringComparison.Ordinal)), "the consume answer");
        Settle();

        // P-1 and P-3 share one request. P-2 is left out before anything is sent, because its mark
        // is "N".
        Assert.Equal("{\"appKey\":\"" + AppKey + "\",\"purchases\":[{\"id\":\"P-1\"},{\"id\":\"P-3\"}],\"userSocialId\":\"qm1234\"}", Assert.Single(Server.CallbackBodies));
        Assert.Equal("P-1", Assert.Single(Store.Calls, call => call.Operation == GalaxyStoreOperation.Consume).Arguments);
        Assert.True(Store.IsConsumed(paid.mPurchaseId));
        // Two different reasons keep these purchases in the store: P-2 was never a candidate, and
        // P-3 was sent but not accepted.
        Assert.Equal(["P-2", "P-3"], Store.OwnedPurchases.Select(static owned => owned.mPurchaseId));

        var messages = Messages();
        // From here the records are checked by position, so adding, dropping or reordering a log
        // record in the recovery breaks this test.
        Assert.Equal("ConsumePendingPayments, PaymentsMode: OPERATION_MODE_PRODUCTION", messages[0]);
        Assert.StartsWith("List<OwnedProductVo> (OwnedProductVO (mPurchaseId: P-1, mItemId: gems_100, mConsumableYN: Y, ", messages[1], StringComparison.Ordinal);
        Assert.Contains(") OwnedProductVO (mPurchaseId: P-2, mItemId: no_ads, mConsumableYN: N, ", messages[1], StringComparison.Ordinal);
        Assert.EndsWith(", mPassThroughParam: ) )", messages[1], StringComparison.Ordinal);
        Assert.Equal("SamsungBilling. ConsumePendingPayments. Count items to consume: 2", messages[2]);
        Assert.Equal("Request billing for verify payment", messages[3]);
        // The app key is masked in the log, while the body checked above carries the real one.
        Assert.StartsWith($"Send request {BaseAddress}purchases/callback/v1, {{\"appKey\":\"***\",", messages[4], StringComparison.Ordinal);
        Assert.Equal("SamsungBilling. ConsumePendingPayments. Items valid to consume: P-1", messages[5]);
        Assert.Equal("List<ConsumeVo> ((mPurchaseId:P-1,mStatusCode:0,mStatusString:success))", messages[6]);
        Assert.Equal(Done + "gems_100, no_ads, gems_500", messages[7]);
        Assert.Equal(8, messages.Length);
        // The operation mode is set on the store once for the whole run, not once per store call.
        Assert.Equal(OperationMode.OPERATION_MODE_PRODUCTION, Assert.Single(Store.ModesSet));
    }

    [Fact]
    public void Each_accepted_purchase_gets_its_own_consume_call_and_record()
    {
        Store.AddOwnedPurchase("gems_100", "Y", purchaseId: "P-1");
        Store.AddOwnedPurchase("gems_100", "Y", purchaseId: "P-2");
        Server.SetVerdict("P-1", SamsungBillingServerState.Success);
        // Duplicate counts as accepted just like Success. A purchase the server already knows must
        // still be consumed, or it would stay owned.
        Server.SetVerdict("P-2", SamsungBillingServerState.Duplicate);
        var billing = NewBilling();

        billing.ConsumePendingPayments(User);
        // Two consume records are awaited because each call is answered on its own; waiting for
        // one could check the store too early.
        PumpUntil(() => Messages().Count(static message => message.StartsWith(Done, StringComparison.Ordinal)) == 2, "both consume answers");

        Assert.Contains("SamsungBilling. ConsumePendingPayments. Items valid to consume: P-1, P-2", Messages());
        Assert.Equal(["P-1", "P-2"], Store.Calls.Where(static call => call.Operation == GalaxyStoreOperation.Consume).Select(static call => call.Arguments));
        Assert.Empty(Store.OwnedPurchases);
    }

    [Fact]
    public void A_lower_case_mark_is_not_consumable_and_nothing_is_sent()
    {
        // The mark is compared with case, so "y" is not "Y" and the candidate count stays at 0.
        Store.AddOwnedPurchase("gems_100", "y", purchaseId: "P-1");
        var billing = NewBilling();

        billing.ConsumePendingPayments(User);
        PumpUntil(() => Messages().Contains("SamsungBilling. ConsumePendingPayments. Count items to consume: 0"), "the count record");
        Settle();

        // With no candidates the flow stops after the count record: no empty verification request
        // is sent and the purchase stays owned.
        Assert.Empty(Server.CallbackBodies);
        Assert.Single(Store.OwnedPurchases);
    }

    [Fact]
    public void No_accepted_verdict_consumes_nothing()
    {
        // No verdict or transaction is set for P-1, so the server does not accept it.
        Store.AddOwnedPurchase("gems_100", "Y", purchaseId: "P-1");
        var billing = NewBilling();

        billing.ConsumePendingPayments(User);
        // The record ends right after the colon because no id was accepted; Contains compares the
        // whole message, so a listed id would make this wait fail.
        PumpUntil(() => Messages().Contains("SamsungBilling. ConsumePendingPayments. Items valid to consume: "), "the valid record");
        Settle();

        Assert.DoesNotContain(Store.Calls, call => call.Operation == GalaxyStoreOperation.Consume);
    }

    [Fact]
    public void An_owned_list_error_is_logged_with_the_mapped_code()
    {
        // Store code -1010 maps to SocketTimeout; the two texts come back in the record as
        // errorString and extraString.
        Store.FailNext(GalaxyStoreOperation.OwnedList, -1010, "timed out", "socket");
        var billing = NewBilling();

        billing.ConsumePendingPayments(User);
        PumpUntil(() => Errors().Length > 0, "the error record");

        var error = Assert.Single(Errors());
        Assert.Equal(("SamsungBilling. ConsumePendingPayments. errorCode:-1010,errorString:timed out,extraString:socket", ErrorCode.SocketTimeout), (error.Message, error.ErrorCode));
    }

    [Fact]
    public void A_failed_verification_or_consume_is_logged_and_leaves_the_purchase_in_the_store()
    {
        Store.AddOwnedPurchase("gems_100", "Y", purchaseId: "P-1");
        Store.AddOwnedPurchase("gems_100", "Y", purchaseId: "P-2");
        Server.SetVerdict("P-1", SamsungBillingServerState.Success);
        Server.SetVerdict("P-2", SamsungBillingServerState.Success);
        // The scripted 500 replaces only the next reply, so the first recovery fails at
        // verification and the second one gets the Success verdicts set above.
        Server.ScriptNextCallback(500, "down");
        var billing = NewBilling();

        billing.ConsumePendingPayments(User);
        PumpUntil(() => Errors().Length > 0, "the failed verification");
        Assert.Equal(ErrorCode.ServerInternal, Errors()[0].ErrorCode);

        // The failure hits the next consume, which is P-1's. P-2's consume then goes through, so
        // one bad consume does not stop the ones after it.
        Store.FailNext(GalaxyStoreOperation.Consume, -1003, "already", "x");
        billing.ConsumePendingPayments(User);
        PumpUntil(() => Messages().Any(static message => message.StartsWith(Done, StringComparison.Ordinal)), "the second consume answer");

        // Index 0 is still the failed verification from the first run, since the log is not
        // cleared between the two recoveries.
        var consumeError = Errors()[1];
        Assert.Equal(("SamsungBilling. ConsumePendingPayments, errorCode:-1003: already, x", ErrorCode.BillingAlreadyPurchased), (consumeError.Message, consumeError.ErrorCode));
        Assert.Equal("P-1", Assert.Single(Store.OwnedPurchases).mPurchaseId);
    }

    [Fact]
    public void A_paid_checkout_left_unverified_is_settled_by_the_next_recovery()
    {
        Server.ScriptNextCallback(500, "down");
        var billing = NewBilling();
        // The player has paid, but the 500 fails the verification: the checkout reports failure
        // and the purchase stays owned for the recovery to find.
        Assert.False(RunCheckout(billing, Pack()).IsSuccess);
        var pending = Assert.Single(Store.OwnedPurchases);

        billing.ConsumePendingPayments(User);
        PumpUntil(() => Messages().Any(static message => message.StartsWith(Done, StringComparison.Ordinal)), "the consume answer");

        Assert.True(Store.IsConsumed(pending.mPurchaseId));
        Assert.Contains(pending.mPurchaseId, Server.VerifiedPurchases);
    }

    [Fact]
    public void Without_a_user_or_the_plugin_the_recovery_only_logs()
    {
        var billing = NewBilling(initialize: false);

        // Two separate guards are tried: this billing was not initialized, and the next one is
        // initialized but gets no user. Both write an error and return before the store is called.
        billing.ConsumePendingPayments(User);
        NewBilling().ConsumePendingPayments(null);
        Settle();

        Assert.Equal(
            [(SamsungBilling.UnavailableMessage, ErrorCode.BillingInitialization), (SamsungBilling.ConsumeWithoutUserMessage, ErrorCode.Unauthorized)],
            Errors().Select(static log => (log.Message, log.ErrorCode)));
        Assert.Empty(Store.Calls);
    }
}
