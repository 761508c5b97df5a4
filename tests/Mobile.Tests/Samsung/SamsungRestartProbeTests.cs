/*
 * Probes the Samsung billing flows across a restart, meaning a second NewBilling while the store
 * still owes answers to the first. A fake clock and a list of open sheets let a test place a
 * payment, a cancel or a limit before or after that restart. The outcome is judged from three
 * sides: the results the host received, the purchases the server verified and the consume calls
 * the store saw. Waits are set on the state expected last, and Settle follows so that an extra
 * callback or consume would still be counted.
 */
using Microsoft.Extensions.Time.Testing;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Platform;
using Quillmark.Platform.Samsung;

namespace Quillmark.Mobile.Tests.Samsung;

/// <summary>
/// A billing made again while a sheet of the one before it is still open, answers that come late and twice across
/// that restart, and host code that throws in between: every checkout is called back once, a paid purchase is
/// consumed at most once and only after the server accepted it, and the flows behind still run.
/// </summary>
public sealed class SamsungRestartProbeTests : SamsungBillingTest
{
    /// <summary>
    /// Stands still until advanced, so a step ends by its limit only where a test moves the time.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 30, 9, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Filled in opening order, across billings too: after a restart, index 0 is still the old
    /// billing's sheet.
    /// </summary>
    private readonly List<SimulatedPaymentSheet> _sheets = [];

