using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;

namespace Quillmark.Mobile.Tests.Aptoide;

/// <summary>
/// A billing server that refuses a request and names the app key it was sent in plain words, not under a key name:
/// the value itself may not reach a record or the host's result.
/// </summary>
public sealed class AptoideServerQuoteTests : AptoideTest
{
    [Theory]
    [InlineData("start")]
    [InlineData("verification")]
    public void A_refusal_that_names_the_app_key_in_its_text_shows_it_nowhere(string refused)
    {
        var billing = StartBilling();
        Server.FailureBody = "unknown application " + AppKey + " for this game";
        if (refused == "start")
        {
            Server.StartFailureStatus = 400;
        }
        else
        {
            Server.ProcessFailureStatus = 400;
        }

        CheckoutResult? result = null;
        billing.Checkout(null, new Product { PriceId = 11 }, outcome => result = outcome);
        PumpUntil(() => result is not null, "the checkout result");
        World.RunFrames(3);

        Assert.Equal((false, ErrorCode.ServerBadRequest), (result!.IsSuccess, result.ErrorCode));
        Assert.DoesNotContain(AppKey, result.Message, StringComparison.Ordinal);
        Assert.Contains("unknown application", result.Message, StringComparison.Ordinal);
        AssertNoSecretInTheClear();
    }
}
