using Quillmark.Engine;
using Quillmark.Engine.Android;
using Quillmark.Mobile.Plugins.Script;
using Quillmark.Platform.AppCoins;

namespace Quillmark.Mobile.Tests.Aptoide;

public sealed class AppCoinsIAPTests : AptoideTest
{
    private readonly AppCoinsIAP _adapter;

    public AppCoinsIAPTests()
    {
        _adapter = Root.AddComponent<AppCoinsIAP>();
    }

    private ActionResult StartAdapter()
    {
        ActionResult? started = null;
        _adapter.Initialize(PublicKey, result => started = result);
        PumpUntil(() => started is not null);
        return started!;
    }

    [Fact]
    public void Initialize_starts_the_adapter_once_with_the_object_name_the_key_and_true()
    {
        var first = new List<ActionResult>();
        var second = new List<ActionResult>();

        _adapter.Initialize(PublicKey, first.Add);
        _adapter.Initialize("another key", second.Add);
        PumpUntil(() => first.Count == 1);
        World.RunFrames(2);

        var call = Assert.Single(Store.Calls);
        Assert.Equal("Initialize", call.Method);
        Assert.Equal(["QuillmarkMobileSDK", PublicKey, true], call.Arguments);
        Assert.Empty(second);
        Assert.True(Root.LivesForProcess);
        Assert.True(_adapter.BillingServiceInitialized);
        Assert.Equal(
            ["OnBillingServiceInitialized", "OnBillingServiceInitialized. Initialization callback"],
            ConsoleLines().Where(line => line.StartsWith("OnBilling", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_first_initial_result_goes_to_the_start_listener_even_when_failed_and_later_ones_to_reconnection()
    {
        var started = new List<ActionResult>();
        var reconnected = new List<ActionResult>();
        _adapter.SetBillingReconnectionListener(reconnected.Add);
        Store.FailNext(AppCoinsOperation.Initialize, 3, "Billing unavailable");

        _adapter.Initialize(PublicKey, started.Add);
        PumpUntil(() => started.Count == 1);
        _adapter.OnMsgFromPlugin("{\"msgType\":\"InitialResult\",\"errorInfo\":{\"errorCode\":0,\"errorString\":\"\"}}");
        _adapter.OnMsgFromPlugin("{\"msgType\":\"InitialResult\"}");

        Assert.Equal(3, started[0].errorInfo!.errorCode);
        Assert.Equal(2, reconnected.Count);
        Assert.Null(reconnected[1].errorInfo);
        Assert.False(reconnected[1].IsFailed);
        Assert.Contains("OnBillingServiceInitialized. Reconnection callback", ConsoleLines());
    }

    [Fact]
    public void Each_call_reaches_the_adapter_with_its_arguments_in_order()
    {
        StartAdapter();

        _adapter.GetProductsDetails("gems_small;gems_big", _ => { });
        _adapter.GetPendingPayments(_ => { });
        _adapter.StartPayment("gems_small", "{\"txId\":\"t\"}", _ => { });
        _adapter.ConsumePurchasedItems("a;b", _ => { });
        _adapter.LaunchAppUpdateStore();

        Assert.Equal(
            [
                ("ProductsStartGet", new object?[] { "gems_small;gems_big", "inapp" }),
                ("QueryPurchases", ["inapp"]),
                ("ProductsStartPay", ["gems_small", "inapp", "{\"txId\":\"t\"}"]),
                ("ProductsStartConsume", ["a;b"]),
                ("LaunchManualAppUpdate", []),
            ],
            Store.Calls.Skip(1).Select(call => (call.Method, call.Arguments.ToArray())));
        Assert.Equal(
            ["GetProductsDetails : !", "GetProductsDetails. itemIDs: 'gems_small;gems_big'", "GetPendingPayments : !", "StartPayment : !", "ConsumePurchasedItems : !", "LaunchAppUpdateStore : !"],
            ConsoleLines().Where(line => line.Contains(" : !", StringComparison.Ordinal) || line.StartsWith("GetProductsDetails.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_later_call_of_a_kind_replaces_the_listener_so_both_answers_reach_it()
    {
        StartAdapter();
        var first = new List<GetProductsResult>();
        var second = new List<GetProductsResult>();

        _adapter.GetProductsDetails("gems_small", first.Add);
        _adapter.GetProductsDetails("gems_big", second.Add);
        PumpUntil(() => second.Count == 2);

        Assert.Empty(first);
        Assert.Equal(["gems_small", "gems_big"], second.Select(result => result.products![0].sku));
        Assert.Contains("OnGetProductsResult cnt:1", ConsoleLines());
    }

    [Theory]
    [InlineData("{\"txId\":\"tx-1\"}", false)]
    [InlineData("{\"txId\":\"tx-2\"}", true)]
    public void A_payment_answer_whose_payload_differs_only_warns(string answeredPayload, bool warns)
    {
        StartAdapter();
        var answers = new List<PaymentResult>();
        Store.Silence(AppCoinsOperation.Pay);
        _adapter.StartPayment("gems_small", "{\"txId\":\"tx-1\"}", answers.Add);

        _adapter.OnMsgFromPlugin("{\"msgType\":\"ProductsPayResult\",\"purchases\":[{\"sku\":\"gems_small\",\"developerPayload\":" + System.Text.Json.JsonSerializer.Serialize(answeredPayload) + "}]}");
        _adapter.OnMsgFromPlugin("{\"msgType\":\"ProductsPayResult\",\"purchases\":[]}");

        Assert.Equal(warns ? 1 : 0, ConsoleLog.Entries.Count(entry => entry is { Level: ConsoleLogLevel.Warning, Text: "Payload is different!!!" }));
        Assert.Equal(2, answers.Count);
        Assert.Equal("gems_small", answers[0].purchase!.sku);
        Assert.Null(answers[1].purchase);
    }

    [Fact]
    public void Trying_to_reconnect_twice_within_the_delay_schedules_one_reconnection()
    {
        StartAdapter();

        Assert.True(_adapter.TryReconnect(1f));
        Assert.False(_adapter.TryReconnect(1f));
        World.RunFrames(3);
        Assert.Equal(0, CallsOf("Reconnect"));
        Clock.Advance(TimeSpan.FromSeconds(1));
        World.RunFrame();

        Assert.Equal(1, CallsOf("Reconnect"));
        Assert.False(_adapter.ReconnectPending);
        Assert.True(_adapter.TryReconnect(1f));
        var lines = ConsoleLines();
        Assert.Contains("Reconnect coroutine has already been launched", lines);
        var now = Clock.GetUtcNow().UtcDateTime.ToString("G", System.Globalization.CultureInfo.CurrentCulture);
        Assert.Contains($"[{now}] - Attempting to reconnect to billing client", lines);
        Assert.Contains($"[{now}] - The attempt to reconnect was made", lines);
    }

    [Fact]
    public void Off_android_nothing_is_called_and_calls_report_the_missing_context()
    {
        Application.Platform = RuntimePlatform.Linux;
        var started = false;

        _adapter.Initialize(PublicKey, _ => started = true);
        _adapter.GetPendingPayments(_ => { });
        _adapter.StartPayment("gems_small", "payload", _ => { });
        Assert.True(_adapter.TryReconnect(0f));
        World.RunFrames(3);

        Assert.False(started);
        Assert.False(_adapter.IsStarted);
        Assert.Empty(Store.Calls);
        Assert.Equal(
            [
                "GetPendingPayments : !", "AppCoinsIAP Error: Android Context not inialized correctly.",
                "StartPayment : !", "AppCoinsIAP Error: Android Context not initialized correctly.",
            ],
            ConsoleLines().Take(4));
        Assert.Contains("AppCoinsIAP Error: Android Context not initialized correctly.", ConsoleLines().Skip(4));
        Assert.False(_adapter.ReconnectPending);
    }

    [Fact]
    public void Messages_are_logged_with_tokens_purchase_texts_and_signatures_masked()
    {
        StartAdapter();
        ConsoleLog.Clear();
        string? consumed = null;
        _adapter.ConsumePurchasedItems("tok-secret", result => consumed = result.purchaseToken);

        _adapter.OnMsgFromPlugin(
            "{\"msgType\":\"QueryPurchasesResult\",\"purchases\":[{\"token\":\"tok-secret\",\"originalJson\":\"{\\\"purchaseToken\\\":\\\"tok-secret\\\",\\\"x\\\":\\\"y\\\"}\",\"signature\":\"sig-secret\",\"sku\":\"gems_small\"}]}");
        _adapter.OnMsgFromPlugin("{\"msgType\":\"ProductsConsumeResult\",\"purchaseToken\":\"tok-secret\"}");
        PumpUntil(() => consumed is not null);

        Assert.Equal("tok-secret", consumed);
        var lines = ConsoleLines();
        Assert.DoesNotContain(lines, line => line.Contains("secret", StringComparison.Ordinal));
        Assert.Contains("OnMsgFromPlugin : {\"msgType\":\"QueryPurchasesResult\",\"purchases\":[{\"token\":\"***\",\"originalJson\":\"***\",\"signature\":\"***\",\"sku\":\"gems_small\"}]}", lines);
        Assert.Contains("OnConsumePurchasedItem purchaseToken:***", lines);
    }

    public static TheoryData<string, string> MalformedSecrets => new()
    {
        { "an unterminated string", "{\"msgType\":\"QueryPurchasesResult\",\"purchases\":[{\"sku\":\"gems\",\"token\":\"tok-secret" },
        { "an escaped key name", "{\"msgType\":\"ProductsConsumeResult\",\"purchase\\u0054oken\":\"tok-secret\"}" },
        { "an escaped key name in a broken text", "{\"msgType\":\"ProductsConsumeResult\",\"purch\\u0061seToken\":\"tok-secret\",,}" },
        { "a number", "{\"msgType\":\"ProductsConsumeResult\",\"purchaseToken\":73310042}" },
        { "an object", "{\"msgType\":\"QueryPurchasesResult\",\"purchases\":[{\"signature\":{\"value\":\"sig-secret\"},\"originalJson\":[\"json-secret\"]}]}" },
        { "another letter case", "{\"msgType\":\"QueryPurchasesResult\",\"purchases\":[{\"Signature\":\"sig-secret\",\"ORIGINALJSON\":\"json-secret\"}]}" },
        { "trailing text", "{\"msgType\":\"ProductsConsumeResult\",\"purchaseToken\":\"tok-secret\"} and more" },
    };

    [Theory]
    [MemberData(nameof(MalformedSecrets))]
    public void Secrets_in_malformed_or_odd_messages_are_masked_on_the_console(string shape, string message)
    {
        _adapter.SetBillingConnectionLostListener(() => { });

        _adapter.OnMsgFromPlugin(message);
        World.RunFrames(2);

        var lines = ConsoleLines();
        Assert.NotEmpty(lines);
        Assert.All(lines, line =>
        {
            Assert.DoesNotContain("secret", line, StringComparison.Ordinal);
            Assert.DoesNotContain("73310042", line, StringComparison.Ordinal);
        });
        Assert.StartsWith("OnMsgFromPlugin : {\"msgType\":\"", lines[0], StringComparison.Ordinal);
        Assert.True(lines[0].Contains("***", StringComparison.Ordinal), "no mask for " + shape + ": " + lines[0]);
    }

    // A purchase list sent as a string, inside a message that may itself be encoded as a string, to any depth.
    public static TheoryData<string, int> NestedSecrets => new()
    {
        { "a list sent as a string", 0 },
        { "a list sent as a string, the message encoded twice", 1 },
        { "a list sent as a string, the message encoded four times", 3 },
    };

    [Theory]
    [MemberData(nameof(NestedSecrets))]
    public void Secrets_inside_json_text_held_in_a_string_are_masked_at_any_depth(string shape, int encodings)
    {
        _adapter.SetBillingConnectionLostListener(() => { });
        var purchases = System.Text.Json.JsonSerializer.Serialize(new[] { new { sku = "gems", token = "tok-secret", purchaseToken = "ptok-secret", signature = "sig-secret" } });
        var message = System.Text.Json.JsonSerializer.Serialize(new { msgType = "QueryPurchasesResult", purchases });
        for (var i = 0; i < encodings; i++)
        {
            message = System.Text.Json.JsonSerializer.Serialize(message);
        }

        _adapter.OnMsgFromPlugin(message);
        World.RunFrames(2);

        var line = ConsoleLines()[0];
        Assert.DoesNotContain("secret", line, StringComparison.Ordinal);
        Assert.True(line.Contains("***", StringComparison.Ordinal), "no mask for " + shape + ": " + line);
        Assert.Contains("gems", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"msgType\":\"ProductsPayResult\",\"purchases\":42}", "ProductsPayResult")]
    [InlineData("{\"msgType\":\"QueryPurchasesResult\",\"purchases\":{\"sku\":1}}", "QueryPurchasesResult")]
    [InlineData("{\"msgType\":\"ProductsGetResult\",\"products\":[{\"priceAmountMicros\":\"many\"}]}", "ProductsGetResult")]
    [InlineData("{\"msgType\":\"ProductsConsumeResult\",\"purchaseToken\":[1]}", "ProductsConsumeResult")]
    public void An_answer_with_values_of_the_wrong_type_reaches_its_listener_as_a_failure_with_a_warning(string message, string kind)
    {
        var failures = new List<ActionResult>();
        _adapter.GetProductsDetails("x", failures.Add);
        _adapter.GetPendingPayments(failures.Add);
        _adapter.StartPayment("x", "p", failures.Add);
        _adapter.ConsumePurchasedItems("t", failures.Add);
        ConsoleLog.Clear();

        _adapter.OnMsgFromPlugin(message);

        var failure = Assert.Single(failures);
        Assert.Equal((AppCoinsIAP.UnreadableAnswerErrorCode, "The adapter's answer could not be read"), (failure.errorInfo!.errorCode, failure.errorInfo.errorString));
        Assert.Contains(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Warning && entry.Text == "OnMsgFromPlugin. The answer " + kind + " could not be read and is handed on as a failure");
    }

    [Fact]
    public void Empty_entries_of_a_list_are_left_out_with_a_warning()
    {
        GetPendingPaymentsResult? pending = null;
        PaymentResult? payment = null;
        _adapter.GetPendingPayments(result => pending = result);
        _adapter.StartPayment("gems", "p", result => payment = result);

        _adapter.OnMsgFromPlugin("{\"msgType\":\"QueryPurchasesResult\",\"purchases\":[null,{\"sku\":\"gems\"},null]}");
        _adapter.OnMsgFromPlugin("{\"msgType\":\"ProductsPayResult\",\"purchases\":[null]}");

        Assert.Equal(["gems"], pending!.purchases!.Select(static purchase => purchase.sku));
        Assert.Null(payment!.purchase);
        Assert.Contains(ConsoleLog.Entries, static entry => entry.Level == ConsoleLogLevel.Warning && entry.Text == "OnMsgFromPlugin. 2 empty entries of \"purchases\" were left out");
    }

    [Theory]
    [InlineData("this is not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"msgType\":\"SomethingElse\"}")]
    [InlineData("{\"msgType\":\"productsgetresult\"}")]
    [InlineData("")]
    public void A_message_that_is_unreadable_or_of_an_unknown_kind_reaches_no_listener(string message)
    {
        var called = false;
        _adapter.SetBillingConnectionLostListener(() => called = true);
        _adapter.SetBillingReconnectionListener(_ => called = true);

        _adapter.OnMsgFromPlugin(message);

        Assert.False(called);
        Assert.Equal(["OnMsgFromPlugin : " + message], ConsoleLines());
    }

    [Fact]
    public void Connection_lost_calls_its_listener_and_billing_launched_only_writes_a_line()
    {
        var lost = 0;
        _adapter.SetBillingConnectionLostListener(() => lost++);

        _adapter.OnMsgFromPlugin("{\"msgType\":\"ConnectionLost\"}");
        _adapter.OnMsgFromPlugin("{\"msgType\":\"LaunchBillingResult\"}");

        Assert.Equal(1, lost);
        Assert.Equal(["OnBillingConnectionLost", "OnBillingLaunched"], ConsoleLines().Where(line => !line.StartsWith("OnMsgFromPlugin", StringComparison.Ordinal)));
    }

    [Fact]
    public void Instance_is_the_live_component_and_is_found_again_after_it_is_destroyed()
    {
        Assert.Same(_adapter, AppCoinsIAP.Instance);
        var other = World.CreateObject("Other").AddComponent<AppCoinsIAP>();

        _adapter.Destroy();

        Assert.Same(other, AppCoinsIAP.Instance);
        other.Destroy();
        Assert.Null(AppCoinsIAP.Instance);
    }

    [Fact]
    public void A_missing_adapter_class_fails_the_start_across_the_bridge()
    {
        AndroidBridge.UnregisterClass(AppCoinsAdapter.ClassName);

        var error = Assert.Throws<AndroidBridgeException>(() => _adapter.Initialize(PublicKey, _ => { }));

        Assert.Equal("java.lang.ClassNotFoundException: AppCoinsAdapter", error.Message);
        Assert.False(_adapter.IsStarted);
    }

    [Fact]
    public void A_reconnect_call_that_throws_still_clears_the_pending_reconnection()
    {
        AndroidBridge.RegisterClass(new AndroidClassDefinition(AppCoinsAdapter.ClassName)
            .Method("Initialize", _ => { })
            .Method("Reconnect", _ => throw new InvalidOperationException("service gone")));
        _adapter.Initialize(PublicKey, _ => { });

        Assert.True(_adapter.TryReconnect(0f));
        World.RunFrame();

        Assert.False(_adapter.ReconnectPending);
        Assert.Contains(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Error && entry.Text.Contains("service gone", StringComparison.Ordinal));
        Assert.True(_adapter.TryReconnect(0f));
    }
}
