using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Services.Hosting;

namespace Quillmark.Mobile.Tests.Samsung;

/// <summary>
/// A billing server that refuses a request and quotes it back in its error body, as validation errors often do: the
/// body carries the game's app key, which no log record and no result handed to the host may show.
/// </summary>
public sealed class SamsungServerEchoTests : SamsungBillingTest
{
    private readonly StandInServer _echo;
    private string _refused = "start";

    public SamsungServerEchoTests()
    {
        _echo = StandInServer.Start(app =>
        {
            app.MapPost("/purchases/start/v1", async (HttpRequest request) => _refused == "start"
                ? Refuse(await Body(request))
                : Results.Text("{\"txId\":\"tx-echo-1\",\"productId\":\"" + ItemId + "\"}", "application/json"));
            app.MapPost("/purchases/callback/v1", async (HttpRequest request) => Refuse(await Body(request)));
        });
    }

    public override void Dispose()
    {
        _echo.Dispose();
        base.Dispose();
    }

    private static async Task<string> Body(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body);
        return await reader.ReadToEndAsync();
    }

    private static IResult Refuse(string body) => Results.Text("{\"error\":\"refused\",\"request\":" + body + "}", "application/json", statusCode: 400);

    [Theory]
    [InlineData("start")]
    [InlineData("verification")]
    [InlineData("recovery")]
    public void A_refusal_that_quotes_the_request_shows_the_app_key_in_no_record_and_no_result(string refused)
    {
        _refused = refused;
        var settings = NewSettings();
        settings.BillingUrl = _echo.BaseAddress.ToString();
        var billing = NewBilling(settings);
        CheckoutResult? result = null;
        if (refused == "recovery")
        {
            Store.AddOwnedPurchase(ItemId);
            billing.ConsumePendingPayments(User);
            PumpUntil(() => LogsSnapshot().Any(static log => log.ErrorCode == ErrorCode.ServerBadRequest), "the refused verification");
        }
        else
        {
            result = RunCheckout(billing, Pack());
            Assert.Equal((false, ErrorCode.ServerBadRequest), (result.IsSuccess, result.ErrorCode));
        }

        Settle();
        var refusal = Assert.Single(Errors(), static log => log.ErrorCode == ErrorCode.ServerBadRequest);
        Assert.StartsWith("SamsungBillingClient. ", refusal.Message, StringComparison.Ordinal);
        Assert.All(Messages(), message => Assert.DoesNotContain(AppKey, message, StringComparison.Ordinal));
        Assert.DoesNotContain(AppKey, result?.Message ?? string.Empty, StringComparison.Ordinal);
        Assert.DoesNotContain(Store.Calls, static call => call.Operation == Quillmark.Platform.Samsung.GalaxyStoreOperation.Consume);
    }
}
