/*
 * Exercises the simulated AppCoins service through the same bridge calls that a game would make,
 * and reads the JSON messages that come back. Calls change the service's state at once, but their
 * messages reach the receiver only when the world runs a frame, so each test calls, runs a frame
 * and then asserts. Start brings the service to a connected state with an empty message list.
 * Later tests script the service to fail, stay silent, withhold, repeat, reshape or throw, and
 * check which calls each script strikes.
 */
using System.Text.Json.Nodes;
using Quillmark.Engine;
using Quillmark.Engine.Android;
using Quillmark.Platform.AppCoins;

namespace Quillmark.Platform.Tests.AppCoins;

public sealed class SimulatedAppCoinsServiceTests : IDisposable
{
    private const string Key = "shared-test-key";
    private readonly SimulatedAppCoinsService _service = new(Key);
    private readonly MessageReceiver _receiver;

    public SimulatedAppCoinsServiceTests()
    {
        World.Reset();
        Application.Platform = RuntimePlatform.Android;
        AppCoinsAdapter.Register(_service);
        // The object's name must match the first argument of Initialize, because the answers are
        // sent to the object named there.
        _receiver = World.CreateObject("Root").AddComponent<MessageReceiver>();
        _service.AddProduct("gems_small", 4_990_000, "EUR", "4,99 €");
        _service.AddProduct("gems_big", 19_990_000, "EUR", "19,99 €");
    }

    /// <summary>
    /// Resets the world after each test as well, so that its objects do not stay behind for the
    /// next test class in the process.
    /// </summary>
    public void Dispose() => World.Reset();

    private static void Call(string method, params object?[] arguments)
    {
        // Disposing the class handle after each call keeps the bridge's count of open handles at
        // zero, which the initialization test asserts.
        using var adapter = AndroidBridge.GetClass(AppCoinsAdapter.ClassName);
        adapter.CallStatic(method, arguments);
    }

    /// <summary>
    /// Connects the service and discards the InitialResult, so that indexes such as Messages[0]
    /// refer to the test's own calls. Tests about initialization or argument checks do without it.
    /// </summary>
    private void Start()
    {
        Call("Initialize", "Root", "public-key", true);
        World.RunFrame();
        _receiver.Messages.Clear();
    }

    /// <summary>
    /// Needs a message with an errorInfo record. A successful answer carries one too, with code 0,
    /// so success and failure are read the same way.
    /// </summary>
    private static int ErrorCode(JsonObject message) => (int)message["errorInfo"]!["errorCode"]!;

    [Fact]
    public void Initialize_answers_the_named_object_once_with_a_successful_initial_result()
    {
        Call("Initialize", "Root", "public-key", true);
        // Nothing may arrive during the call itself; the answer waits for the next frame.
        Assert.Empty(_receiver.Messages);

        World.RunFrame();

        var answer = Assert.Single(_receiver.Messages);
        Assert.Equal("InitialResult", (string?)answer["msgType"]);
        Assert.Equal(0, ErrorCode(answer));
        Assert.Equal(("Root", "public-key"), (_service.ObjectName, _service.PublicKey));
        Assert.True(_service.IsConnected);
        Assert.Equal(0, AndroidBridge.OpenHandles);
    }

