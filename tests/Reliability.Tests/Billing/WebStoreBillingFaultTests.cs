/*
 * Drives `PortalBilling` checkouts against an in-process store and checks how often the callback
 * runs and with what outcome. The constructor puts the proxy between the billing client and the
 * server and installs `Browse` as the URL handler, so `Checkout` can place a fault in the request
 * by a proxy script or in the payment by `_browser`. `Checkout` then runs frames until the
 * callback arrives or the expected quiet is confirmed. The theory takes each row of `Table` on a
 * fresh fixture, while the seeded run sends 200 checkouts through one, so each call has to clear
 * its script behind it.
 */
using System.Globalization;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Common.Storage;
using Quillmark.Mobile.Platforms.Portal.Billing;
using Quillmark.Reliability.Tests.Support;
using Quillmark.Services.Accounts;
using Quillmark.Services.Hosting;
using Quillmark.Services.WebStore;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Billing;

/// <summary>
/// The web store's checkout under faults: the checkout request goes through a fault proxy to the web store stand-in,
/// and the "browser" is the test's URL handler, which comes back through the return link, fails to open, stays away,
/// or comes back twice.
/// </summary>
public sealed class WebStoreBillingFaultTests : IDisposable
{
    private const int GameId = 91;
    private const string CheckoutPath = "api/integration/users/me/game/checkout/v3";
    /// <summary>
    /// Upper bound for each wait on frames; the shortened client time-out has to end below it, or
    /// the `time-out` row would fail for want of a callback.
    /// </summary>
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(20);

    private readonly ITestOutputHelper _output;
    private readonly WebStoreState _store;
    private readonly StandInServer _server;
    private readonly FaultProxy _proxy;
    private readonly UserGameInfo _user;
    private readonly PortalBilling _billing;
    /// <summary>
    /// Read by `Browse` when the checkout page opens, so it has to be set before the checkout
    /// starts.
    /// </summary>
    private string _browser = "return";
    private int _returns;

    public WebStoreBillingFaultTests(ITestOutputHelper output)
    {
        _output = output;
        World.Reset();
        World.CreateObject("QuillmarkMobileSDK").AddComponent<MainThreadDispatcher>();
        _store = new WebStoreState(new WebAccountState());
        var account = _store.Accounts.CreateAccount(GameId, "Portal");
        _user = new UserGameInfo { Uid = account.Uid, AccessToken = account.AccessToken };
        _server = StandInServer.Start(app => app.MapWebStoreService(_store));
        _proxy = new FaultProxy(_server.BaseAddress);
        // The billing address is the proxy's, not the server's; otherwise the scripted faults
        // would not meet the checkout request.
        var settings = new MobileSettings { GameId = GameId, Platform = MobilePlatform.Portal, BillingUrl = _proxy.BaseAddress.ToString() };
        settings.PortalSpecific.CheckoutRedirectUrl = "app://paid";
        var client = new PortalBillingClient(settings.BillingUrl);
        ClientTimeout.Shorten(client.Transport);
        _billing = new PortalBilling(new PortalBilling.Params
        {
            Settings = settings,
            Backend = new BackendClient(null, settings, client),
            Storage = new DeviceStorage(GameId),
        });
        Application.UrlHandler = Browse;
    }

    public void Dispose()
    {
        _proxy.Dispose();
        _server.Dispose();
        World.Reset();
    }

    // The browser: the checkout page is opened with its id last; the return link is the one the store recorded.
    private void Browse(string url)
    {
        switch (_browser)
        {
            case "store error":
                throw new InvalidOperationException("no browser on this device");
            case "silence":
                return;
            case "foreign link":
                Application.ActivateDeepLink("app://elsewhere?guid=" + Guid.NewGuid());
                return;
        }

        // The id is what follows the last slash: a page ending in `/checkout/abc` gives `abc`.
        // `Single` then throws if the store holds no checkout, or more than one, with that id.
        var id = url[(url.LastIndexOf('/') + 1)..];
        var checkout = _store.Checkouts.Single(c => c.Id == id);
        Application.ActivateDeepLink(checkout.ReturnUrl);
        // Counts browser visits that came back, not links: `return twice` adds one, as its second
        // link follows the count.
        Interlocked.Increment(ref _returns);
        if (_browser == "return twice")
        {
            Application.ActivateDeepLink(checkout.ReturnUrl);
        }
    }

    /// <summary>
    /// The first value is the phase in which the fault strikes, the second its kind. `silence`
    /// stands in both phases with different outcomes: a hung request ends in a failed callback, a
    /// browser that stays away in none.
    /// </summary>
    public static TheoryData<string, string> Table() => new()
    {
        { "start", "accept" },
        { "start", "200 reject" },
        { "start", "400" },
        { "start", "500" },
        { "start", "503" },
        { "start", "abort" },
        { "start", "not json" },
        { "start", "silence" },
        { "start", "time-out" },
        { "payment", "store error" },
        { "payment", "silence" },
        { "payment", "foreign link" },
        { "payment", "return twice" },
    };

