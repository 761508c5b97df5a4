using Quillmark.Platform.AppCoins;
using Quillmark.Platform.Samsung;
using Quillmark.Services.Accounts;
using Quillmark.Services.Aptoide;
using Quillmark.Services.Collector;
using Quillmark.Services.Hosting;
using Quillmark.Services.Launcher;
using Quillmark.Services.Samsung;
using Quillmark.Services.WebStore;

namespace Quillmark.Demo;

/// <summary>
/// The maker's services and the desktop launcher, as stand-ins started in this process on 127.0.0.1 with free ports.
/// </summary>
public sealed class StandIns : IDisposable
{
    public const int GameId = 1207;
    public const string DesktopPrivateKey = "demo-private-key";
    public const string LauncherSalt = "demo-launcher-salt";

    /// <summary>The app key the store builds send to their billing servers.</summary>
    public const string BillingAppKey = "demo-billing-app-key";

    /// <summary>The key the simulated AppCoins service signs purchases with, shared with the Aptoide billing server.</summary>
    public const string AppCoinsSigningKey = "demo-appcoins-signing-key";

    /// <summary>The packs on sale: the host's product name, its price id and its store item.</summary>
    public static readonly (string Product, int PriceId, string Sku, long Micros)[] Packs =
    [
        ("gems_small", 101, "gems_small", 990_000),
        ("gems_medium", 102, "gems_medium", 4_990_000),
        ("gems_large", 103, "gems_large", 19_990_000),
    ];

    /// <summary>The web store's return link: the host game's own deep link.</summary>
    public const string ReturnLink = "quillmark-demo://checkout/complete";

    private StandIns(StandInServer server, LauncherPeer launcher, WebAccountState accounts, WebStoreState webStore, CollectorState collector, SimulatedAppCoinsService appCoins, AptoideBillingServerState aptoideServer, SimulatedGalaxyStore galaxyStore, SamsungBillingServerState samsungServer)
    {
        GalaxyStore = galaxyStore;
        SamsungServer = samsungServer;
        AppCoins = appCoins;
        AptoideServer = aptoideServer;
        Server = server;
        Launcher = launcher;
        Accounts = accounts;
        WebStore = webStore;
        Collector = collector;
    }

    public StandInServer Server { get; }

    public Uri BaseAddress => Server.BaseAddress;

    public LauncherPeer Launcher { get; }

    public WebAccountState Accounts { get; }

    public WebStoreState WebStore { get; }

    public CollectorState Collector { get; }

    /// <summary>The AppCoins billing service behind the Aptoide build's adapter.</summary>
    public SimulatedAppCoinsService AppCoins { get; }

    /// <summary>The Aptoide build's billing server, below "aptoide/".</summary>
    public AptoideBillingServerState AptoideServer { get; }

    /// <summary>The Galaxy Store behind the Samsung build's purchase plugin.</summary>
    public SimulatedGalaxyStore GalaxyStore { get; }

    /// <summary>The Samsung build's billing server, below "samsung/".</summary>
    public SamsungBillingServerState SamsungServer { get; }

    public string SamsungBillingUrl => new Uri(BaseAddress, "samsung/").AbsoluteUri;

    public string AptoideBillingUrl => new Uri(BaseAddress, "aptoide/").AbsoluteUri;

    /// <summary>The folder of the stand-ins' kept state below the host's data folder.</summary>
    public const string StateFolderName = "stand-ins";

    /// <summary>Starts the stand-ins.</summary>
    /// <param name="dataDirectory">
    /// The host's data folder (beside the preferences): the accounts and the billing servers' ledgers are kept in its
    /// "stand-ins" folder, so that a second run knows the user whom the preferences remember. Null keeps nothing.
    /// </param>
    public static StandIns Start(string? dataDirectory = null)
    {
        var accounts = new WebAccountState();
        var webStore = new WebStoreState(accounts);
        var collector = new CollectorState();
        var appCoins = new SimulatedAppCoinsService(AppCoinsSigningKey);
        var aptoideServer = new AptoideBillingServerState(AppCoinsSigningKey) { AppKey = BillingAppKey, Store = appCoins };
        var galaxyStore = new SimulatedGalaxyStore();
        SimulatedGalaxyStore.Shared = galaxyStore;
        var samsungServer = new SamsungBillingServerState(galaxyStore, BillingAppKey);
        foreach (var pack in Packs)
        {
            appCoins.AddProduct(pack.Sku, pack.Micros, "USD");
            aptoideServer.MapPrice(pack.PriceId, pack.Sku);
            var price = (pack.Micros / 1_000_000m).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            galaxyStore.AddItem(pack.Sku, price, "$" + price, "USD");
            samsungServer.MapPrice(pack.PriceId, pack.Sku);
        }

        if (dataDirectory is not null)
        {
            StandInStateFolder.KeepIn(Path.Combine(dataDirectory, StateFolderName), accounts, samsungServer, aptoideServer);
        }

        var server = StandInServer.Start(app =>
        {
            app.MapAptoideBilling(aptoideServer, "/aptoide/");
            app.MapSamsungBillingServer(samsungServer, "/samsung");
            app.MapWebAccountService(accounts);
            app.MapDeviceFingerprintService(accounts);
            app.MapWebStoreService(webStore);
            app.MapEventCollector(collector, "/collector");
        });
        var launcher = new LauncherPeer(new LauncherPeerOptions
        {
            GameId = GameId,
            Salt = LauncherSalt,
            PrivateKey = DesktopPrivateKey,
            PingInterval = TimeSpan.FromSeconds(5),
        }).ServeLauncherMethods();
        launcher.Replies.Checkout = "{\"result\":{\"isSuccess\":true,\"bankUrl\":\"" + new Uri(server.BaseAddress, "bank/checkout?order=demo").AbsoluteUri + "\"}}";
        return new StandIns(server, launcher, accounts, webStore, collector, appCoins, aptoideServer, galaxyStore, samsungServer);
    }

    public void Dispose()
    {
        Launcher.Dispose();
        Server.Dispose();
    }
}
