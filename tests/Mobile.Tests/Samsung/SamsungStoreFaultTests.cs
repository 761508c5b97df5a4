using Microsoft.Extensions.Time.Testing;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Platform;
using Quillmark.Platform.Samsung;

namespace Quillmark.Mobile.Tests.Samsung;

/// <summary>
/// A plugin that goes silent, throws, answers twice, answers for another call or answers with odd records: every
/// checkout, price query and recovery is answered exactly once, nothing is consumed before the server accepted it,
/// and the next operation still runs.
/// </summary>
public sealed class SamsungStoreFaultTests : SamsungBillingTest
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 30, 9, 0, 0, TimeSpan.Zero));

    public SamsungStoreFaultTests()
    {
        World.Clock = _clock;
    }

    public static TheoryData<string, ErrorCode, string?> CheckoutFaults => new()
    {
        { "payment silent", ErrorCode.SocketTimeout, "SamsungBilling. Checkout. StartPayment: the store did not answer within 900 seconds" },
        { "consume silent", ErrorCode.SocketTimeout, "SamsungBilling. Checkout. ConsumePurchasedItems: the store did not answer within 60 seconds" },
        { "payment throws", ErrorCode.Internal, "SamsungBilling. Checkout. The flow stopped on InvalidOperationException: The Galaxy Store plugin failed: Payment" },
        { "consume throws", ErrorCode.Internal, "SamsungBilling. Checkout. The flow stopped on InvalidOperationException: The Galaxy Store plugin failed: Consume" },
        { "payment answered twice", ErrorCode.None, null },
        { "consume answered twice", ErrorCode.None, null },
        { "payment of another checkout", ErrorCode.SocketTimeout, "SamsungBilling. Checkout. StartPayment: the store did not answer within 900 seconds" },
        { "consume of another purchase", ErrorCode.SocketTimeout, "SamsungBilling. Checkout. ConsumePurchasedItems: the store did not answer within 60 seconds" },
        { "payment without a record", ErrorCode.BillingServerVerification, null },
        { "consume without a list", ErrorCode.None, null },
        { "consume with an empty entry", ErrorCode.None, null },
    };

    [Theory]
    [MemberData(nameof(CheckoutFaults))]
    public void A_checkout_whose_store_answers_oddly_is_called_back_once_and_the_next_checkout_succeeds(string fault, ErrorCode expected, string? message)
    {
        var billing = NewBilling();
        Arrange(fault);
        var results = new List<CheckoutResult>();

        billing.Checkout(User, Pack(), results.Add);
        billing.Checkout(User, Pack(), results.Add);
        var faulty = fault.StartsWith("consume", StringComparison.Ordinal) ? GalaxyStoreOperation.Consume : GalaxyStoreOperation.Payment;
        PumpUntil(() => results.Count > 0 || StoreCalls(faulty) > 0, "the faulty step");
        World.RunFrames(3);

        // The fault struck once: the store answers the second checkout, which waits behind the first.
        Store.Withhold(GalaxyStoreOperation.Payment, false);
        Store.SetSilent(GalaxyStoreOperation.Consume, false);
        _clock.Advance(TimeSpan.FromMinutes(15));
        PumpUntil(() => results.Count >= 1, "the first checkout result");

        // A late answer of the first checkout never reaches the second one. A late payment is settled after the
        // second checkout, without a callback: its grant is waited for, so that the count below does not depend on
        // how far the settlement has come.
        Store.ReleaseWithheld();
        PumpUntil(() => results.Count == 2, "both checkout results");
        PumpUntil(() => Count(LateSettled) == Count(LateAnnounced), "the late payment settled");
        Settle();

        Assert.Equal(2, results.Count);
        Assert.Equal(expected, results[0].ErrorCode);
        if (message is not null)
        {
            Assert.Equal(message, results[0].Message);
            Assert.Contains(Errors(), log => log.Message == message && log.ErrorCode == expected);
        }

        Assert.True(results[1].IsSuccess, results[1].Message);
        AssertNothingConsumedUnaccepted();

        // The host was told of one grant per success and per late payment settled, and each consumed a purchase the
        // server accepted.
        var successes = Count("SamsungBilling. Success. PricePackId: ");
        Assert.Equal(results.Count(static r => r.IsSuccess) + Count(LateSettled), successes);
        Assert.Equal(fault == "payment silent" ? 1 : 0, Count(LateSettled));
    }

    private const string LateAnnounced = "SamsungBilling. Checkout. StartPayment: a payment came after its checkout had been called back";
    private const string LateSettled = "SamsungBilling. Checkout. The late payment was settled.";

    private int Count(string start) => Messages().Count(m => m.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void A_payment_limit_set_to_infinite_waits_for_the_player_however_long_the_sheet_stays_open()
    {
        var settings = NewSettings();
        settings.StorePaymentTimeout = Timeout.InfiniteTimeSpan;
        var billing = NewBilling(settings);
        SimulatedPaymentSheet? sheet = null;
        Store.PaymentSheet = shown => sheet = shown;
        CheckoutResult? result = null;

        billing.Checkout(User, Pack(), outcome => result = outcome);
        PumpUntil(() => sheet is not null, "the payment sheet");
        _clock.Advance(TimeSpan.FromDays(2));
        World.RunFrames(5);
        Assert.Null(result);

        sheet!.Pay();
        PumpUntil(() => result is not null, "the checkout result");

        Assert.True(result!.IsSuccess, result.Message);
        Assert.Empty(Store.OwnedPurchases);
    }

    [Fact]
    public void A_payment_answered_while_no_frames_ran_past_the_limit_is_taken_in_the_first_frame_back()
    {
        var billing = NewBilling();
        SimulatedPaymentSheet? sheet = null;
        Store.PaymentSheet = shown => sheet = shown;
        CheckoutResult? result = null;
        billing.Checkout(User, Pack(), outcome => result = outcome);
        PumpUntil(() => sheet is not null, "the payment sheet");

        // The game is paused behind the store's sheet: no frame runs while the player pays and the limit passes.
        _clock.Advance(TimeSpan.FromMinutes(20));
        sheet!.Pay();
        PumpUntil(() => result is not null, "the checkout result");
        Settle();

        Assert.True(result!.IsSuccess, result.Message);
        Assert.Empty(Store.OwnedPurchases);
        Assert.DoesNotContain(LogsSnapshot(), static log => log.ErrorCode == ErrorCode.SocketTimeout);
    }

    [Fact]
    public void A_purchase_accepted_but_left_unconsumed_by_a_lost_answer_is_settled_by_the_next_recovery_and_granted_once()
    {
        var billing = NewBilling();
        Store.Withhold(GalaxyStoreOperation.Consume);
        CheckoutResult? first = null;
        billing.Checkout(User, Pack(), result => first = result);
        PumpUntil(() => StoreCalls(GalaxyStoreOperation.Consume) == 1, "the consume call");
        _clock.Advance(TimeSpan.FromMinutes(1));
        PumpUntil(() => first is not null, "the timed-out checkout");
        Store.Withhold(GalaxyStoreOperation.Consume, false);

        // The store did consume it; its answer now comes after the step ended and is dropped.
        Assert.Equal(1, Store.ReleaseWithheld());
        Settle();

        Assert.Equal(ErrorCode.SocketTimeout, first!.ErrorCode);
        Assert.Contains(LogsSnapshot(), static log => log.Type == LogSeverity.Warning && log.Message == "SamsungBilling. Checkout. ConsumePurchasedItems: an answer that came after its step had ended was dropped");
        Assert.Empty(Store.OwnedPurchases);
        Assert.DoesNotContain(Messages(), static m => m.StartsWith("SamsungBilling. Success.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_silent_owned_list_at_start_up_ends_the_recovery_and_the_checkout_behind_it_runs()
    {
        Store.SetSilent(GalaxyStoreOperation.OwnedList);
        var billing = NewBilling();
        CheckoutResult? result = null;

        billing.ConsumePendingPayments(User);
        billing.Checkout(User, Pack(), outcome => result = outcome);
        World.RunFrames(3);
        Assert.Null(result);
        _clock.Advance(TimeSpan.FromMinutes(1));
        PumpUntil(() => result is not null, "the checkout behind the silent recovery");

        Assert.True(result!.IsSuccess, result.Message);
        var timedOut = Assert.Single(Errors());
        Assert.Equal(("SamsungBilling. ConsumePendingPayments. GetOwnedList: the store did not answer within 60 seconds", ErrorCode.SocketTimeout), (timedOut.Message, timedOut.ErrorCode));
    }

    [Fact]
    public void A_billing_made_while_a_checkout_waits_on_the_store_never_takes_its_answers_and_each_checkout_is_called_back_once()
    {
        var old = NewBilling();
        Store.Withhold(GalaxyStoreOperation.Payment);
        var oldResults = new List<CheckoutResult>();
        old.Checkout(User, Pack(), oldResults.Add);
        PumpUntil(() => StoreCalls(GalaxyStoreOperation.Payment) == 1, "the old checkout's payment");

        // The game restarts its billing: the new billing settles pending purchases and sells a pack at once.
        var restarted = NewBilling();
        var newResults = new List<CheckoutResult>();
        restarted.ConsumePendingPayments(User);
        restarted.Checkout(User, Pack(), newResults.Add);
        World.RunFrames(5);

        // The old checkout's step ended as soon as the new billing queued behind it, instead of at its limit.
        Assert.Equal(ErrorCode.SocketTimeout, Assert.Single(oldResults).ErrorCode);

        Store.Withhold(GalaxyStoreOperation.Payment, false);
        Store.ReleaseWithheld();
        PumpUntil(() => newResults.Count == 1 && Store.OwnedPurchases.Count == 0 && Server.VerifiedPurchases.Count == 2, "the new checkout and both purchases settled");
        Settle();

        Assert.Single(oldResults);
        Assert.True(newResults.Single().IsSuccess, newResults[0].Message);
        Assert.All(Server.VerifiedPurchases, id => Assert.True(Store.IsConsumed(id)));
        AssertNothingConsumedUnaccepted();
    }

    [Fact]
    public void A_verdict_on_another_purchase_fails_the_checkout_and_consumes_neither_purchase()
    {
        var other = Store.AddOwnedPurchase(ItemId, "Y", Server.AddTransaction(ItemId, "qm1234"), purchaseId: "SP-OTHER");
        var billing = NewBilling();
        Store.NextPurchaseId = "SP-PAID";
        Server.ScriptNextCallback(200, "{\"purchases\":[{\"id\":\"SP-OTHER\",\"result\":1}]}");

        var result = RunCheckout(billing, Pack());
        Settle();

        Assert.Equal(ErrorCode.BillingServerVerification, result.ErrorCode);
        Assert.Equal("SamsungBilling. VerifyPayment. Verification error., PurchaseId: SP-PAID. PricePackId: 501, samsungProductId: SP-OTHER", result.Message);
        Assert.Equal(0, StoreCalls(GalaxyStoreOperation.Consume));
        Assert.False(Store.IsConsumed(other.mPurchaseId));
        Assert.False(Store.IsConsumed("SP-PAID"));

        // Both stay with the store, and the next recovery verifies and settles them.
        billing.ConsumePendingPayments(User);
        PumpUntil(() => Store.OwnedPurchases.Count == 0, "the recovery");
    }

    public static TheoryData<string> RecoveryFaults => ["owned list without a list", "owned list with an empty entry", "owned list answered twice", "consume answered twice", "consume throws", "consume silent", "verdict on a purchase not sent"];

    [Theory]
    [MemberData(nameof(RecoveryFaults))]
    public void A_recovery_whose_store_answers_oddly_ends_consumes_only_accepted_purchases_and_the_checkout_behind_it_runs(string fault)
    {
        Store.AddOwnedPurchase(ItemId, "Y", Server.AddTransaction(ItemId, "qm1234"), purchaseId: "P-1");
        Store.AddOwnedPurchase(ItemId, "Y", Server.AddTransaction(ItemId, "qm1234"), purchaseId: "P-2");
        var billing = NewBilling();
        switch (fault)
        {
            case "owned list without a list":
                Store.ReshapeNext<OwnedProductList>(GalaxyStoreOperation.OwnedList, answer => { answer.results = null!; return answer; });
                break;
            case "owned list with an empty entry":
                Store.ReshapeNext<OwnedProductList>(GalaxyStoreOperation.OwnedList, answer => { answer.results.Insert(1, null!); return answer; });
                break;
            case "owned list answered twice":
                Store.RepeatNext(GalaxyStoreOperation.OwnedList);
                break;
            case "consume answered twice":
                Store.RepeatNext(GalaxyStoreOperation.Consume);
                break;
            case "consume throws":
                Store.ThrowNext(GalaxyStoreOperation.Consume);
                break;
            case "consume silent":
                Store.SetSilent(GalaxyStoreOperation.Consume);
                break;
            default:
                Server.ScriptNextCallback(200, "{\"purchases\":[{\"id\":\"P-1\",\"result\":1},{\"id\":\"P-FOREIGN\",\"result\":1}]}");
                break;
        }

        CheckoutResult? result = null;
        billing.ConsumePendingPayments(User);
        billing.Checkout(User, Pack(), outcome => result = outcome);
        PumpUntil(() => result is not null || StoreCalls(GalaxyStoreOperation.Consume) >= 2, "the recovery's consume step");
        _clock.Advance(TimeSpan.FromMinutes(1));
        Store.SetSilent(GalaxyStoreOperation.Consume, false);
        PumpUntil(() => result is not null, "the checkout behind the recovery");
        Settle();

        Assert.True(result!.IsSuccess, result.Message);

        // The scripted verdict accepted P-1 in the server's place.
        AssertNothingConsumedUnaccepted(fault == "verdict on a purchase not sent" ? "P-1" : null);
        Assert.DoesNotContain(StoreConsumeArguments(), static id => id == "P-FOREIGN");
        Assert.DoesNotContain(LogsSnapshot(), static log => log.Type == LogSeverity.Exception);
    }

    public static TheoryData<string, bool> PriceFaults => new()
    {
        { "silent", false },
        { "throws", false },
        { "answered twice", true },
        { "without a list", true },
        { "with an empty entry", true },
        { "for other items", false },
    };

    [Theory]
    [MemberData(nameof(PriceFaults))]
    public void A_price_query_whose_store_answers_oddly_is_answered_once_and_the_next_query_is_answered(string fault, bool succeeds)
    {
        var billing = NewBilling();
        switch (fault)
        {
            case "silent":
                Store.Withhold(GalaxyStoreOperation.ProductsDetails);
                break;
            case "throws":
                Store.ThrowNext(GalaxyStoreOperation.ProductsDetails);
                break;
            case "answered twice":
                Store.RepeatNext(GalaxyStoreOperation.ProductsDetails);
                break;
            case "without a list":
                Store.ReshapeNext<ProductInfoList>(GalaxyStoreOperation.ProductsDetails, answer => { answer.results = null!; return answer; });
                break;
            case "with an empty entry":
                Store.ReshapeNext<ProductInfoList>(GalaxyStoreOperation.ProductsDetails, answer => { answer.results.Insert(0, null!); return answer; });
                break;
            default:
                Store.ReshapeNext<ProductInfoList>(GalaxyStoreOperation.ProductsDetails, _ => new ProductInfoList { results = [new ProductVo { mItemId = "other_item", mItemPrice = "1" }] });
                break;
        }

        var first = new List<GetPricesResult>();
        var second = new List<GetPricesResult>();
        billing.GetPrices(new Dictionary<string, int> { [ItemId] = PriceId }, first.Add);
        billing.GetPrices(new Dictionary<string, int> { [ItemId] = PriceId }, second.Add);
        World.RunFrames(3);
        _clock.Advance(TimeSpan.FromMinutes(1));
        Store.Withhold(GalaxyStoreOperation.ProductsDetails, false);
        PumpUntil(() => first.Count == 1 && second.Count == 1, "both price results");

        // The late answer of a timed-out query reaches the next query's listener and is not taken twice.
        Store.ReleaseWithheld();
        Settle();

        Assert.Single(first);
        Assert.Equal(succeeds, first[0].IsSuccess);
        Assert.True(Assert.Single(second).IsSuccess, second[0].Message);
        Assert.Equal(PriceId, Assert.Single(second[0].Prices!).Id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_forms_of_success_sell_settle_and_price(bool errorInfoWithCodeZero)
    {
        Store.SuccessWithErrorInfo = errorInfoWithCodeZero;
        Store.AddOwnedPurchase(ItemId, "Y", Server.AddTransaction(ItemId, "qm1234"), purchaseId: "P-1");
        var billing = NewBilling();
        billing.ConsumePendingPayments(User);
        var sold = RunCheckout(billing, Pack());
        GetPricesResult? prices = null;
        billing.GetPrices(new Dictionary<string, int> { [ItemId] = PriceId }, result => prices = result);
        PumpUntil(() => prices is not null, "the prices");

        Assert.True(sold.IsSuccess, sold.Message);
        Assert.True(prices!.IsSuccess, prices.Message);
        Assert.Equal(0.99, Assert.Single(prices.Prices!).Amount);
        Assert.Empty(Store.OwnedPurchases);
        Assert.Contains("SamsungBilling. ConsumePendingPayments. Items successfully consumed: " + ItemId, Messages());
        Assert.Empty(Errors());
    }

    private void Arrange(string fault)
    {
        switch (fault)
        {
            case "payment silent":
                Store.Withhold(GalaxyStoreOperation.Payment);
                break;
            case "consume silent":
                Store.SetSilent(GalaxyStoreOperation.Consume);
                break;
            case "payment throws":
                Store.ThrowNext(GalaxyStoreOperation.Payment);
                break;
            case "consume throws":
                Store.ThrowNext(GalaxyStoreOperation.Consume);
                break;
            case "payment answered twice":
                Store.RepeatNext(GalaxyStoreOperation.Payment);
                break;
            case "consume answered twice":
                Store.RepeatNext(GalaxyStoreOperation.Consume);
                break;
            case "payment of another checkout":
                Store.ReshapeNext<PurchasedInfo>(GalaxyStoreOperation.Payment, answer =>
                {
                    answer.results.mPassThroughParam = "tx-of-another-checkout";
                    return answer;
                });
                break;
            case "consume of another purchase":
                Store.ReshapeNext<ConsumedList>(GalaxyStoreOperation.Consume, answer =>
                {
                    answer.results[0].mPurchaseId = "SP-ANOTHER";
                    return answer;
                });
                break;
            case "payment without a record":
                Store.ReshapeNext<PurchasedInfo>(GalaxyStoreOperation.Payment, _ => null);
                break;
            case "consume without a list":
                Store.ReshapeNext<ConsumedList>(GalaxyStoreOperation.Consume, answer => { answer.results = null!; return answer; });
                break;
            default:
                Store.ReshapeNext<ConsumedList>(GalaxyStoreOperation.Consume, answer => { answer.results.Add(null!); return answer; });
                break;
        }
    }

    private int StoreCalls(GalaxyStoreOperation operation) => Store.Calls.Count(call => call.Operation == operation);

    private IEnumerable<string> StoreConsumeArguments() => Store.Calls.Where(static call => call.Operation == GalaxyStoreOperation.Consume).Select(static call => call.Arguments);

    private void AssertNothingConsumedUnaccepted(string? alsoAccepted = null)
    {
        var accepted = Server.VerifiedPurchases.ToHashSet(StringComparer.Ordinal);
        if (alsoAccepted is not null)
        {
            accepted.Add(alsoAccepted);
        }

        foreach (var id in StoreConsumeArguments())
        {
            Assert.Contains(id, accepted);
        }
    }
}
