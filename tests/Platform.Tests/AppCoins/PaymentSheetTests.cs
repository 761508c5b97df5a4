/*
 * Checks a payment in the simulated AppCoins service while a payment sheet stands between the call
 * and its answer. The constructor registers the service, collects each sheet in a list and
 * finishes initialization, so a test starts connected and with an empty message list. A test then
 * starts a payment over the bridge, presses the collected sheet and runs a frame, after which the
 * answer is in the receiver.
 */
using System.Text.Json.Nodes;
using Quillmark.Engine;
using Quillmark.Engine.Android;
using Quillmark.Platform.AppCoins;

namespace Quillmark.Platform.Tests.AppCoins;

public sealed class PaymentSheetTests : IDisposable
{
    private readonly SimulatedAppCoinsService _service = new("shared-test-key");
    private readonly MessageReceiver _receiver;
    private readonly List<SimulatedPaymentSheet> _sheets = [];

    public PaymentSheetTests()
    {
        World.Reset();
        Application.Platform = RuntimePlatform.Android;
        AppCoinsAdapter.Register(_service);
        _receiver = World.CreateObject("Root").AddComponent<MessageReceiver>();
        _service.AddProduct("gems_small", 4_990_000);
        // With this handler set, a payment stays open until the test presses Pay or Cancel on the
        // collected sheet.
        _service.PaymentSheet = _sheets.Add;
        Call("Initialize", "Root", "public-key", true);
        World.RunFrame();
        // Drops the answer to Initialize, so that later assertions see only what the test itself
        // caused.
        _receiver.Messages.Clear();
    }

    public void Dispose() => World.Reset();

    private static void Call(string method, params object?[] arguments)
    {
        using var adapter = AndroidBridge.GetClass(AppCoinsAdapter.ClassName);
        adapter.CallStatic(method, arguments);
    }

    private List<JsonObject> PayResults() => _receiver.OfType("ProductsPayResult");

    [Fact]
    public void A_payment_waits_on_the_sheet_and_a_paid_sheet_creates_one_purchase()
    {
        Call("ProductsStartPay", "gems_small", "inapp", "payload-1");
        World.RunFrames(2);

        Assert.Single(_sheets);
        Assert.Single(_receiver.OfType("LaunchBillingResult"));
        Assert.Empty(PayResults());
        Assert.Empty(_service.Purchases);

        _sheets[0].Pay();
        // The first press decides: a second Pay must not create another purchase, and a late
        // Cancel must not send another result.
        _sheets[0].Pay();
        _sheets[0].Cancel();
        World.RunFrame();

        var paid = Assert.Single(PayResults());
        Assert.Equal(0, (int)paid["errorInfo"]!["errorCode"]!);
        var purchase = Assert.Single(_service.Purchases);
        Assert.Equal("payload-1", purchase.DeveloperPayload);
    }

    [Fact]
    public void A_cancelled_sheet_answers_user_canceled_and_creates_nothing()
    {
        Call("ProductsStartPay", "gems_small", "inapp", "payload-1");
        World.RunFrame();

        _sheets[0].Cancel();
        _sheets[0].Pay();
        World.RunFrame();

        var cancelled = Assert.Single(PayResults());
        Assert.Equal(SimulatedAppCoinsService.UserCanceled, (int)cancelled["errorInfo"]!["errorCode"]!);
        Assert.Empty(_service.Purchases);
    }
}