    public SamsungRestartProbeTests()
    {
        // Set before a billing is made, so that its limits run on the fake clock and its sheets
        // land in the list.
        World.Clock = _clock;
        Store.PaymentSheet = _sheets.Add;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_sheet_paid_after_its_limit_and_after_a_restart_is_settled_once_without_a_second_callback(bool twice, bool newCheckoutOpen)
    {
        var old = NewBilling();
        var first = new List<CheckoutResult>();
        old.Checkout(User, Pack(), first.Add);
        PumpUntil(() => _sheets.Count == 1, "the old sheet");
        _clock.Advance(TimeSpan.FromMinutes(15));
        // The old checkout has had its only callback before the restart; whatever its sheet brings
        // later must be settled without the host.
        PumpUntil(() => first.Count == 1, "the old checkout's limit");

        var restarted = NewBilling();
        var second = new List<CheckoutResult>();
        if (newCheckoutOpen)
        {
            restarted.Checkout(User, Pack(), second.Add);
            PumpUntil(() => _sheets.Count == 2, "the new sheet");
        }

        if (twice)
        {
            // Armed right before the old sheet is paid, so that the late payment is the answer
            // that comes twice.
            Store.RepeatNext(GalaxyStoreOperation.Payment);
        }

        _sheets[0].Pay();
        if (newCheckoutOpen)
        {
            // The late payment is worked through alone while the new sheet is open, so a mix-up
            // would end the new checkout before its own sheet is paid.
            Settle();
            _sheets[1].Pay();
            PumpUntil(() => second.Count == 1, "the new checkout");
        }

        // One purchase comes from the old sheet and, with a new checkout open, one more from the
        // new sheet; a repeated answer must not raise either count.
        PumpUntil(() => Store.OwnedPurchases.Count == 0 && Server.VerifiedPurchases.Count == (newCheckoutOpen ? 2 : 1), "every paid purchase settled");
        Settle();

        Assert.Equal(ErrorCode.SocketTimeout, Assert.Single(first).ErrorCode);
        if (newCheckoutOpen)
        {
            Assert.True(Assert.Single(second).IsSuccess, second[0].Message);
        }

        // Verified ids alone could hide a repeat, so requests and consume calls are counted as
        // well: one of each per paid sheet.
        Assert.Equal(newCheckoutOpen ? 2 : 1, Server.CallbackBodies.Count);
        Assert.Equal(newCheckoutOpen ? 2 : 1, Store.Calls.Count(static call => call.Operation == GalaxyStoreOperation.Consume));
        Assert.All(Server.VerifiedPurchases, purchaseId => Assert.True(Store.IsConsumed(purchaseId)));
    }

    [Fact]
    public void A_late_payment_whose_verification_fails_consumes_nothing_and_the_next_checkout_still_sells()
    {
        var billing = NewBilling();
        var first = new List<CheckoutResult>();
        billing.Checkout(User, Pack(), first.Add);
        PumpUntil(() => _sheets.Count == 1, "the sheet");
        _clock.Advance(TimeSpan.FromMinutes(15));
        PumpUntil(() => first.Count == 1, "the limit");

        // Scripted only after the timeout, so the 500 meets the late payment's verification and is
        // used up before the next checkout.
        Server.ScriptNextCallback(500, "down");
        _sheets[0].Pay();
        // The timeout's own message is left out, so the wait ends on the new error from the failed
        // verification.
        PumpUntil(() => Server.CallbackBodies.Count == 1 && LogsSnapshot().Any(log => log.Type == LogSeverity.Error && log.Message != first[0].Message), "the failed verification");
        Settle();

        Assert.Single(first);
        // A purchase the server has not accepted must not be consumed; it stays owned, where a
        // later recovery can still find it.
        Assert.DoesNotContain(Store.Calls, static call => call.Operation == GalaxyStoreOperation.Consume);
        Assert.Single(Store.OwnedPurchases);

        var second = new List<CheckoutResult>();
        billing.Checkout(User, Pack(), second.Add);
        PumpUntil(() => _sheets.Count == 2, "the second sheet");
        _sheets[1].Pay();
        PumpUntil(() => second.Count == 1, "the second checkout");
        Settle();
        // The failed late payment must not block the queue or spoil the next sale, and the first
        // host callback still may not run again.
        Assert.True(second[0].IsSuccess, second[0].Message);
        Assert.Single(first);
    }

    [Fact]
    public void A_stale_step_ended_by_a_restart_in_the_frame_its_answer_comes_is_called_back_once_and_settled_once()
    {
        var old = NewBilling();
        var first = new List<CheckoutResult>();
        old.Checkout(User, Pack(), first.Add);
        PumpUntil(() => _sheets.Count == 1, "the old sheet");

        // The payment is on its way to the main thread when the game makes the billing again and buys at once.
        _sheets[0].Pay();
        var restarted = NewBilling();
        var second = new List<CheckoutResult>();
        restarted.Checkout(User, Pack(), second.Add);
        PumpUntil(() => _sheets.Count == 2, "the new sheet");
        _sheets[1].Pay();
        PumpUntil(() => second.Count == 1 && Store.OwnedPurchases.Count == 0 && Server.VerifiedPurchases.Count == 2, "both purchases settled");
        Settle();

        // Only the number of callbacks is checked for the old checkout, not its result; what
        // matters is that the payment and the restart do not both call back.
        Assert.Single(first);
        Assert.True(Assert.Single(second).IsSuccess, second[0].Message);
        Assert.Equal(2, Store.Calls.Count(static call => call.Operation == GalaxyStoreOperation.Consume));
    }

    [Fact]
    public void A_price_query_behind_a_hung_checkout_is_answered()
    {
        var billing = NewBilling();
        billing.Checkout(User, Pack(), static _ => { });
        PumpUntil(() => _sheets.Count == 1, "the sheet");

        var prices = new List<GetPricesResult>();
        // The clock is not moved, so the checkout is still waiting on its sheet when the prices
        // arrive: a price query does not queue behind a payment.
        billing.GetPrices(new Dictionary<string, int> { [ItemId] = PriceId }, prices.Add);
        PumpUntil(() => prices.Count == 1, "the prices");
        Assert.True(prices[0].IsSuccess, prices[0].Message);
    }

    [Fact]
    public void A_host_callback_that_throws_on_a_late_limit_leaves_the_next_checkout_running()
    {
        var billing = NewBilling();
        var calls = 0;
        billing.Checkout(User, Pack(), _ =>
        {
            // Counted before the throw, so a second call would be seen even though each one ends
            // in an exception.
            calls++;
            throw new InvalidOperationException("host fault");
        });
        var second = new List<CheckoutResult>();
        billing.Checkout(User, Pack(), second.Add);
        PumpUntil(() => _sheets.Count == 1, "the first sheet");
        _clock.Advance(TimeSpan.FromMinutes(15));
        // The second checkout has waited behind the first, so its sheet opens only if the throwing
        // callback did not stop the queue.
        PumpUntil(() => _sheets.Count == 2, "the second sheet");
        _sheets[1].Pay();
        PumpUntil(() => second.Count == 1, "the second checkout");
        // The first checkout's late payment is still verified and consumed after its callback
        // threw, and the host is not called for it again.
        _sheets[0].Pay();
        PumpUntil(() => Store.OwnedPurchases.Count == 0 && Server.VerifiedPurchases.Count == 2, "both settled");
        Settle();

        Assert.Equal(1, calls);
        Assert.True(Assert.Single(second).IsSuccess, second[0].Message);
    }

    [Fact]
    public void A_cancel_taken_by_an_earlier_call_that_is_then_paid_goes_on_to_the_call_it_was_for()
    {
        var billing = NewBilling();
        var timedOut = new List<CheckoutResult>();
        // Leaves two timed-out checkouts whose sheets are still open, so the store owes two
        // answers when the third checkout starts.
        for (var i = 0; i < 2; i++)
        {
            billing.Checkout(User, Pack(), timedOut.Add);
            PumpUntil(() => _sheets.Count == i + 1, "a sheet");
            _clock.Advance(TimeSpan.FromMinutes(15));
            PumpUntil(() => timedOut.Count == i + 1, "a checkout's limit");
        }

        var current = new List<CheckoutResult>();
        billing.Checkout(User, Pack(), current.Add);
        PumpUntil(() => _sheets.Count == 3, "the third sheet");

        // The second sheet is closed, and its nameless cancel is taken by the oldest call still owed; then the oldest
        // sheet is paid, naming its own call: the cancel was the second call's after all.
        _sheets[1].Cancel();
        // Settle lets the cancel be taken by the oldest call before that call's payment comes;
        // with both in one go the order under test would not be certain.
        Settle();
        _sheets[0].Pay();
        Settle();

        // The player closes the sheet in front: the open checkout ends now, cancelled, without waiting for its limit.
        _sheets[2].Cancel();
        Settle();
        var result = Assert.Single(current);
        // The result is a cancel and not a timeout, and the clock has not moved since the third
        // checkout began. Had an earlier call still been owed an answer, it would have taken this
        // cancel and left the checkout waiting.
        Assert.Equal(ErrorCode.BillingPaymentCancelled, result.ErrorCode);

        // The purchase paid on the oldest sheet is the only one to verify, as the other two sheets
        // were cancelled.
        PumpUntil(() => Server.VerifiedPurchases.Count == 1 && Store.OwnedPurchases.Count == 0, "the late payment settled");
        Settle();
        Assert.Equal(2, timedOut.Count);
        Assert.Single(current);
    }

    [Fact]
    public void A_restart_while_a_consume_is_being_answered_leaves_that_checkout_sold_once()
    {
        var old = NewBilling();
        var first = new List<CheckoutResult>();
        // Holds back the consume's answer, so the old checkout is caught in its last step, after
        // payment and verification.
        Store.Withhold(GalaxyStoreOperation.Consume);
        old.Checkout(User, Pack(), first.Add);
        PumpUntil(() => _sheets.Count == 1, "the old sheet");
        _sheets[0].Pay();
        PumpUntil(() => Store.Calls.Any(static call => call.Operation == GalaxyStoreOperation.Consume), "the old consume");

        // The store has consumed the purchase and its answer is on its way when the game makes the billing again.
        var restarted = NewBilling();
        var second = new List<CheckoutResult>();
        restarted.Checkout(User, Pack(), second.Add);
        // Withholding is switched off before the release so that the new checkout's own consume is
        // answered normally.
        Store.Withhold(GalaxyStoreOperation.Consume, false);
        Store.ReleaseWithheld();
        PumpUntil(() => _sheets.Count == 2, "the new sheet");
        _sheets[1].Pay();
        PumpUntil(() => second.Count == 1, "the new checkout");
        Settle();

        // Taken as the old purchase, which was verified before the new sheet was paid.
        var purchaseId = Server.VerifiedPurchases.First();
        Assert.True(Store.IsConsumed(purchaseId));
        // Unlike a checkout restarted at its payment sheet, this one ends in success: the answer
        // to its consume still reaches it after the restart.
        Assert.True(Assert.Single(first).IsSuccess, first[0].Message);
        Assert.True(Assert.Single(second).IsSuccess, second[0].Message);
    }
}