    [Fact]
    public void A_payment_makes_a_signed_purchase_that_carries_the_developer_payload()
    {
        Start();

        Call("ProductsStartPay", "gems_small", "inapp", "{\"txId\":\"tx-1\"}");
        World.RunFrame();

        // The order matters twice: the launch is reported before the payment, and the next line
        // takes the purchase from index 1.
        Assert.Equal(["LaunchBillingResult", "ProductsPayResult"], _receiver.Messages.Select(message => (string?)message["msgType"]));
        var purchase = (JsonObject)_receiver.Messages[1]["purchases"]![0]!;
        var originalJson = (string)purchase["originalJson"]!;
        // The signature covers originalJson as text, so the purchase data is parsed from that
        // string and compared with the outer fields. The token is called token outside and
        // purchaseToken inside the signed text.
        var signed = (JsonObject)JsonNode.Parse(originalJson)!;
        Assert.Equal("{\"txId\":\"tx-1\"}", (string?)purchase["developerPayload"]);
        Assert.Equal("{\"txId\":\"tx-1\"}", (string?)signed["developerPayload"]);
        Assert.Equal((string?)purchase["token"], (string?)signed["purchaseToken"]);
        Assert.Equal("gems_small", (string?)signed["productId"]);
        Assert.Equal(0, (int)purchase["purchaseState"]!);
        Assert.True(AppCoinsSignature.Verify(originalJson, (string?)purchase["signature"], Key));
        // Two counterchecks: the right text with another key must fail, and so must the right key
        // with one product id swapped for another. Without them, a Verify that accepted everything
        // would pass.
        Assert.False(AppCoinsSignature.Verify(originalJson, (string?)purchase["signature"], "another-key"));
        Assert.False(AppCoinsSignature.Verify(originalJson.Replace("gems_small", "gems_big", StringComparison.Ordinal), (string?)purchase["signature"], Key));
    }

    /// <summary>
    /// Each of these, null included, must give false and not an exception, so a caller can pass on
    /// whatever signature text it received.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("")]
    [InlineData("c2hvcnQ=")]
    [InlineData(null)]
    public void A_malformed_signature_never_verifies(string? signature) =>
        Assert.False(AppCoinsSignature.Verify("{\"orderId\":\"1\"}", signature, Key));

    [Fact]
    public void An_item_held_unconsumed_cannot_be_paid_again_until_it_is_consumed()
    {
        Start();
        // Puts an unconsumed purchase in the service without a payment, which is what blocks the
        // next payment for the same item.
        var held = _service.AddPurchase("gems_small", "{\"txId\":\"old\"}");

        Call("ProductsStartPay", "gems_small", "inapp", "payload");
        Call("ProductsStartPay", "unknown_item", "inapp", "payload");
        World.RunFrame();
        // Consuming takes effect during the call, so the payment on the next line succeeds without
        // a frame in between. The three payments therefore answer already owned, unavailable and
        // 0, in call order.
        Call("ProductsStartConsume", held.Token);
        Call("ProductsStartPay", "gems_small", "inapp", "payload");
        World.RunFrame();

        var payments = _receiver.OfType("ProductsPayResult");
        Assert.Equal([SimulatedAppCoinsService.ItemAlreadyOwned, SimulatedAppCoinsService.ItemUnavailable, 0], payments.Select(ErrorCode));
        Assert.True(held.IsConsumed);
    }

    [Fact]
    public void Consuming_joined_tokens_answers_once_per_token()
    {
        Start();
        var first = _service.AddPurchase("gems_small", "a");
        var second = _service.AddPurchase("gems_big", "b");

        // Tokens are joined with a semicolon. The unknown one fails alone and does not stop the
        // two before it from being consumed.
        Call("ProductsStartConsume", first.Token + ";" + second.Token + ";unknown-token");
        World.RunFrame();

        var answers = _receiver.OfType("ProductsConsumeResult");
        Assert.Equal([first.Token, second.Token, "unknown-token"], answers.Select(answer => (string?)answer["purchaseToken"]));
        Assert.Equal([0, 0, SimulatedAppCoinsService.ItemNotOwned], answers.Select(ErrorCode));
        Assert.All(_service.Purchases, purchase => Assert.True(purchase.IsConsumed));
    }

