/*
 * Lets the host's own callbacks throw at chosen points and checks that the billing still answers
 * each request once and moves on to the next. The local StartBilling hands the given receiver to
 * both the backend client and the billing, so a fault can strike in the records of either. Results
 * are collected in lists or counters, and extra frames run after the expected number so that a
 * duplicate would be noticed.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Platforms.Aptoide.Billing;
using Quillmark.Platform.AppCoins;

namespace Quillmark.Mobile.Tests.Aptoide;

/// <summary>
/// A host whose own code misbehaves: a log receiver that throws, a price callback that throws while the billing
/// starts. Every checkout, price query and start is still called back exactly once.
/// </summary>
public sealed class AptoideHostFaultTests : AptoideTest
{
    [Theory]
    [InlineData("errors", false)]
    [InlineData("every record", true)]
    public void A_log_receiver_that_throws_loses_no_checkout_callback(string throwsOn, bool sells)
    {
        var billing = StartBilling(record =>
        {
            // Captured before the throw, so the record is kept for the assertions.
            Capture(record);
            if (throwsOn == "every record" || record.Type == LogSeverity.Error)
            {
                throw new InvalidOperationException("receiver fault");
            }
        });
        var results = new List<CheckoutResult>();

        // A pack without a price fails before anything is sent, on its Error record.
        billing.Checkout(null, sells ? new Product { PriceId = 11 } : new Product(), results.Add);
        billing.Checkout(null, new Product { PriceId = 12 }, results.Add);
        PumpUntil(() => results.Count == 2, "both checkout results");
        World.RunFrames(5);

        Assert.Equal(2, results.Count);
        // Without a price the first checkout ends with Internal; with price 11 it is sold although
        // every record made the receiver throw.
        Assert.Equal(sells ? ErrorCode.None : ErrorCode.Internal, results[0].ErrorCode);
        Assert.True(results[1].IsSuccess, results[1].Message);
        Assert.All(Store.Purchases, static purchase => Assert.True(purchase.IsConsumed));
        // The fault is reported on the console, a way out that does not lead back through the
        // throwing receiver.
        Assert.Contains(ConsoleLines(), static line => line.StartsWith("[AptoideBilling] A Log receiver threw (InvalidOperationException: receiver fault)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_parked_price_callback_that_throws_on_a_failed_start_leaves_the_start_answered_once()
    {
        Store.FailNext(AppCoinsOperation.Initialize, 3, "Billing unavailable");
        var billing = CreateBilling();
        var prices = 0;
        // Asked before Initialize, so the query is parked and gets its one answer when the start
        // fails.
        billing.GetPrices(new Dictionary<string, int> { ["gems_small"] = 11 }, _ =>
        {
            prices++;
            throw new InvalidOperationException("host fault");
        });
        var starts = new List<BillingInitializationResult>();

        billing.Initialize(starts.Add);
        PumpUntil(() => starts.Count > 0, "the start answer");
        World.RunFrames(5);

        Assert.Equal(1, prices);
        var start = Assert.Single(starts);
        // The start answer must carry the store's failure, not the host's exception.
        Assert.Equal((false, ErrorCode.BillingInitialization), (start.IsSuccess, start.ErrorCode));
    }

    /// <summary>
    /// Returns only after a successful start, which must therefore be reached even with a receiver
    /// that throws on every record.
    /// </summary>
    private AptoideBilling StartBilling(Action<Log> receiver)
    {
        Settings.BillingUrl = ServerAddress.ToString();
        var backend = new BackendClient(receiver, Settings, CreateClient());
        var billing = new AptoideBilling(new AptoideBilling.Params { Settings = Settings, Backend = backend, LogCallback = receiver, SdkRoot = Root });
        BillingInitializationResult? started = null;
        billing.Initialize(result => started = result);
        PumpUntil(() => started is not null, "the start answer");
        Assert.True(started!.IsSuccess, started.Message);
        return billing;
    }
}
