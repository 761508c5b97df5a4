using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Backend.Billing.Samsung;
using Quillmark.Mobile.Platforms.Samsung.Billing;

namespace Quillmark.Mobile.Tests.Samsung;

/// <summary>
/// A host whose own code misbehaves: a log receiver that throws, a checkout callback that throws, a callback that
/// starts the next checkout. Each checkout is still called back exactly once and the ones behind it still run.
/// </summary>
public sealed class SamsungHostFaultTests : SamsungBillingTest
{
    public static TheoryData<string, bool> ThrowingReceivers => new()
    {
        // A checkout without a user fails before anything is sent; the receiver throws on its Error record.
        { "errors", false },

        // A checkout that sells: the receiver throws on the first information record already.
        { "every record", true },
    };

    [Theory]
    [MemberData(nameof(ThrowingReceivers))]
    public void A_log_receiver_that_throws_loses_no_checkout_callback(string throwsOn, bool sells)
    {
        var billing = BillingLoggingTo(record =>
        {
            Capture(record);
            if (throwsOn == "every record" || record.Type == LogSeverity.Error)
            {
                throw new InvalidOperationException("receiver fault");
            }
        });
        var results = new List<CheckoutResult>();

        billing.Checkout(sells ? User : null, Pack(), results.Add);
        billing.Checkout(User, Pack(), results.Add);
        PumpUntil(() => results.Count == 2, "both checkout results");
        Settle();

        Assert.Equal(2, results.Count);
        Assert.Equal(sells, results[0].IsSuccess);
        if (!sells)
        {
            Assert.Equal((SamsungBilling.CheckoutWithoutUserMessage, ErrorCode.Unauthorized), (results[0].Message, results[0].ErrorCode));
        }

        Assert.True(results[1].IsSuccess, results[1].Message);
        Assert.Contains(LogsSnapshot(), static log => log.Message.StartsWith("SamsungBilling. Success.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_checkout_callback_that_throws_leaves_the_checkouts_behind_it_answered_once(bool firstSells)
    {
        var billing = NewBilling();
        var results = new List<CheckoutResult>();

        // A checkout that fails at once calls back inside the host's own call, so the host's fault surfaces there.
        var thrown = Record.Exception(() => billing.Checkout(firstSells ? User : null, Pack(), result =>
        {
            results.Add(result);
            throw new InvalidOperationException("host fault");
        }));
        billing.Checkout(User, Pack(), results.Add);
        PumpUntil(() => results.Count == 2, "both checkout results");
        Settle();

        Assert.Equal(firstSells ? null : "host fault", thrown?.Message);
        Assert.Equal([firstSells, true], results.Select(static result => result.IsSuccess));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_checkout_started_from_inside_a_checkout_callback_runs_after_it_and_is_answered_once(bool firstSells)
    {
        var billing = NewBilling();
        var results = new List<string>();

        billing.Checkout(firstSells ? User : null, Pack(), first =>
        {
            results.Add("first " + first.IsSuccess);
            billing.Checkout(User, Pack(), second => results.Add("second " + second.IsSuccess));
        });
        PumpUntil(() => results.Count == 2, "both checkout results");
        Settle();

        Assert.Equal(["first " + firstSells, "second True"], results);
    }

    private SamsungBilling BillingLoggingTo(Action<Log> receiver)
    {
        var settings = NewSettings();
        var backend = new BackendClient(receiver, settings, new SamsungBillingClient(settings.BillingUrl));
        var billing = new SamsungBilling(new SamsungBilling.Params { Settings = settings, Backend = backend, LogCallback = receiver, SdkRoot = Root });
        billing.Initialize(_ => { });
        return billing;
    }
}