    [Fact]
    public void Product_details_list_only_the_asked_items_with_micros_prices_in_catalogue_order()
    {
        Start();
        // Adds a second entry under an id that is already in the catalogue instead of replacing
        // the first. The catalogue now holds gems_small in EUR, gems_big, and gems_small in USD,
        // so asking for gems_small gives two products, EUR first; the unknown id adds nothing and
        // raises no error.
        _service.AddProduct("gems_small", 1_000_000, "USD", "$1.00");

        Call("ProductsStartGet", "gems_small;unknown", "inapp");
        World.RunFrame();

        var products = (JsonArray)Assert.Single(_receiver.Messages)["products"]!;
        Assert.Equal(2, products.Count);
        // Micros are millionths of the currency unit: 4,990,000 stands for 4.99.
        Assert.Equal(4_990_000L, (long)products[0]!["priceAmountMicros"]!);
        Assert.Equal("4,99 €", (string?)products[0]!["price"]);
        Assert.Equal("USD", (string?)products[1]!["priceCurrencyCode"]);
    }

    [Fact]
    public void Query_lists_the_unconsumed_purchases_in_every_state()
    {
        Start();
        _service.AddPurchase("gems_small", "a");
        // A purchase in a state other than 0 must still be listed; only consumption takes a
        // purchase out of the answer.
        _service.AddPurchase("gems_big", "b", purchaseState: 1);
        var consumed = _service.AddPurchase("gems_big", "c");
        Call("ProductsStartConsume", consumed.Token);

        Call("QueryPurchases", "inapp");
        World.RunFrame();

        var purchases = (JsonArray)Assert.Single(_receiver.OfType("QueryPurchasesResult"))["purchases"]!;
        Assert.Equal([0, 1], purchases.Select(purchase => (int)purchase!["purchaseState"]!));
    }

    [Fact]
    public void Scripted_failures_come_once_in_order_and_silence_leaves_calls_unanswered()
    {
        Start();
        // The failure is used up by the first product query, so the second one answers 0. Silence
        // is a lasting switch and uses nothing up.
        _service.FailNext(AppCoinsOperation.GetProducts, 3, "billing unavailable");
        _service.Silence(AppCoinsOperation.QueryPurchases);

        Call("ProductsStartGet", "gems_small", "inapp");
        Call("ProductsStartGet", "gems_small", "inapp");
        Call("QueryPurchases", "inapp");
        World.RunFrame();

        // Two messages for three calls: both product queries answered, and the silenced purchase
        // query left no trace here.
        Assert.Equal([3, 0], _receiver.Messages.Select(ErrorCode));
        Assert.Equal("billing unavailable", (string?)_receiver.Messages[0]["errorInfo"]!["errorString"]);
        // A silenced call is still recorded. Initialize is left out of the count because Start
        // made that call.
        Assert.Equal(3, _service.Calls.Count(call => call.Method != "Initialize"));
    }

    [Fact]
    public void A_lost_connection_fails_calls_until_a_reconnection_succeeds()
    {
        Start();
        // Only the first Reconnect fails; the second one restores the connection.
        _service.FailReconnects(1);

        _service.LoseConnection();
        // This query is made while disconnected and the last one after the successful
        // reconnection, all within one frame. The codes are thus disconnected for the query,
        // disconnected for the first reconnection, then 0 and 0.
        Call("QueryPurchases", "inapp");
        Call("Reconnect");
        Call("Reconnect");
        Call("QueryPurchases", "inapp");
        World.RunFrame();

        Assert.Equal(
            ["ConnectionLost", "QueryPurchasesResult", "InitialResult", "InitialResult", "QueryPurchasesResult"],
            _receiver.Messages.Select(message => (string?)message["msgType"]));
        // Skips the ConnectionLost notice, which answers no call, and checks the codes of the four
        // answers.
        Assert.Equal([SimulatedAppCoinsService.ServiceDisconnected, SimulatedAppCoinsService.ServiceDisconnected, 0, 0],
            _receiver.Messages.Skip(1).Select(ErrorCode));
        Assert.True(_service.IsConnected);
    }

