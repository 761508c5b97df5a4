/*
 * Runs a portal price request against a local HTTP server and checks what reaches the host's
 * callback and the log. The constructor maps the prices route and creates the object that holds
 * the main-thread dispatcher; the theory then picks the answer body, builds a PortalBilling on the
 * server's address and pumps until the callback has fired.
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
/// A web store whose price list is malformed or partial: the host is called back once, and never handed a list it
/// cannot read (an empty entry where a price should be).
/// </summary>
public sealed class PortalMalformedPricesTests : WorldTest
{
    private readonly StandInServer _store;
    private string _answer = "[]";

    public PortalMalformedPricesTests()
    {
        // The lambda reads _answer on each request, not when the route is mapped, so a test can
        // still replace the default after the server has started.
        _store = StandInServer.Start(app => app.MapPost("/api/cloud/game/prices", () => Results.Text(_answer, "application/json")));
        World.CreateObject("QuillmarkMobileSDK").AddComponent<Quillmark.Mobile.Common.Misc.MainThreadDispatcher>();
    }

    public override void Dispose()
    {
        _store.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// In the second case null, one price, null must give one price and a single warning that
    /// counts 2. A bare null answer has no entries to leave out, so it is a success with no prices
    /// and no warning.
    /// </summary>
    [Theory]
    [InlineData("[null]", 0, 1)]
    [InlineData("[null,{\"id\":4,\"uId\":9,\"amount\":1.5,\"currency\":\"EUR\",\"formattedPrice\":\"1,50 €\"},null]", 1, 2)]
    [InlineData("null", 0, 0)]
    public void A_price_list_with_empty_entries_hands_the_host_only_the_prices(string answer, int prices, int emptyEntries)
    {
        _answer = answer;
        var settings = new MobileSettings { GameId = 94, Platform = MobilePlatform.Portal, BillingUrl = _store.BaseAddress.ToString() };
        var billing = new PortalBilling(new PortalBilling.Params
        {
            Settings = settings,
            Backend = new BackendClient(Capture, settings, new PortalBillingClient(settings.BillingUrl)),
            Storage = new DeviceStorage(94),
            LogCallback = Capture,
        });
        var results = new List<GetPricesResult>();

        billing.GetPrices(new Dictionary<string, int>(), results.Add);
        PumpUntil(() => results.Count > 0, "the prices");
        // A second callback would need time to arrive; without these frames Assert.Single could
        // pass too early.
        World.RunFrames(3);

        var result = Assert.Single(results);
        Assert.True(result.IsSuccess, result.Message);
        Assert.Equal(prices, result.Prices!.Count());
        Assert.All(result.Prices!, static price => Assert.NotNull(price));
        var warnings = LogsSnapshot().Where(static log => log.Type == LogSeverity.Warning).Select(static log => log.Message);
        Assert.Equal(emptyEntries == 0 ? [] : ["PortalBilling. GetPrices. " + emptyEntries + " empty entries of the store's answer were left out"], warnings);
    }
}
