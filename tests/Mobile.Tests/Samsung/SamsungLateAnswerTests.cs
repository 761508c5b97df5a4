/*
 * Checks how Samsung billing treats store answers that arrive after a step's limit, arrive twice,
 * or arrive once the billing has been made again. Time comes from a fake clock and opened payment
 * sheets gather in a list, so a test decides when a limit passes and when a sheet is paid or
 * cancelled. Tests about consumes or repeated answers set the sheet handler to null, and payments
 * then go through without a test paying a sheet. The usual order is to pump until a result shows,
 * call Settle, and then check counts, so that a stray second callback or consume would be seen.
 */
using Microsoft.Extensions.Time.Testing;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Platform;
using Quillmark.Platform.Samsung;

namespace Quillmark.Mobile.Tests.Samsung;

/// <summary>
/// Answers that come after their step's limit, or twice: a nameless answer belongs to the earlier call still owed
/// one, a named one to the checkout that made it, a late payment is settled without a second callback, and a payment
/// answered twice is verified and consumed once.
/// </summary>
public sealed class SamsungLateAnswerTests : SamsungBillingTest
{
    /// <summary>
    /// Moves only when a test advances it, so no limit can pass by accident while frames are
    /// pumped.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 30, 9, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Sheets in the order they were opened: index 0 belongs to the first checkout that reached the
    /// store, index 1 to the next.
    /// </summary>
    private readonly List<SimulatedPaymentSheet> _sheets = [];

    public SamsungLateAnswerTests()
    {
        // Both hooks must be in place before a test makes its billing and buys; otherwise limits
        // would run on another clock and sheets would not be collected.
        World.Clock = _clock;
        Store.PaymentSheet = _sheets.Add;
    }

    [Fact]
    public void A_cancel_of_a_timed_out_sheet_is_that_checkouts_and_the_next_checkout_is_sold_on_its_own_sheet()
    {
        var billing = NewBilling();
        var first = TimedOutCheckout(billing);

        var second = new List<CheckoutResult>();
        billing.Checkout(User, Pack(), second.Add);
        PumpUntil(() => _sheets.Count == 2, "the second sheet");

        // The player closes the old sheet while the new one is open: the cancel names no purchase.
        _sheets[0].Cancel();
        // Settle comes before the empty check so that a cancel wrongly given to the second
        // checkout would have time to reach its callback.
        Settle();
        Assert.Empty(second);

        // The second sheet is still payable, which shows that the stray cancel did not end the
        // second checkout's payment step.
        _sheets[1].Pay();
        PumpUntil(() => second.Count == 1, "the second checkout");
        Settle();

        Assert.Single(first);
        Assert.True(Assert.Single(second).IsSuccess, second[0].Message);
        // One verification and no owned purchase left: the second sheet was sold and consumed,
        // while the cancelled first one brought nothing to the server.
        Assert.Single(Server.VerifiedPurchases);
        Assert.Empty(Store.OwnedPurchases);
        Assert.Contains("SamsungBilling. Checkout. StartPayment: an answer that came after its step had ended was dropped", Messages());
    }

    [Fact]
    public void A_sheet_paid_after_its_limit_is_verified_and_consumed_at_once_and_the_host_is_not_called_again()
    {
        var billing = NewBilling();
        var first = TimedOutCheckout(billing);

        _sheets[0].Pay();
        PumpUntil(() => Store.OwnedPurchases.Count == 0 && Server.VerifiedPurchases.Count == 1, "the late payment settled");
        Settle();

        // The host keeps the single timeout result it already had; the late payment shows only in
        // the server's requests, the consume call and the log.
        Assert.Equal(ErrorCode.SocketTimeout, Assert.Single(first).ErrorCode);
        Assert.Single(Server.CallbackBodies);
        Assert.Single(Store.Calls, static call => call.Operation == GalaxyStoreOperation.Consume);
        var purchaseId = Assert.Single(Server.VerifiedPurchases);
        Assert.True(Store.IsConsumed(purchaseId));
        Assert.Contains(LogsSnapshot(), log => log.Type == LogSeverity.Warning
            && log.Message == "SamsungBilling. Checkout. StartPayment: a payment came after its checkout had been called back; it is verified and settled now. PurchaseId: " + purchaseId);
        Assert.Contains("SamsungBilling. Checkout. The late payment was settled. PurchaseId: " + purchaseId, Messages());
    }

    [Fact]
    public void A_payment_answered_twice_is_verified_once_and_consumed_once()
    {
        Store.PaymentSheet = null;
        var billing = NewBilling();
        // Armed before the checkout starts, because without a sheet to pay the payment is answered
        // with no further step in the test.
        Store.RepeatNext(GalaxyStoreOperation.Payment);

        var result = RunCheckout(billing, Pack());
        Settle();

        Assert.True(result.IsSuccess, result.Message);
        Assert.Single(Server.CallbackBodies);
        Assert.Single(Store.Calls, static call => call.Operation == GalaxyStoreOperation.Consume);
        Assert.Contains("SamsungBilling. Checkout. StartPayment: a second answer to the same call was dropped", Messages());
    }