    /// <summary>
    /// Returns how often the callback ran and its last result, null if it did not run. The waits
    /// assert by themselves, so a callback that fails to come is reported here and not in the
    /// caller.
    /// </summary>
    private (int Calls, CheckoutResult? Result) Checkout(string phase, string kind)
    {
        // In the start phase the browser behaves normally, which leaves the scripted request as
        // the cause of a failure.
        _browser = phase == "payment" ? kind : "return";
        switch (kind)
        {
            case "200 reject":
                _proxy.Script(CheckoutPath, new ProxyFault("status", 200, "{\"url\":\"\"}"));
                break;
            case "400" or "500" or "503":
                _proxy.Script(CheckoutPath, new ProxyFault("status", int.Parse(kind, CultureInfo.InvariantCulture), "{}"));
                break;
            case "abort":
                _proxy.Script(CheckoutPath, new ProxyFault("abort"));
                break;
            case "not json":
                _proxy.Script(CheckoutPath, new ProxyFault("status", 200, "<html/>"));
                break;
            // The guard covers both kinds. Without it, `payment` with `silence` would hang the
            // request and the browser would not be reached.
            case "silence" or "time-out" when phase == "start":
                _proxy.Script(CheckoutPath, new ProxyFault("silence"));
                break;
        }

        var calls = 0;
        CheckoutResult? result = null;
        // The store keeps earlier checkouts, so a new one shows as growth over this count.
        var checkoutsBefore = _store.Checkouts.Count;
        _billing.Checkout(_user, new Product { PriceId = 3, SegmentId = 1, PackTitle = "Gems" }, r =>
        {
            calls++;
            result = r;
        });

        if (kind is "silence" or "foreign link")
        {
            // Nothing comes back: the checkout stands open. A hung request is cut as the session ends, and must
            // then call back; a browser that never returns leaves the checkout open for good.
            Assert.True(World.RunFramesUntil(() => phase == "start" ? _proxy.Held > 0 : _store.Checkouts.Count > checkoutsBefore, _limit));
            // More frames after the wait give a wrongly early callback the chance to run before
            // zero is asserted.
            World.RunFrames(10);
            Assert.Equal(0, calls);
            if (phase == "start")
            {
                _proxy.ReleaseSilences();
                Assert.True(World.RunFramesUntil(() => calls > 0, _limit), "no callback after the hung request was cut");
            }
        }
        else
        {
            // `time-out` hangs the request too but comes here: nothing releases it, so the
            // callback has to come from the client's own time-out.
            Assert.True(World.RunFramesUntil(() => calls > 0, _limit), "no callback");
        }

        // The wait ends at the first callback; these frames let a second one be counted.
        World.RunFrames(10);
        // A script left in place could hit the next checkout of the seeded run.
        _proxy.Clear();
        return (calls, result);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void A_fault_in_a_web_store_checkout_gives_one_callback_and_success_only_through_the_return_link(string phase, string kind)
    {
        var (calls, result) = Checkout(phase, kind);

        // Success is expected in `start` for `accept` alone, and in `payment` for `return twice`
        // alone, whose second link must not add a callback.
        var paid = phase == "start" ? kind == "accept" : kind == "return twice";
        var open = phase == "payment" && kind is "silence" or "foreign link";
        Assert.Equal(open ? 0 : 1, calls);
        if (!open)
        {
            Assert.Equal(paid, result!.IsSuccess);
        }

        _output.WriteLine($"{phase} {kind}: {(open ? "open, no callback" : result!.IsSuccess ? "paid" : result!.ErrorCode.ToString())}");
    }

    [Fact]
    public void Two_hundred_seeded_web_store_checkouts_under_faults_call_back_once_each_and_succeed_only_when_returned()
    {
        var figures = new Figures(_output, "billing.webstore.schedules");
        var random = new Random(4201);
        var cases = Table();
        // Nine of the thirteen rows remain. The dropped kinds leave a checkout open or wait on a
        // hung request, and later checkouts share this fixture.
        var rows = cases.Select(row => ((string)row[0], (string)row[1])).Where(r => r.Item2 is not "silence" and not "foreign link" and not "time-out").ToArray();
        int succeeded = 0, failed = 0, wrong = 0;
        for (var i = 0; i < 200; i++)
        {
            // One draw in three is a plain success; the rest pick evenly from the nine rows, which
            // hold `accept` again, so about 11 in 27 checkouts meet no fault.
            var (phase, kind) = random.Next(3) == 0 ? ("start", "accept") : rows[random.Next(rows.Length)];
            var (calls, result) = Checkout(phase, kind);
            var paid = phase == "start" ? kind == "accept" : kind == "return twice";
            // The count is tested first, so `result` is read only after exactly one callback has
            // set it.
            if (calls != 1 || result!.IsSuccess != paid)
            {
                wrong++;
            }
            else if (paid)
            {
                succeeded++;
            }
            else
            {
                failed++;
            }
        }

        Assert.Equal(0, wrong);
        figures.Report("checkouts", 200);
        figures.Report("paid through the return link", succeeded);
        figures.Report("return links seen", _returns);
        figures.Report("failed with their fault", failed);
        figures.Report("callbacks missing, twice, or success without a return", wrong);
    }
}