    [Fact]
    public void The_app_update_flow_is_counted_and_not_answered()
    {
        Start();

        Call("LaunchManualAppUpdate");
        World.RunFrame();

        Assert.Equal(1, _service.AppUpdateLaunches);
        Assert.Empty(_receiver.Messages);
    }

    [Fact]
    public void A_call_with_the_wrong_number_of_arguments_fails_across_the_bridge()
    {
        // The bridge reports the failure to the caller directly, so no frame is needed. One
        // argument is passed where three are expected.
        var error = Assert.Throws<AndroidBridgeException>(() => Call("ProductsStartPay", "gems_small"));

        Assert.Contains("ProductsStartPay takes 3 arguments", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void A_joined_consume_is_answered_per_token_or_once_for_the_whole_text(bool once, int answers)
    {
        Start();
        // Chooses between the two answer forms for a joined consume: three tokens give three
        // answers when false, and a single one when true.
        _service.AnswerJoinedConsumeOnce = once;
        var first = _service.AddPurchase("gems_small", "p1");
        var second = _service.AddPurchase("gems_big", "p2");
        var joined = first.Token + ";" + second.Token + ";unknown-token";

        Call("ProductsStartConsume", joined);
        World.RunFrame();

        var messages = _receiver.OfType("ProductsConsumeResult");
        Assert.Equal(answers, messages.Count);
        Assert.All(_service.Purchases, purchase => Assert.True(purchase.IsConsumed));
        if (once)
        {
            // The single answer carries the whole joined text as its token, and one unknown token
            // is enough to make its code ItemNotOwned, although both known purchases were
            // consumed. A reader of such an answer cannot tell from the code which tokens
            // succeeded.
            Assert.Equal(joined, (string?)messages[0]["purchaseToken"]);
            Assert.Equal(SimulatedAppCoinsService.ItemNotOwned, ErrorCode(messages[0]));
        }
    }

    [Fact]
    public void Withheld_repeated_reshaped_and_raw_messages_go_out_as_scripted()
    {
        Start();
        _service.Withhold("ProductsGetResult");
        Call("ProductsStartGet", "gems_small", "inapp");
        World.RunFrame();
        Assert.Empty(_receiver.Messages);

        // Ending the withholding does not send what is already held; that message stays back until
        // ReleaseWithheld.
        _service.Withhold("ProductsGetResult", false);
        _service.RepeatNext("QueryPurchasesResult");
        _service.ReshapeNext("QueryPurchasesResult", message => { message["purchases"] = "none"; return message; });
        Call("QueryPurchases", "inapp");
        _service.SendRaw("{\"msgType\":\"Odd\"}");
        // Returns how many messages were released, here the one product answer. It is released
        // after the other messages were queued, so it arrives last although its call came first.
        Assert.Equal(1, _service.ReleaseWithheld());
        World.RunFrame();

        Assert.Equal(["QueryPurchasesResult", "QueryPurchasesResult", "Odd", "ProductsGetResult"], _receiver.Messages.Select(static message => (string?)message["msgType"]));
        // The new shape replaces the purchases array with plain text, as a malformed answer might.
        Assert.Equal("none", (string?)_receiver.Messages[0]["purchases"]);
    }

    [Fact]
    public void A_call_scripted_to_throw_fails_across_the_bridge_before_the_service_acts()
    {
        Start();
        // The script applies to a single Pay call and strikes before a purchase is made. The same
        // call succeeds afterwards, which shows that the script is used up.
        _service.ThrowNext(AppCoinsOperation.Pay);

        var thrown = Assert.Throws<AndroidBridgeException>(() => Call("ProductsStartPay", "gems_small", "inapp", "payload"));

        Assert.Equal("InvalidOperationException: The AppCoins adapter failed: Pay", thrown.Message);
        Assert.Empty(_service.Purchases);
        Call("ProductsStartPay", "gems_small", "inapp", "payload");
        Assert.Single(_service.Purchases);
    }
}
