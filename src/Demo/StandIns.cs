using Quillmark.Platform.AppCoins;
using Quillmark.Services.Accounts;
using Quillmark.Services.Aptoide;
using Quillmark.Services.Collector;
using Quillmark.Services.Hosting;
using Quillmark.Services.Launcher;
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

    private StandIns(StandInServer server, LauncherPeer launcher, WebAccountState accounts, WebStoreState webStore, CollectorState collector, SimulatedAppCoinsService appCoins, AptoideBillingServerState aptoideServer)
    {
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

    public string AptoideBillingUrl => new Uri(BaseAddress, "aptoide/").AbsoluteUri;

    public static StandIns Start()
    {
        var accounts = new WebAccountState();
        var webStore = new WebStoreState(accounts);
        var collector = new CollectorState();
        var appCoins = new SimulatedAppCoinsService(AppCoinsSigningKey);
        var aptoideServer = new AptoideBillingServerState(AppCoinsSigningKey) { AppKey = BillingAppKey, Store = appCoins };
        foreach (var pack in Packs)
        {
            appCoins.AddProduct(pack.Sku, pack.Micros, "USD");
            aptoideServer.MapPrice(pack.PriceId, pack.Sku);
        }

        var server = StandInServer.Start(app =>
        {
            app.MapAptoideBilling(aptoideServer, "/aptoide/");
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
        return new StandIns(server, launcher, accounts, webStore, collector, appCoins, aptoideServer);
    }

    public void Dispose()
    {
        Launcher.Dispose();
        Server.Dispose();
    }
}
