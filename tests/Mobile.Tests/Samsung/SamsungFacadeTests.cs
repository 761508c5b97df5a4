/*
 * Runs the Samsung billing through the public Sdk calls, from sign-in to sale, where the other
 * tests build the billing directly. The constructor starts a billing server under its own path
 * beside the services of the base class, over a store that is also set as the shared one. The
 * first test follows a normal session with a purchase left over from before. The second
 * initializes the SDK again during a payment and checks that each checkout still calls back once.
 * In both, sign-in comes before billing is used, since purchases are tied to the user's social id.
 */
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Tests.Support;
using Quillmark.Platform.Samsung;
using Quillmark.Services.Hosting;
using Quillmark.Services.Samsung;

namespace Quillmark.Mobile.Tests.Samsung;

/// <summary>A Galaxy Store build through the facade, against the web account, billing server and store stand-ins.</summary>
public sealed class SamsungFacadeTests : ServicesTest
{
    /// <summary>
    /// A text distinctive enough to be searched for in the logs, where it must not appear.
    /// </summary>
    private const string AppKey = "facade-app-key";
    private readonly SimulatedGalaxyStore _galaxy = new();
    private readonly SamsungBillingServerState _billingServer;
    private readonly StandInServer _billing;

    public SamsungFacadeTests()
    {
        SimulatedGalaxyStore.Shared = _galaxy;
        _galaxy.AddItem("gems_100", "0,99", "€0,99", "EUR");
        _billingServer = new SamsungBillingServerState(_galaxy, AppKey);
        _billingServer.MapPrice(501, "gems_100");
        // The server is mapped under "/samsung", so BillingUrl needs that path too; the tests add
        // it as "samsung/" to the base address.
        _billing = StandInServer.Start(app => app.MapSamsungBillingServer(_billingServer, "/samsung"));
    }

    [Fact]
    public void A_galaxy_store_build_signs_in_settles_pending_purchases_lists_prices_and_sells_a_pack()
    {
        Sdk.Log += Capture;
        InitializePortal(settings =>
        {
            settings.BillingUrl = new Uri(_billing.BaseAddress, "samsung/").ToString();
            settings.BillingAppKey = AppKey;
        }, MobilePlatform.SamsungStore);
        var user = SignInGuest();
        Assert.NotNull(user);
        var socialId = "qm" + user.Uid;
        // The transaction is made first and its id stored with the purchase. It carries the
        // signed-in user's social id, because the server answers 4 for a purchase of somebody else
        // and the recovery would then not consume it.
        var pending = _galaxy.AddOwnedPurchase("gems_100", "Y", _billingServer.AddTransaction("gems_100", socialId));

        // The first use of billing creates it, which settles the pending purchase of the current user.
        GetPricesResult? prices = null;
        Sdk.GetPrices(new Dictionary<string, int> { ["gems_100"] = 501 }, result => prices = result);
        // The price callback says nothing about the recovery, so the consumed purchase is awaited
        // as a second condition.
        PumpUntil(() => prices is not null && _galaxy.IsConsumed(pending.mPurchaseId), "the prices and the settled purchase");

        Assert.True(prices!.IsSuccess);
        // The store's text "0,99" has a decimal comma and must come out as the number 0.99, while
        // the formatted price is passed on unchanged.
        Assert.Equal((501, 0.99, "€0,99"), prices.Prices!.Select(static p => (p.Id, p.Amount, p.FormattedPrice!)).Single());
        Assert.NotNull(SamsungIAP.Instance);
        Assert.Same(Quillmark.Engine.World.FindObject("QuillmarkMobileSDK"), SamsungIAP.Instance!.Owner);

        CheckoutResult? sold = null;
        Sdk.Checkout(new Product { PriceId = 501, PackTitle = "Bag of gems" }, result => sold = result);
        PumpUntil(() => sold is not null, "the checkout");

        Assert.True(sold!.IsSuccess, sold.Message);
        Assert.Empty(_galaxy.OwnedPurchases);
        // One is the purchase left pending before the start, the other the pack just sold.
        Assert.Equal(2, _billingServer.VerifiedPurchases.Count);
        Assert.All(_billingServer.Transactions, transaction => Assert.Equal(socialId, transaction.UserSocialId));
        Assert.DoesNotContain(LogsSnapshot(), log => log.Type == LogSeverity.Error);
        Assert.DoesNotContain(LogsSnapshot(), log => log.Message.Contains(AppKey, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_initialize_while_a_checkout_waits_on_the_store_calls_each_checkout_back_once()
    {
        Sdk.Log += Capture;
        void Start() => InitializePortal(settings =>
        {
            settings.BillingUrl = new Uri(_billing.BaseAddress, "samsung/").ToString();
            settings.BillingAppKey = AppKey;
        }, MobilePlatform.SamsungStore);
        Start();
        Assert.NotNull(SignInGuest());
        // The store takes the payment call but keeps back its answer, which leaves the first
        // checkout waiting in its payment step.
        _galaxy.Withhold(GalaxyStoreOperation.Payment);
        var first = new List<CheckoutResult>();
        Sdk.Checkout(new Product { PriceId = 501, PackTitle = "Bag of gems" }, first.Add);
        // The restart must not come before the payment has reached the store, or there would be no
        // late answer to test.
        PumpUntil(() => _galaxy.Calls.Any(static call => call.Operation == GalaxyStoreOperation.Payment), "the first payment");

        // The host restarts the SDK and buys again while the store still holds the first payment's answer.
        Start();
        var second = new List<CheckoutResult>();
        Sdk.Checkout(new Product { PriceId = 501, PackTitle = "Bag of gems" }, second.Add);
        // These frames run while the answer is still held, so the new billing can queue its
        // recovery behind the waiting step and end that step.
        Quillmark.Engine.World.RunFrames(5);
        // Holding is switched off before the release, so that the second checkout's own payment is
        // answered and not held in its turn.
        _galaxy.Withhold(GalaxyStoreOperation.Payment, false);
        _galaxy.ReleaseWithheld();
        PumpUntil(() => first.Count == 1 && second.Count == 1, "both checkouts");
        // Both lists have one entry by now; the extra frames would let a second callback add
        // another, which the Single checks would catch.
        Quillmark.Engine.World.RunFrames(5);

        // The first checkout's step ended when the new billing queued its recovery behind it, instead of holding it
        // for the payment's limit; its payment, answered late, was settled all the same, with no second callback.
        Assert.Equal((ErrorCode.SocketTimeout, "SamsungBilling. Checkout. StartPayment: the billing was made again while this step waited for the store"), (Assert.Single(first).ErrorCode, first[0].Message));
        Assert.True(Assert.Single(second).IsSuccess, second[0].Message);
        // The first payment counts here as well: its caller was told SocketTimeout, yet the
        // purchase was verified and consumed when the answer came.
        Assert.Equal(2, _billingServer.VerifiedPurchases.Count);
        Assert.Empty(_galaxy.OwnedPurchases);
        Assert.Contains(LogsSnapshot(), static log => log.Type == LogSeverity.Warning && log.Message.StartsWith("SamsungBilling. Checkout. StartPayment: a payment came after its checkout had been called back; it is verified and settled now.", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        _billing.Dispose();
        SimulatedGalaxyStore.Shared = new SimulatedGalaxyStore();
        base.Dispose();
    }
}
