/*
 * Checks that store flows started close together on one billing run one after another. Tests start
 * checkouts or recoveries without waiting in between, pump frames until the results arrive, and
 * read the order from log positions, server bodies and store calls. The log is the main evidence:
 * each checkout opens with the Available record and ends with its success record, so records of
 * two flows must not mix. The last test makes the first flow end early and checks that the next
 * still gets its turn.
 */
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Platform.Samsung;

namespace Quillmark.Mobile.Tests.Samsung;

/// <summary>
/// The plugin answers the listener of the latest call of a kind, so the billing runs its store flows one at a time.
/// </summary>
public sealed class SamsungFlowOrderTests : SamsungBillingTest
{
    private const string Available = "SamsungBilling available! PaymentsMode: OPERATION_MODE_PRODUCTION";
    /// <summary>
    /// Only the start of the recovery record; the purchase id follows it, so it is matched with
    /// StartsWith.
    /// </summary>
    private const string Recovered = "SamsungBilling. ConsumePendingPayments. Items successfully consumed: ";

    [Fact]
    public void Two_checkouts_at_once_each_call_back_once_and_the_second_starts_only_after_the_first_ended()
    {
        var billing = NewBilling();
        // The counts are taken inside the callback, because they must show how far things had got
        // when that checkout ended, not at the end of the test.
        var outcomes = new List<(string Checkout, CheckoutResult Result, int StartsSoFar, int RecordsSoFar)>();

        billing.Checkout(User, Pack(), result => outcomes.Add(("first", result, Server.StartBodies.Count, Messages().Length)));
        billing.Checkout(User, Pack(), result => outcomes.Add(("second", result, Server.StartBodies.Count, Messages().Length)));
        PumpUntil(() => outcomes.Count == 2, "both checkout results");
        Settle();

        Assert.Equal(["first", "second"], outcomes.Select(static outcome => outcome.Checkout));
        Assert.All(outcomes, static outcome => Assert.True(outcome.Result.IsSuccess, outcome.Result.Message));
        // Only the first checkout's start request had been sent when it called back. A value of 2
        // would mean that the second did not wait.
        Assert.Equal(1, outcomes[0].StartsSoFar);

        // The second checkout says at once what it waits for; then the first flow's records, its success last, then
        // the second flow's from its first record on.
        var waiting = Assert.Single(LogsSnapshot(), static log => log.Type == LogSeverity.Warning);
        Assert.Equal("SamsungBilling. Checkout waits for SamsungBilling. Checkout to end: it waits on the billing server's answer, for at most the HTTP client's time-out", waiting.Message);
        // The first checkout has written three records by the time its call returns (mode,
        // request, send), so the warning of the second lands at index 3.
        Assert.Equal(waiting.Message, Messages()[3]);
        var messages = Messages().Where(message => message != waiting.Message).ToArray();
        // Two clean checkouts of nine records each, with the warning taken out.
        Assert.Equal(18, messages.Length);
        // The nine records of the first flow plus the warning; the second flow had logged nothing
        // else by then.
        Assert.Equal(10, outcomes[0].RecordsSoFar);
        Assert.StartsWith("SamsungBilling. Success. PricePackId: 501, ", messages[8], StringComparison.Ordinal);
        Assert.Equal(Available, messages[9]);
        Assert.Equal([0, 9], messages.Index().Where(static entry => entry.Item == Available).Select(static entry => entry.Index));

        Assert.Equal(2, Server.VerifiedPurchases.Count);
        var consumes = Store.Calls.Where(static call => call.Operation == GalaxyStoreOperation.Consume).Select(static call => call.Arguments).ToList();
        // Both sides are sorted, so this checks that each verified purchase was consumed once,
        // whatever the order.
        Assert.Equal(Server.VerifiedPurchases.Order(StringComparer.Ordinal), consumes.Order(StringComparer.Ordinal));
        Assert.All(Server.VerifiedPurchases, purchaseId => Assert.True(Store.IsConsumed(purchaseId)));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_checkout_right_after_the_billing_starts_waits_for_the_pending_recovery_to_end()
    {
        // Both purchases belong to transactions of qm1234, the social id of User, so the server
        // accepts them in the recovery.
        Store.AddOwnedPurchase(ItemId, "Y", Server.AddTransaction(ItemId, "qm1234"), purchaseId: "P-1");
        Store.AddOwnedPurchase(ItemId, "Y", Server.AddTransaction(ItemId, "qm1234"), purchaseId: "P-2");
        var billing = NewBilling();
        var results = new List<CheckoutResult>();

        // As the facade starts a billing: the recovery first, then the host's purchase at once.
        billing.ConsumePendingPayments(User);
        billing.Checkout(User, Pack(), results.Add);
        PumpUntil(() => results.Count == 1, "the checkout result");
        Settle();

        Assert.True(Assert.Single(results).IsSuccess, results[0].Message);
        var messages = Messages();
        var recovered = messages.Index().Where(static entry => entry.Item.StartsWith(Recovered, StringComparison.Ordinal)).Select(static entry => entry.Index).ToList();
        Assert.Equal(2, recovered.Count);
        // The checkout's first record must directly follow the last recovery record. With a record
        // in between, or a checkout that began earlier, the indexes would not meet.
        Assert.Equal(recovered[^1] + 1, Array.IndexOf(messages, Available));
        var consumes = Store.Calls.Where(static call => call.Operation == GalaxyStoreOperation.Consume).Select(static call => call.Arguments).ToList();
        // Two recovered purchases, consumed first and in the order they were added, then the one
        // just bought.
        Assert.Equal(3, consumes.Count);
        Assert.Equal(["P-1", "P-2"], consumes[..2]);
        Assert.Contains(consumes[2], Server.VerifiedPurchases);
        Assert.Empty(Store.OwnedPurchases);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Ways for a flow to end before its last step: two without a user, one with a store error, and
    /// one with no owned purchase to settle.
    /// </summary>
    public static TheoryData<string> EarlyEnds => ["checkout without a user", "recovery without a user", "owned-list error", "nothing to consume"];

    [Theory]
    [MemberData(nameof(EarlyEnds))]
    public void A_flow_that_ends_early_lets_the_next_one_start(string earlyEnd)
    {
        var billing = NewBilling();
        CheckoutResult? early = null;
        switch (earlyEnd)
        {
            case "checkout without a user":
                billing.Checkout(null, Pack(), result => early = result);
                break;
            case "recovery without a user":
                billing.ConsumePendingPayments(null);
                break;
            case "owned-list error":
                Store.FailNext(GalaxyStoreOperation.OwnedList, -1010, "timed out", "socket");
                billing.ConsumePendingPayments(User);
                break;
            // The store has no owned purchases here, so the recovery finds an empty list and has
            // to end without a consume call.
            default:
                billing.ConsumePendingPayments(User);
                break;
        }

        // A flow that ended without giving up its turn would leave this checkout waiting, and no
        // success would arrive.
        var result = RunCheckout(billing, Pack());

        Assert.True(result.IsSuccess, result.Message);
        // Only the checkout has a callback to report through. In the other cases early stays null,
        // the pattern gives false, and that matches the expected false.
        Assert.Equal(earlyEnd == "checkout without a user", early is { IsSuccess: false, ErrorCode: ErrorCode.Unauthorized });
        // The one verified purchase is that of the second flow; the flow that ended early must not
        // have verified any.
        Assert.Single(Server.VerifiedPurchases);
    }
}
