/*
 * Sends a checkout or a price request to a local server that answers both routes with a 400
 * quoting the request, then searches the log and the host's result for the secrets. The
 * constructor maps both routes to Refuse, which builds the echo. The theory puts the token and the
 * app key where the billing code can pick them up, starts one operation and waits for its callback
 * before it checks any text.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Common.Storage;
using Quillmark.Mobile.Platforms.Portal.Billing;
using Quillmark.Mobile.Tests.Support;
using Quillmark.Services.Hosting;

namespace Quillmark.Mobile.Tests.Platforms.Portal;

/// <summary>
/// A web store that refuses a request and quotes it back, the user's token from its header and the body with the
/// game's app key: neither may reach a log record or a result handed to the host.
/// </summary>
public sealed class PortalServerEchoTests : WorldTest
{
    private const string AccessToken = "user-access-token-5e1d";
    private const string AppKey = "portal+app/key=93ab";

    private readonly StandInServer _echo;

    public PortalServerEchoTests()
    {
        _echo = StandInServer.Start(app =>
        {
            app.MapPost("/api/integration/users/me/game/checkout/v3", Refuse);
            app.MapPost("/api/cloud/game/prices", Refuse);
        });
        World.CreateObject("QuillmarkMobileSDK").AddComponent<Quillmark.Mobile.Common.Misc.MainThreadDispatcher>();
    }

    public override void Dispose()
    {
        _echo.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Splices the raw request body into the answer without quoting it, so the answer is valid JSON
    /// only if the request body is JSON too. A missing client_token header gives an empty token
    /// instead of an exception.
    /// </summary>
    private static async Task<IResult> Refuse(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body);
        var body = await reader.ReadToEndAsync();
        var token = request.Headers["client_token"].ToString();
        return Results.Text("{\"error\":\"refused\",\"client_token\":\"" + token + "\",\"request\":" + body + "}", "application/json", statusCode: 400);
    }

    [Theory]
    [InlineData("checkout")]
    [InlineData("prices")]
    public void A_refusal_that_quotes_the_request_shows_neither_token_nor_app_key(string operation)
    {
        var settings = new MobileSettings { GameId = 93, Platform = MobilePlatform.Portal, BillingUrl = _echo.BaseAddress.ToString(), BillingAppKey = AppKey };
        settings.PortalSpecific.CheckoutRedirectUrl = "app://paid";
        var storage = new DeviceStorage(93);
        storage.Set(DeviceStorageKey.UserId, 5);
        // GetPrices takes no user argument, so storage is where the test offers it a token;
        // checkout is handed the same token in its UserGameInfo as well.
        storage.Set(DeviceStorageKey.UserToken, AccessToken);
        var billing = new PortalBilling(new PortalBilling.Params
        {
            Settings = settings,
            Backend = new BackendClient(Capture, settings, new PortalBillingClient(settings.BillingUrl)),
            Storage = storage,
            LogCallback = Capture,
        });
        string? message = null;
        // Stays null until the callback runs, so the wait below can tell a missing answer from any
        // error code, ErrorCode.None included.
        ErrorCode? code = null;

        if (operation == "checkout")
        {
            billing.Checkout(new UserGameInfo { Uid = 5, AccessToken = AccessToken }, new Product { PriceId = 1 }, result => (message, code) = (result.Message, result.ErrorCode));
        }
        else
        {
            billing.GetPrices(new Dictionary<string, int>(), result => (message, code) = (result.Message, result.ErrorCode));
        }

        PumpUntil(() => code is not null, "the refusal");
        World.RunFrames(3);

        Assert.Equal(ErrorCode.ServerBadRequest, code);
        Assert.StartsWith("PortalBillingClient. ", message, StringComparison.Ordinal);
        // The message given to the host joins the logged ones, so the two searches below cover
        // both ways out.
        var texts = LogsSnapshot().Select(static log => log.Message).Append(message!).ToList();
        // Shows that the refusal really was logged as an error; otherwise the searches for the
        // secrets could pass on a log that holds nothing about it.
        Assert.Contains(LogsSnapshot(), static log => log.Type == LogSeverity.Error && log.ErrorCode == ErrorCode.ServerBadRequest);
        Assert.All(texts, text => Assert.DoesNotContain(AccessToken, text, StringComparison.Ordinal));
        Assert.All(texts, text => Assert.DoesNotContain(AppKey, text, StringComparison.Ordinal));
    }
}
