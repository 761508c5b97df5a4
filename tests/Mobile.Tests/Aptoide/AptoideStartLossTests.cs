using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Platform.AppCoins;

namespace Quillmark.Mobile.Tests.Aptoide;

/// <summary>
/// The connection to the billing service drops while the adapter is still starting: the monitor asks for a
/// reconnection, and the adapter's one "InitialResult" (to the start or to the reconnection, it cannot say which)
/// is the first it sends, so it reaches the start's listener. The billing must come out of it usable.
/// </summary>
public sealed class AptoideStartLossTests : AptoideTest
{
    [Theory]
    [InlineData("start lost")]
    [InlineData("start answered after the loss")]
    public void A_connection_lost_before_the_start_answered_leaves_the_billing_usable_once_it_is_connected(string start)
    {
        var billing = CreateBilling();
        var started = new List<BillingInitializationResult>();
        if (start == "start lost")
        {
            Store.Silence(AppCoinsOperation.Initialize);
        }
        else
        {
            Store.Withhold("InitialResult");
        }

        billing.Initialize(started.Add);
        World.RunFrames(2);
        Assert.Empty(started);

        LoseConnection();
        Assert.True(billing.ConnectionMonitor.Reconnection);
        if (start != "start lost")
        {
            // The start's answer and the reconnection's both come, in that order.
            Store.Withhold("InitialResult", withheld: false);
            Store.ReleaseWithheld();
        }

        RunReconnection();
        PumpUntil(() => started.Count > 0, "the start answer");
        World.RunFrames(3);

        Assert.True(Assert.Single(started).IsSuccess);
        Assert.Equal(1, CallsOf("Reconnect"));
        Assert.False(billing.ConnectionMonitor.Reconnection);
        CheckoutResult? result = null;
        billing.Checkout(null, new Product { PriceId = 11 }, outcome => result = outcome);
        PumpUntil(() => result is not null, "the checkout result");
        Assert.True(result!.IsSuccess, result.Message);
    }
}