    [Fact]
    public void A_consume_error_that_comes_after_its_limit_during_the_next_consume_is_the_earlier_checkouts()
    {
        Store.PaymentSheet = null;
        var billing = NewBilling();
        // The error is set up for the first consume and its answer is then withheld, so the first
        // checkout runs into its limit with the -1008 still undelivered.
        Store.FailNext(GalaxyStoreOperation.Consume, -1008, "network");
        Store.Withhold(GalaxyStoreOperation.Consume);
        var first = new List<CheckoutResult>();
        billing.Checkout(User, Pack(), first.Add);
        PumpUntil(() => StoreCalls(GalaxyStoreOperation.Consume) == 1, "the first consume");
        // One minute is enough to pass the consume step's limit; the payment step's limit, by
        // contrast, takes fifteen.
        _clock.Advance(TimeSpan.FromMinutes(1));
        PumpUntil(() => first.Count == 1, "the first checkout's limit");

        var second = new List<CheckoutResult>();
        billing.Checkout(User, Pack(), second.Add);
        PumpUntil(() => StoreCalls(GalaxyStoreOperation.Consume) == 2, "the second consume");

        // Both answers come now, the first checkout's error first.
        Store.Withhold(GalaxyStoreOperation.Consume, false);
        // Withholding is switched off first, then the two held answers are let go. The error must
        // be matched to the first consume, or the second checkout would fail with -1008 instead of
        // succeeding.
        Store.ReleaseWithheld();
        PumpUntil(() => second.Count == 1, "the second checkout");
        Settle();

        Assert.Equal(ErrorCode.SocketTimeout, Assert.Single(first).ErrorCode);
        Assert.True(Assert.Single(second).IsSuccess, second[0].Message);
    }

    [Fact]
    public void A_checkout_that_waits_behind_a_sheet_says_so_at_once_with_the_limit_it_waits_for()
    {
        var billing = NewBilling();
        billing.Checkout(User, Pack(), static _ => { });
        PumpUntil(() => _sheets.Count == 1, "the first sheet");
        // The payment limit is 15 minutes, or 900 seconds; after 100 of them the waiting record
        // must name 800 seconds more.
        _clock.Advance(TimeSpan.FromSeconds(100));
        World.RunFrame();

        billing.Checkout(User, Pack(), static _ => { });

        // No frame is pumped after the second checkout, so the warning has to be written inside
        // the Checkout call itself.
        var waiting = Assert.Single(LogsSnapshot(), static log => log.Type == LogSeverity.Warning);
        Assert.Equal("SamsungBilling. Checkout waits for SamsungBilling. Checkout to end: it waits on StartPayment, for at most 800 seconds more", waiting.Message);
    }

    [Fact]
    public void A_stale_step_ends_when_a_new_billing_queues_behind_it_even_when_its_host_callback_throws()
    {
        var old = NewBilling();
        old.Checkout(User, Pack(), static _ => throw new InvalidOperationException("host fault"));
        PumpUntil(() => _sheets.Count == 1, "the old sheet");

        // The game restarts its billing with the old sheet still open and buys again at once.
        var restarted = NewBilling();
        var results = new List<CheckoutResult>();
        // The new checkout ends the old step within its own call, so the old host callback throws
        // through it. The new checkout must be queued all the same, since its sheet is awaited
        // next.
        var thrown = Assert.Throws<InvalidOperationException>(() => restarted.Checkout(User, Pack(), results.Add));
        Assert.Equal("host fault", thrown.Message);
        PumpUntil(() => _sheets.Count == 2, "the new sheet");
        _sheets[1].Pay();
        PumpUntil(() => results.Count == 1, "the new checkout");

        Assert.True(results[0].IsSuccess, results[0].Message);
        // The ended step is logged as a timeout although the clock never moved; the restart ended
        // it, not the limit.
        Assert.Contains(LogsSnapshot(), static log => log.Type == LogSeverity.Error && log.ErrorCode == ErrorCode.SocketTimeout
            && log.Message == "SamsungBilling. Checkout. StartPayment: the billing was made again while this step waited for the store");
        // A step left by an earlier billing is ended rather than waited for, so no waiting record
        // may appear.
        Assert.DoesNotContain(LogsSnapshot(), static log => log.Message.Contains(" waits for ", StringComparison.Ordinal));
    }

    // A checkout whose sheet stays open past the payment's limit; returns its callbacks.
    private List<CheckoutResult> TimedOutCheckout(Quillmark.Mobile.Platforms.Samsung.Billing.SamsungBilling billing)
    {
        var results = new List<CheckoutResult>();
        billing.Checkout(User, Pack(), results.Add);
        PumpUntil(() => _sheets.Count == 1, "the first sheet");
        // Fifteen minutes reaches the payment limit exactly. The sheet itself stays open and can
        // still be paid or cancelled by the caller.
        _clock.Advance(TimeSpan.FromMinutes(15));
        PumpUntil(() => results.Count == 1, "the payment's limit");
        Assert.Equal(ErrorCode.SocketTimeout, results[0].ErrorCode);
        return results;
    }

    private int StoreCalls(GalaxyStoreOperation operation) => Store.Calls.Count(call => call.Operation == operation);
}
