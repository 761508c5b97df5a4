/*
 * Drives the SDK through its static facade against a simulated store and a billing server, then
 * compares what the store, the server and the log have seen. Each test subscribes Capture to the
 * log before it initializes the SDK, because later waits and assertions read the captured records.
 * Initializing alone starts no billing; the first price query or update request does, and that
 * start also runs the recovery of held purchases. The middleware in ConfigureServer notes what was
 * unconsumed at each verification, from which the first test proves that verifying comes before
 * consuming.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Platform.AppCoins;

namespace Quillmark.Mobile.Tests.Aptoide;

/// <summary>
/// An Aptoide build through the facade: the adapter on the facade's root object over the simulated AppCoins service,
/// and the billing server below "/aptoide/" on Kestrel.
/// </summary>
public sealed class AptoideFacadeTests : AptoideTest
{
    /// <summary>
    /// Compared as a whole record, not as a prefix: the first test expects it to be the only Error
    /// of its entire run.
    /// </summary>
    private const string NotStarted = "AptoideBilling. Checkout. Billing has not been initialized yet";
    /// <summary>
    /// Just the start of the record, since the rest depends on the purchase; Settled counts the
    /// records that begin with it.
    /// </summary>
    private const string SettledPrefix = "AptoideBilling. ConsumePendingPayments. Item successfully consumed: ";

    /// <summary>
    /// Store item names with the price ids used at checkout, so Checkout(11) appears in the store
    /// as a purchase of "gems_small".
    /// </summary>
    private static readonly Dictionary<string, int> Packs = new() { ["gems_small"] = 11, ["gems_big"] = 12 };

    /// <summary>
    /// One array of order ids per verification request, in order of arrival. The server's request
    /// threads write it while the test thread reads it, hence the concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string[]> _heldAtVerification = new();

    public AptoideFacadeTests()
        : base(onFacadeRoot: true, billingPath: "/aptoide/")
    {
    }

    private static MobileSdk Sdk => QuillmarkMobile.Instance;

    protected override void ConfigureServer(WebApplication app)
    {
        // What the store still holds unconsumed when a verification reaches the server: the billing waits for the
        // verdict, so a purchase consumed before it was accepted would be missing here.
        app.Use(async (context, next) =>
        {
            // The path is matched by its ending because the billing server sits below a prefix; a
            // null path compares as false and is passed on unrecorded.
            if (context.Request.Path.Value?.EndsWith("/purchases/process/v1", StringComparison.Ordinal) == true)
            {
                // Copied into an array before the request goes on, so a consume that follows the
                // verdict cannot change what was noted.
                _heldAtVerification.Enqueue([.. Store.Purchases.Where(static purchase => !purchase.IsConsumed).Select(static purchase => purchase.OrderId)]);
            }

            await next(context);
        });
        // Comes last so that the recorder is registered ahead of what the base adds; a handler
        // that ended the request earlier would hide it from the recorder.
        base.ConfigureServer(app);
    }

    private void InitializeAptoide(GameUserInfo? identity)
    {
        var billingUrl = ServerAddress.ToString();
        Sdk.Initialize(settings =>
        {
            settings.GameId = Settings.GameId;
            settings.Platform = MobilePlatform.Aptoide;
            // A rooted path replaces the whole path of the server address, so the backend gets the
            // host's root while billing keeps "/aptoide/".
            settings.BackendUrl = new Uri(ServerAddress, "/").ToString();
            settings.BillingUrl = billingUrl;
            settings.BillingAppKey = AppKey;
            settings.AptoideSpecific.PublicKey = PublicKey;
            settings.GameUserInfo = identity;
        });
    }

    private void InitializeAptoide() => InitializeAptoide(new GameUserInfo { UserSocialId = UserSocialId });

    /// <summary>Starts a transaction as an earlier session did before it was cut off after the store's payment.</summary>
    private string StartEarlierTransaction(int priceId)
    {
        using var http = new HttpClient();
        // Posts straight to the server without the SDK, so the server knows the transaction and
        // the SDK has no trace of it. The relative path lands below the billing prefix because
        // that prefix ends in a slash.
        using var answer = http.Send(new HttpRequestMessage(HttpMethod.Post, new Uri(ServerAddress, "purchases/start/v1"))
        {
            Content = JsonContent.Create(new { appKey = AppKey, userSocialId = UserSocialId, priceId }),
        });
        // Stops the test here if the setup is refused, instead of letting it fail later on a
        // missing transaction.
        answer.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(answer.Content.ReadAsStream());
        return body.RootElement.GetProperty("txId").GetString()!;
    }

    /// <summary>
    /// Turns the callback into a return value, so the lines after a call may inspect the store and
    /// the server at once.
    /// </summary>
    private CheckoutResult Checkout(int priceId) =>
        Await<CheckoutResult>(callback => Sdk.Checkout(new Product { PriceId = priceId, PackTitle = "Pack " + priceId }, callback));

    /// <summary>
    /// Counts over the log as captured so far; ClearLogs therefore takes it back to zero.
    /// </summary>
    private int Settled() => Messages().Count(static message => message.StartsWith(SettledPrefix, StringComparison.Ordinal));

    /// <summary>
    /// One continuous session: each part starts from the purchases and the connection state that
    /// the part before it left behind.
    /// </summary>
    [Fact]
    public void An_aptoide_build_settles_what_the_store_holds_lists_prices_sells_survives_a_loss_and_opens_the_update_flow()
    {
        var held = Store.AddPurchase("gems_big", "{\"txId\":\"" + StartEarlierTransaction(12) + "\"}");
        Sdk.Log += Capture;
        InitializeAptoide();

        // The first use of billing creates it: the adapter starts on the root object, the parked price query runs,
        // and the purchase that the store still holds is verified and consumed.
        GetPricesResult? prices = null;
        Sdk.GetPrices(Packs, result => prices = result);
        // Waits for both, since the price answer alone does not show that the recovery has
        // finished.
        PumpUntil(() => prices is not null && Settled() == 1, "the prices and the settled purchase");

        Assert.True(prices!.IsSuccess, prices.Message);
        Assert.Equal(
            [(11, 4.99, "EUR", "4,99 €"), (12, 19.99, "EUR", "19,99 €")],
            prices.Prices!.Select(static price => (price.Id, price.Amount, price.Currency!, price.FormattedPrice!)));
        Assert.True(held.IsConsumed);
        Assert.Same(Root, Adapter.Owner);
        Assert.Equal(("QuillmarkMobileSDK", PublicKey), (Store.ObjectName, Store.PublicKey));
        Assert.Contains("AptoideBilling. GetPrices request received.", Messages());
        Assert.Contains("AptoideBilling. ConsumePendingPayments. Count purchased items: 1", Messages());

        var sold = Checkout(11);

        Assert.True(sold.IsSuccess, sold.Message);
        var bought = Assert.Single(Store.Purchases, static purchase => purchase.Sku == "gems_small");
        Assert.True(bought.IsConsumed);
        // Two verifications are expected: the recovery's, with only the held order unconsumed, and
        // the sale's, with only the new order. The held order is missing from the second because
        // it was consumed in between.
        var heldAtVerification = _heldAtVerification.ToArray();
        Assert.Equal(2, heldAtVerification.Length);
        Assert.Equal([held.OrderId], heldAtVerification[0]);
        Assert.Equal([bought.OrderId], heldAtVerification[1]);
        Assert.Equal(UserSocialId, Assert.Single(Server.Transactions.Values, static transaction => transaction.ProductId == "gems_small").UserSocialId);

        // Aptoide builds sell under the host's identity: the user info is never asked for a user.
        Assert.DoesNotContain(LogsSnapshot(), static record => record.Message.StartsWith("[AptoideUserInfo]", StringComparison.Ordinal));

        LoseConnection();
        var whileLost = Checkout(12);
        AssertLoggedFailure(whileLost.Message, whileLost.ErrorCode, NotStarted, ErrorCode.BillingInitialization);
        RunReconnection();
        var afterLoss = Checkout(12);

        Assert.True(afterLoss.IsSuccess, afterLoss.Message);
        // The held purchase, the sale of 11 and the sale of 12 after the reconnection; the
        // checkout refused during the loss added none.
        Assert.Equal(3, Store.Purchases.Count);
        Assert.All(Store.Purchases, static purchase => Assert.True(purchase.IsConsumed));
        Assert.Contains(Messages(), static message => message.EndsWith("] - Reconnection attempt 1 has been made", StringComparison.Ordinal));

        Sdk.OpenAppUpdateStore();

        Assert.Equal(1, Store.AppUpdateLaunches);
        // Still one after the loss, because the reconnection does not go through Initialize.
        Assert.Equal(1, CallsOf("Initialize"));
        Assert.Equal([NotStarted], Messages(LogSeverity.Error));
        AssertNoSecretInTheClear();
    }

    /// <summary>
    /// Logout ends the billing but not the adapter's connection: two billings run in turn while the
    /// store sees a single Initialize.
    /// </summary>
    [Fact]
    public void After_logout_the_new_billing_starts_at_once_on_the_adapter_of_the_root_settles_what_was_left_and_watches_the_connection()
    {
        Sdk.Log += Capture;
        InitializeAptoide();
        // Serves as the first use of billing, which creates it and sets off the recovery awaited
        // next.
        Sdk.OpenAppUpdateStore();
        PumpUntil(() => Messages().Contains("AptoideBilling. ConsumePendingPayments. Count purchased items: 0"), "the first start");
        // Fails one consume only, so the recovery after the logout can consume the same purchase.
        Store.FailNext(AppCoinsOperation.Consume, 6, "Consume failed");

        // The server accepted the purchase but the store failed to consume it: it stays with the store.
        Assert.Equal(ErrorCode.BillingUnknown, Checkout(11).ErrorCode);
        var left = Assert.Single(Store.Purchases);
        Assert.False(left.IsConsumed);

        Sdk.Logout();
        // From here Settled counts only what the new billing writes.
        ClearLogs();
        Sdk.OpenAppUpdateStore();
        PumpUntil(() => Settled() == 1, "the settled purchase");

        Assert.True(left.IsConsumed);
        Assert.Equal(1, CallsOf("Initialize"));
        Assert.Equal(2, Store.AppUpdateLaunches);

        // The new billing's monitor holds the adapter's connection slots.
        LoseConnection();
        var whileLost = Checkout(12);
        AssertLoggedFailure(whileLost.Message, whileLost.ErrorCode, NotStarted, ErrorCode.BillingInitialization);
        RunReconnection();
        Assert.True(Checkout(12).IsSuccess);
    }

    /// <summary>
    /// A missing identity does not stop the start or the price query; it ends the recovery before
    /// the store is asked for held purchases.
    /// </summary>
    [Fact]
    public void Without_the_host_identity_the_started_billing_settles_nothing_and_refuses_checkouts()
    {
        var held = Store.AddPurchase("gems_big", "{\"txId\":\"" + StartEarlierTransaction(12) + "\"}");
        Sdk.Log += Capture;
        InitializeAptoide(identity: null);

        GetPricesResult? prices = null;
        Sdk.GetPrices(Packs, result => prices = result);
        PumpUntil(() => prices is not null && Messages().Contains("Payment consume failed. You have to init GameUserInfo before using billing."), "the start");
        var sold = Checkout(11);

        Assert.True(prices!.IsSuccess, prices.Message);
        var refused = Assert.Single(LogsSnapshot(), static record => record.Message == "Payment consume failed. You have to init GameUserInfo before using billing.");
        Assert.Equal((LogSeverity.Error, ErrorCode.Unauthorized), (refused.Type, refused.ErrorCode));
        // The checkout's text lacks the closing full stop of the recovery's, which is why the
        // exact match above finds a single record even though both have failed by then.
        AssertLoggedFailure(sold.Message, sold.ErrorCode, "Payment consume failed. You have to init GameUserInfo before using billing", ErrorCode.Unauthorized);
        Assert.False(held.IsConsumed);
        Assert.Equal(0, CallsOf("QueryPurchases"));
        Assert.Empty(Server.ProcessBodies);
    }
}
