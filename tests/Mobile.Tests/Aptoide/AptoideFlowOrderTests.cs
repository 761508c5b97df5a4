/*
 * Checks that the billing queues its store flows, so that a checkout or a recovery begins only
 * once the flow before it has ended, be it by success, by failure or for lack of work. The tests
 * ask for flows back to back without waiting in between, then run frames until the results are in.
 * The order is read from positions in the captured log, from the store's recorded calls and from
 * the bodies the server received. Frames run after the last result give a surplus callback the
 * chance to show itself.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Platform.AppCoins;
using Quillmark.Services.Aptoide;

namespace Quillmark.Mobile.Tests.Aptoide;

/// <summary>
/// The adapter keeps one listener per kind of answer, so the billing runs its store flows one at a time.
/// </summary>
public sealed class AptoideFlowOrderTests : AptoideTest
{
    /// <summary>
    /// The first record of a checkout's flow, so its position in the log tells when that flow
    /// began.
    /// </summary>
    private const string StartRecord = "Request billing for start payment";
    private const string Recovered = "AptoideBilling. ConsumePendingPayments. Item successfully consumed: ";

    [Fact]
    public void Two_checkouts_at_once_each_call_back_once_and_the_second_starts_only_after_the_first_ended()
    {
        var billing = StartBilling();
        // Each entry freezes the server's start count and the log at the moment of the callback,
        // because both go on growing afterwards.
        var outcomes = new List<(string Checkout, CheckoutResult Result, int StartsSoFar, string[] RecordsSoFar)>();

        billing.Checkout(null, new Product { PriceId = 11 }, result => outcomes.Add(("first", result, Server.StartBodies.Count, Messages())));
        billing.Checkout(null, new Product { PriceId = 12 }, result => outcomes.Add(("second", result, Server.StartBodies.Count, Messages())));
        PumpUntil(() => outcomes.Count == 2, "both checkout results");
        World.RunFrames(5);

        Assert.Equal(["first", "second"], outcomes.Select(static outcome => outcome.Checkout));
        Assert.All(outcomes, static outcome => Assert.True(outcome.Result.IsSuccess, outcome.Result.Message));
        // When the first callback ran, the server had received one start request, so the second
        // checkout had not reached it yet.
        Assert.Equal(1, outcomes[0].StartsSoFar);
        Assert.Equal(["AptoideBilling. Success. PricePackId: 11, purchaseToken: ***"], outcomes[0].RecordsSoFar.Where(static m => m.StartsWith("AptoideBilling. Success.", StringComparison.Ordinal)));

        // The second checkout says at once what it waits for; the second flow's first record comes right after the
        // first flow's last.
        var waiting = Assert.Single(LogsSnapshot(), static log => log.Type == LogSeverity.Warning);
        Assert.Equal("AptoideBilling. Checkout waits for AptoideBilling. Checkout to end: it waits on the billing server's answer, for at most the HTTP client's time-out", waiting.Message);
        // The waiting notice is written while the first flow still runs; left in, it would shift
        // the positions compared below.
        var messages = Messages().Where(message => message != waiting.Message).ToArray();
        var first = outcomes[0].RecordsSoFar.Where(message => message != waiting.Message).ToArray();
        // The log at the first callback must be a prefix of the final log. With n records in it,
        // the record at index n has to be the second flow's start, with nothing in between.
        Assert.Equal(first, messages[..first.Length]);
        Assert.Equal(StartRecord, messages[first.Length]);
        Assert.Equal("AptoideBilling. Success. PricePackId: 12, purchaseToken: ***", messages[^1]);
        Assert.Equal(2, messages.Count(static message => message == StartRecord));

        Assert.Equal(["gems_small", "gems_big"], Store.Purchases.Select(static purchase => purchase.Sku));
        Assert.All(Store.Purchases, static purchase => Assert.True(purchase.IsConsumed));
        Assert.Equal(2, CallsOf("ProductsStartConsume"));
        Assert.DoesNotContain(LogsSnapshot(), static record => record.Type is LogSeverity.Error);
    }

    [Fact]
    public void A_checkout_right_after_the_billing_starts_waits_for_the_pending_recovery_to_end()
    {
        var heldA = Store.AddPurchase("gems_small", "{\"txId\":\"earlier-a\"}");
        var heldB = Store.AddPurchase("gems_big", "{\"txId\":\"earlier-b\"}");
        // One forced verdict for each held purchase, because their transaction ids were never
        // started on this server. The checkout's own verification comes third and gets the
        // server's ordinary verdict.
        Server.ForceNextVerdict(AptoideServerVerdict.Success);
        Server.ForceNextVerdict(AptoideServerVerdict.Success);
        var billing = CreateBilling();
        CheckoutResult? bought = null;

        // As the facade starts an Aptoide billing, with the host buying as soon as the start is reported.
        billing.Initialize(result =>
        {
            if (result.IsSuccess)
            {
                // Neither call waits for its flow, so the order of these two calls decides which
                // flow runs first.
                billing.ConsumePendingPayments(null);
                billing.Checkout(null, new Product { PriceId = 11 }, outcome => bought = outcome);
            }
        });
        PumpUntil(() => bought is not null, "the checkout result");
        World.RunFrames(5);

        Assert.True(bought!.IsSuccess, bought.Message);
        var messages = Messages();
        var recovered = messages.Index().Where(static entry => entry.Item.StartsWith(Recovered, StringComparison.Ordinal)).Select(static entry => entry.Index).ToList();
        Assert.Equal(2, recovered.Count);
        // If the two recovery records stand at 7 and 8, the checkout's start record must stand at
        // 9.
        Assert.Equal(recovered[^1] + 1, Array.IndexOf(messages, StartRecord));
        // Both held tokens travel in one call, joined by a semicolon, and the checkout's token in
        // a second: two consume calls for three purchases.
        Assert.Equal([heldA.Token + ";" + heldB.Token, Store.Purchases[^1].Token], Store.Calls.Where(static call => call.Method == "ProductsStartConsume").Select(static call => (string?)call.Arguments[0]));
        Assert.All(Store.Purchases, static purchase => Assert.True(purchase.IsConsumed));
        Assert.Equal(1, CallsOf("QueryPurchases"));
    }

    /// <summary>
    /// Each case ends a flow before it consumes anything; a flow that kept its place in the queue
    /// would leave the checkout below waiting.
    /// </summary>
    [Theory]
    [InlineData("checkout without an identity")]
    [InlineData("recovery with nothing held")]
    [InlineData("recovery query error")]
    public void A_flow_that_ends_early_lets_the_next_one_start(string earlyEnd)
    {
        var billing = StartBilling();
        CheckoutResult? early = null;
        switch (earlyEnd)
        {
            case "checkout without an identity":
                var identity = Settings.GameUserInfo;
                // The identity is missing only during the call, so the refusal has to be decided
                // inside it, and the checkout after the switch finds the identity again.
                Settings.GameUserInfo = null;
                billing.Checkout(null, new Product { PriceId = 11 }, result => early = result);
                Settings.GameUserInfo = identity;
                break;
            case "recovery query error":
                Store.FailNext(AppCoinsOperation.QueryPurchases, 6, "Query failed");
                billing.ConsumePendingPayments(null);
                break;
            default:
                billing.ConsumePendingPayments(null);
                break;
        }

        var result = Await<CheckoutResult>(callback => billing.Checkout(null, new Product { PriceId = 11 }, callback));

        Assert.True(result.IsSuccess, result.Message);
        // In both recovery cases early stays null, the pattern yields false and false is expected;
        // only the refused checkout yields true.
        Assert.Equal(earlyEnd == "checkout without an identity", early is { IsSuccess: false, ErrorCode: ErrorCode.Unauthorized });
        // The single verification belongs to the last checkout, so the flow that ended early sent
        // none.
        Assert.Single(Server.ProcessBodies);
    }
}
