/*
 * Silences the store's reconnect operation and checks how the connection monitor gets out of an
 * attempt that nobody answers. Each test starts a billing and loses the connection;
 * RunReconnection then brings on an attempt, and LetTheAnswerLimitPass ends the wait for its
 * answer. The number of Reconnect calls shows whether the monitor asked again, gave up or stayed
 * quiet.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Platform.AppCoins;

namespace Quillmark.Mobile.Tests.Aptoide;

/// <summary>
/// A reconnection the adapter never answers (the billing service does not bind again): the billing may not stay
/// "reconnecting" for the rest of the session, refusing every operation while no further attempt is ever made.
/// </summary>
public sealed class AptoideReconnectionSilenceTests : AptoideTest
{
    /// <summary>
    /// Goes one second beyond the limit, 61 seconds for a limit of 60, and then runs frames so that
    /// the billing can notice the moved clock.
    /// </summary>
    private void LetTheAnswerLimitPass()
    {
        Clock.Advance(Settings.StoreAnswerTimeout + TimeSpan.FromSeconds(1));
        World.RunFrames(2);
    }

    [Fact]
    public void An_unanswered_reconnection_is_asked_again_at_the_answer_limit_and_the_billing_sells_once_one_is_answered()
    {
        var billing = StartBilling();
        Store.Silence(AppCoinsOperation.Reconnect);
        LoseConnection();
        RunReconnection();
        Assert.Equal(1, CallsOf("Reconnect"));
        Assert.True(billing.ConnectionMonitor.Reconnection);

        LetTheAnswerLimitPass();
        Assert.Contains(LogsSnapshot(), static log => log.Type == LogSeverity.Error && log.ErrorCode == ErrorCode.BillingInitialization
            && log.Message.StartsWith("AptoideBilling. Reconnection: the billing service did not answer within 60 seconds", StringComparison.Ordinal));
        // Must come before the next attempt, which would otherwise go unanswered as well.
        Store.Silence(AppCoinsOperation.Reconnect, silent: false);
        RunReconnection();

        Assert.Equal(2, CallsOf("Reconnect"));
        Assert.False(billing.ConnectionMonitor.Reconnection);
        CheckoutResult? result = null;
        billing.Checkout(null, new Product { PriceId = 11 }, outcome => result = outcome);
        PumpUntil(() => result is not null, "the checkout result");
        Assert.True(result!.IsSuccess, result.Message);
    }

    [Fact]
    public void Unanswered_reconnections_stop_at_the_bound_on_attempts_and_the_billing_then_says_so()
    {
        var billing = StartBilling();
        Store.Silence(AppCoinsOperation.Reconnect);
        LoseConnection();
        // Two rounds more than allowed: with a bound of 3, five rounds run and the store must
        // still see only 3 calls.
        for (var i = 0; i < Settings.MaxReconnectAttempts + 2; i++)
        {
            RunReconnection();
            LetTheAnswerLimitPass();
        }

        Assert.Equal(Settings.MaxReconnectAttempts, CallsOf("Reconnect"));
        Assert.True(billing.ConnectionMonitor.UnableRestoreConnection);
        CheckoutResult? result = null;
        billing.Checkout(null, new Product { PriceId = 11 }, outcome => result = outcome);
        PumpUntil(() => result is not null, "the checkout result");
        // The code differs from that of an attempt still in progress, so the host can tell that
        // the billing has given up.
        Assert.Equal((false, ErrorCode.BillingReconnectionAttempts), (result!.IsSuccess, result.ErrorCode));
    }

    [Fact]
    public void A_monitor_replaced_by_a_new_billing_asks_for_nothing_when_its_reconnection_goes_unanswered()
    {
        StartBilling();
        Store.Silence(AppCoinsOperation.Reconnect);
        LoseConnection();
        RunReconnection();
        var replacement = StartBilling();

        // The limit of the replaced monitor's attempt runs out here; the call count staying at 1
        // shows that neither the old monitor nor the new one asks again.
        LetTheAnswerLimitPass();
        RunReconnection();

        Assert.Equal(1, CallsOf("Reconnect"));
        Assert.False(replacement.ConnectionMonitor.Reconnection);
    }
}
