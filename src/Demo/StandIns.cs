using Quillmark.Services.Accounts;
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

    /// <summary>The web store's return link: the host game's own deep link.</summary>
    public const string ReturnLink = "quillmark-demo://checkout/complete";

    private StandIns(StandInServer server, LauncherPeer launcher, WebAccountState accounts, WebStoreState webStore, CollectorState collector)
    {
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

    public static StandIns Start()
    {
        var accounts = new WebAccountState();
        var webStore = new WebStoreState(accounts);
        var collector = new CollectorState();
        var server = StandInServer.Start(app =>
        {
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
        return new StandIns(server, launcher, accounts, webStore, collector);
    }

    public void Dispose()
    {
        Launcher.Dispose();
        Server.Dispose();
    }
}
