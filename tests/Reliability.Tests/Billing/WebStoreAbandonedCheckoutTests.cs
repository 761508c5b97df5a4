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
/// Web-store checkouts that the player walks away from: the browser opens the store's page and never comes back
/// through the return link (the tab closed, the app sent to the background). Each stays open, as it must; what it
/// may not do is hold a thread of the pool for the rest of the process, as the transport and every other part of the
/// SDK need those threads.
/// </summary>
public sealed class WebStoreAbandonedCheckoutTests : IDisposable
{
    private const int GameId = 92;
    private const string RedirectUrl = "app://paid";
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(60);

    private readonly ITestOutputHelper _output;
    private readonly WebStoreState _store;
    private readonly StandInServer _server;
    private readonly UserGameInfo _user;
    private readonly PortalBilling _billing;
    private int _opened;

    public WebStoreAbandonedCheckoutTests(ITestOutputHelper output)
    {
        _output = output;
        World.Reset();
        World.CreateObject("QuillmarkMobileSDK").AddComponent<MainThreadDispatcher>();
        _store = new WebStoreState(new WebAccountState());
        var account = _store.Accounts.CreateAccount(GameId, "Portal");
        _user = new UserGameInfo { Uid = account.Uid, AccessToken = account.AccessToken };
        _server = StandInServer.Start(app => app.MapWebStoreService(_store));
        var settings = new MobileSettings { GameId = GameId, Platform = MobilePlatform.Portal, BillingUrl = _server.BaseAddress.ToString() };
        settings.PortalSpecific.CheckoutRedirectUrl = RedirectUrl;
        var client = new PortalBillingClient(settings.BillingUrl);
        _billing = new PortalBilling(new PortalBilling.Params
        {
            Settings = settings,
            Backend = new BackendClient(null, settings, client),
            Storage = new DeviceStorage(GameId),
        });

        // The browser opens the page and the player never comes back.
        Application.UrlHandler = _ => Interlocked.Increment(ref _opened);
    }

    public void Dispose()
    {
        _server.Dispose();
        World.Reset();
    }

    [Theory]
    [InlineData(64)]
    [InlineData(256)]
    public void Checkouts_left_in_the_browser_hold_no_pool_thread_and_each_is_called_back_once_when_the_player_returns(int abandoned)
    {
        var figures = new Figures(_output, "billing.webstore.abandoned." + abandoned);
        var threadsBefore = ThreadPool.ThreadCount;
        var calls = new int[abandoned];
        var results = new CheckoutResult?[abandoned];
        for (var i = 0; i < abandoned; i++)
        {
            var index = i;
            _billing.Checkout(_user, new Product { PriceId = 3, PackTitle = "Gems" }, result =>
            {
                calls[index]++;
                results[index] = result;
            });
        }

        // Every checkout has reached the browser and waits for the player.
        var allOpened = World.RunFramesUntil(() => Volatile.Read(ref _opened) == abandoned, _limit);
        World.RunFrames(10);
        var threadsWaiting = ThreadPool.ThreadCount;
        figures.Report("checkouts opened in the browser", Volatile.Read(ref _opened));
        figures.Report("pool threads before / while they wait", threadsBefore + " / " + threadsWaiting);
        Assert.True(allOpened, Volatile.Read(ref _opened) + " of " + abandoned + " checkouts reached the browser");
        Assert.All(calls, count => Assert.Equal(0, count));

        // A thread per open checkout would grow without bound with use; the pool's own idle threads are allowed for.
        Assert.True(threadsWaiting - threadsBefore < abandoned / 2, "the pool grew from " + threadsBefore + " to " + threadsWaiting + " threads");

        // The redirect address alone is part of every return link: the player's return completes them all, once each.
        Application.ActivateDeepLink(RedirectUrl);
        Assert.True(World.RunFramesUntil(() => calls.All(count => count > 0), _limit), calls.Count(count => count > 0) + " of " + abandoned + " called back");
        World.RunFrames(10);
        Assert.All(calls, count => Assert.Equal(1, count));
        Assert.All(results, result => Assert.True(result!.IsSuccess));
    }
}
