using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Platforms.Aptoide.Billing;
using Quillmark.Platform;

namespace Quillmark.Mobile.Tests.Aptoide;

/// <summary>
/// A verdict settles only the token that was sent; answers that come after their step's limit reach the call they
/// belong to; a payment made after the limit is settled without a second callback.
/// </summary>
public sealed class AptoideLateAnswerTests : AptoideTest
{
    private readonly List<SimulatedPaymentSheet> _sheets = [];

    [Fact]
    public void A_verdict_on_another_token_fails_the_checkout_with_306_and_consumes_nothing()
    {
        var billing = StartBilling();

        // The purchase reported to the billing carries a token the signed purchase text does not: the server's
        // verdict names the signed one.
        Store.ReshapeNext("ProductsPayResult", message =>
        {
            message["purchases"]![0]!["token"] = "token-not-verified";
            return message;
        });

        var result = Await<CheckoutResult>(callback => billing.Checkout(null, new Product { PriceId = 11 }, callback));
        World.RunFrames(5);

        var purchase = Assert.Single(Store.Purchases);
        AssertLoggedFailure(
            result.Message,
            result.ErrorCode,
            "AptoideBilling. VerifyPayment. Verification error. OrderId: " + purchase.OrderId + ". Token: ***.PricePackId: 11, purchaseToken: ***",
            ErrorCode.BillingServerVerification);
        Assert.Equal(0, CallsOf("ProductsStartConsume"));
        Assert.False(purchase.IsConsumed);
        AssertNoSecretInTheClear();
    }

    [Fact]
    public void A_recovery_consumes_no_token_it_did_not_send()
    {
        var held = Store.AddPurchase("gems_small", "{\"txId\":\"tx-earlier\"}");
        var billing = StartBilling();
        Store.ReshapeNext("QueryPurchasesResult", message =>
        {
            message["purchases"]![0]!["token"] = "token-not-verified";
            return message;
        });

        Server.ForceNextVerdict(Quillmark.Services.Aptoide.AptoideServerVerdict.Success);

        billing.ConsumePendingPayments(null);
        PumpUntil(() => Messages().Contains("AptoideBilling. ConsumePendingPayments. No items to consume"), "the recovery's end");
        World.RunFrames(5);

        Assert.Equal(0, CallsOf("ProductsStartConsume"));
        Assert.False(held.IsConsumed);
    }

    [Fact]
    public void A_cancel_of_a_timed_out_sheet_is_that_checkouts_and_a_sheet_paid_late_is_settled_without_a_callback()
    {
        Store.PaymentSheet = _sheets.Add;
        var billing = StartBilling();
        var first = TimedOutCheckout(billing, 11);
        var second = new List<CheckoutResult>();
        billing.Checkout(null, new Product { PriceId = 12 }, second.Add);
        PumpUntil(() => _sheets.Count == 2, "the second sheet");

        // The old sheet is cancelled while the new one is open; the new one is paid.
        _sheets[0].Cancel();
        World.RunFrames(5);
        Assert.Empty(second);
        _sheets[1].Pay();
        PumpUntil(() => second.Count == 1, "the second checkout");

        // A third sheet stays open past its limit and is paid then.
        var third = TimedOutCheckout(billing, 11);
        _sheets[2].Pay();
        PumpUntil(() => Store.Purchases.Count == 2 && Store.Purchases.All(static purchase => purchase.IsConsumed), "the late payment settled");
        World.RunFrames(5);

        Assert.Single(first);
        Assert.True(Assert.Single(second).IsSuccess, second[0].Message);
        Assert.Equal(ErrorCode.SocketTimeout, Assert.Single(third).ErrorCode);
        Assert.Equal(["gems_big", "gems_small"], Store.Purchases.Select(static purchase => purchase.Sku));
        Assert.Equal(2, CallsOf("ProductsStartConsume"));
        Assert.Contains(Messages(LogSeverity.Warning), static message => message.StartsWith("AptoideBilling. Checkout. StartPayment: a payment came after its checkout had been called back; it is verified and settled now.", StringComparison.Ordinal));
        AssertNoSecretInTheClear();
    }

    private List<CheckoutResult> TimedOutCheckout(AptoideBilling billing, int priceId)
    {
        var sheets = _sheets.Count;
        var results = new List<CheckoutResult>();
        billing.Checkout(null, new Product { PriceId = priceId }, results.Add);
        PumpUntil(() => _sheets.Count == sheets + 1, "a sheet");
        Clock.Advance(TimeSpan.FromMinutes(15));
        PumpUntil(() => results.Count == 1, "the payment's limit");
        Assert.Equal(ErrorCode.SocketTimeout, results[0].ErrorCode);
        return results;
    }
}
