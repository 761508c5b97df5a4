/*
 * Sets up a Galaxy Store build for the test classes that derive from it and gives them the helpers
 * to drive it. xUnit makes a new instance for each test, so the constructor builds a fresh store,
 * server and root object, and Dispose takes them down. Store and server share state: the server is
 * built over the store, and one item is known to both, with price id 501 leading to it. A typical
 * test makes a billing with NewBilling, runs RunCheckout, and then reads the calls, bodies and
 * logs left behind.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Backend.Billing.Samsung;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Platforms.Samsung.Billing;
using Quillmark.Mobile.Tests.Support;
using Quillmark.Platform.Samsung;
using Quillmark.Services.Hosting;
using Quillmark.Services.Samsung;

namespace Quillmark.Mobile.Tests.Samsung;

/// <summary>
/// A Galaxy Store build against its stand-ins: the billing server on 127.0.0.1, the plugin over a fresh simulated
/// store on the SDK's root object, and the billing wired as the facade wires it.
/// </summary>
public abstract class SamsungBillingTest : WorldTest
{
    protected const string AppKey = "app-key-7f3c9b";
    protected const string ItemId = "gems_100";
    protected const int PriceId = 501;

    private readonly StandInServer _server;

    protected SamsungBillingTest()
    {
        Store = new SimulatedGalaxyStore();
        SimulatedGalaxyStore.Shared = Store;
        Store.AddItem(ItemId, "0,99", "€0,99", "EUR");
        Server = new SamsungBillingServerState(Store, AppKey);
        Server.MapPrice(PriceId, ItemId);
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // runs and must be read from BaseAddress.
        _server = StandInServer.Start(app => app.MapSamsungBillingServer(Server), port: 0);

        Root = World.CreateObject("QuillmarkMobileSDK");
        Root.KeepForProcess();
        Root.AddComponent<MainThreadDispatcher>();
        Device.UniqueIdentifier = "device-42";
    }

    protected SimulatedGalaxyStore Store { get; }

    protected SamsungBillingServerState Server { get; }

    protected SceneObject Root { get; }

    protected Uri BaseAddress => _server.BaseAddress;

    /// <summary>
    /// Uid 1234 reaches the server as the social id "qm1234", which the tests compare with.
    /// </summary>
    protected static UserGameInfo User { get; } = new() { Uid = 1234, AccessToken = "token" };

    protected MobileSettings NewSettings(PaymentsOperationMode mode = PaymentsOperationMode.Prod) => new()
    {
        GameId = 77,
        Platform = MobilePlatform.SamsungStore,
        BillingUrl = BaseAddress.ToString(),
        BillingAppKey = AppKey,
        PaymentsMode = mode,
    };

    /// <summary>A billing as the facade makes it, already initialized (the plugin is on the root object).</summary>
    protected SamsungBilling NewBilling(MobileSettings? settings = null, bool initialize = true)
    {
        settings ??= NewSettings();
        var backend = new BackendClient(Capture, settings, new SamsungBillingClient(settings.BillingUrl));
        var billing = new SamsungBilling(new SamsungBilling.Params { Settings = settings, Backend = backend, LogCallback = Capture, SdkRoot = Root });
        if (initialize)
        {
            // The callback must run inside Initialize: no frame is pumped before the assertion,
            // and a result still null fails it.
            BillingInitializationResult? started = null;
            billing.Initialize(result => started = result);
            Assert.True(started?.IsSuccess);
        }

        return billing;
    }

    /// <summary>
    /// Passing null for priceId drops the default 501, which lets a test build a pack with only a
    /// united price id or with none.
    /// </summary>
    protected static Product Pack(int? priceId = PriceId, int? unitedPriceId = null) => new()
    {
        PriceId = priceId,
        UnitedPriceId = unitedPriceId,
        SegmentId = 3,
        SessionId = "session-1",
        BuyClickId = "click-9",
        PackTitle = "Bag of gems",
        CustomData = "{\"slot\":2}",
    };

    /// <summary>
    /// Null for the user means the default User, so a test of a checkout without a user has to call
    /// Checkout itself. Frames are pumped until the callback has set the outcome.
    /// </summary>
    protected CheckoutResult RunCheckout(SamsungBilling billing, Product product, UserGameInfo? user = null)
    {
        CheckoutResult? outcome = null;
        billing.Checkout(user ?? User, product, result => outcome = result);
        PumpUntil(() => outcome is not null, "the checkout result");
        return outcome!;
    }

    protected string[] Messages() => [.. LogsSnapshot().Select(static log => log.Message)];

    protected Log[] Errors() => [.. LogsSnapshot().Where(static log => log.Type == LogSeverity.Error)];

    /// <summary>Runs a few more frames, for asserting that nothing further happens.</summary>
    protected static void Settle() => World.RunFrames(5);

    public override void Dispose()
    {
        _server.Dispose();
        // The shared store is static and outlives the test, so it is replaced to keep this test's
        // items and purchases out of the next one.
        SimulatedGalaxyStore.Shared = new SimulatedGalaxyStore();
        base.Dispose();
    }
}
