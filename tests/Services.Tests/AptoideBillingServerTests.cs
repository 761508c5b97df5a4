using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmark.Platform.AppCoins;
using Quillmark.Services.Aptoide;

namespace Quillmark.Services.Tests;

public sealed class AptoideBillingServerTests : IDisposable
{
    private const string SigningKey = "aptoide-signing-key";
    private const string AppKey = "aptoide-app-key";
    private readonly SimulatedAppCoinsService _store = new(SigningKey);
    private readonly AptoideBillingServerState _server;
    private readonly StandInHost _host;

    public AptoideBillingServerTests()
    {
        _store.AddProduct("gems_small", 990_000, "USD");
        _store.AddProduct("gems_large", 19_990_000, "USD");
        _server = new AptoideBillingServerState(SigningKey) { AppKey = AppKey, Store = _store }.MapPrice(101, "gems_small").MapUnitedPrice(9103, "gems_large");
        _host = new StandInHost(app => app.MapAptoideBilling(_server, "/aptoide/"));
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("\"priceId\":101", "gems_small", false)]
    [InlineData("\"unitedPriceId\":9103", "gems_large", true)]
    [InlineData("\"priceId\":101,\"unitedPriceId\":9103", "gems_small", false)]
    public async Task A_start_for_a_sold_price_reserves_a_transaction_for_its_store_item(string price, string item, bool united)
    {
        var (status, body) = await Start("{\"appKey\":\"" + AppKey + "\",\"userSocialId\":\"qm7\"," + price + ",\"portalSocialId\":\"p7\"}");

        Assert.Equal(HttpStatusCode.OK, status);
        var answer = StandInHost.Json(body);
        var transaction = Assert.Single(_server.Transactions).Value;
        Assert.Equal((transaction.TxId, item), (answer.GetProperty("txId").GetString(), answer.GetProperty("productId").GetString()));
        Assert.Equal(("qm7", "p7", united), (transaction.UserSocialId, transaction.PortalSocialId, transaction.IsUnited));
    }

    [Theory]
    [InlineData("{\"priceId\":101}", HttpStatusCode.BadRequest)]
    [InlineData("{\"appKey\":\"wrong\",\"priceId\":101}", HttpStatusCode.BadRequest)]
    [InlineData("{\"appKey\":\"" + AppKey + "\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"appKey\":\"" + AppKey + "\",\"priceId\":555}", HttpStatusCode.NotFound)]
    [InlineData("{\"appKey\":\"" + AppKey + "\",\"priceId\":101,\"priceId\":101}", HttpStatusCode.BadRequest)]
    [InlineData("", HttpStatusCode.BadRequest)]
    public async Task A_start_without_the_app_key_or_a_sold_price_reserves_nothing(string body, HttpStatusCode expected)
    {
        Assert.Equal(expected, (await Start(body)).Status);
        Assert.Empty(_server.Transactions);
    }

    public static TheoryData<string, AptoideServerVerdict> Purchases => new()
    {
        { "paid", AptoideServerVerdict.Success },
        { "tampered text", AptoideServerVerdict.InvalidSignature },
        { "signed elsewhere", AptoideServerVerdict.InvalidSignature },
        { "not in the store", AptoideServerVerdict.AptoidePurchaseNotFound },
        { "payload not ours", AptoideServerVerdict.IncorrectCustomData },
        { "unknown transaction", AptoideServerVerdict.BillingPurchaseNotFound },
        { "other item", AptoideServerVerdict.IncorrectProductId },
        { "wrong app key", AptoideServerVerdict.IncorrectAppKey },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public async Task Each_purchase_gets_the_verdict_of_the_first_check_it_fails(string kind, AptoideServerVerdict expected)
    {
        var txId = StandInHost.Json((await Start("{\"appKey\":\"" + AppKey + "\",\"priceId\":101}")).Body).GetProperty("txId").GetString()!;
        var payload = "{\"txId\":\"" + txId + "\"}";
        var appKey = AppKey;
        (string OriginalJson, string Signature) purchase;
        switch (kind)
        {
            case "tampered text":
                purchase = Paid("gems_small", payload);
                purchase.OriginalJson = purchase.OriginalJson.Replace("gems_small", "gems_large", StringComparison.Ordinal);
                break;
            case "signed elsewhere":
                purchase = Paid("gems_small", payload);
                purchase.Signature = AppCoinsSignature.Sign(purchase.OriginalJson, "another-key");
                break;
            case "not in the store":
                var forged = "{\"orderId\":\"order-elsewhere\",\"productId\":\"gems_small\",\"developerPayload\":" + JsonSerializer.Serialize(payload) + ",\"purchaseToken\":\"t\"}";
                purchase = (forged, AppCoinsSignature.Sign(forged, SigningKey));
                break;
            case "payload not ours":
                purchase = Paid("gems_small", "free gems");
                break;
            case "unknown transaction":
                purchase = Paid("gems_small", "{\"txId\":\"tx-never-started\"}");
                break;
            case "other item":
                purchase = Paid("gems_large", payload);
                break;
            case "wrong app key":
                purchase = Paid("gems_small", payload);
                appKey = "wrong";
                break;
            default:
                purchase = Paid("gems_small", payload);
                break;
        }

        var verdicts = await Process(appKey, purchase);

        Assert.Equal([expected], verdicts.Select(v => v.Result));
    }

    [Fact]
    public async Task A_purchase_granted_once_is_a_duplicate_after_and_each_verdict_carries_its_token()
    {
        var txId = StandInHost.Json((await Start("{\"appKey\":\"" + AppKey + "\",\"priceId\":101}")).Body).GetProperty("txId").GetString()!;
        var bought = _store.AddPurchase("gems_small", "{\"txId\":\"" + txId + "\"}");

        var verdicts = await Process(AppKey, (bought.OriginalJson, bought.Signature), (bought.OriginalJson, bought.Signature), ("not json", "x"));

        Assert.Equal(
            [(bought.Token, AptoideServerVerdict.Success), (bought.Token, AptoideServerVerdict.Duplicate), (string.Empty, AptoideServerVerdict.InvalidSignature)],
            verdicts);
    }

    [Fact]
    public async Task The_switches_script_failures_empty_answers_and_forced_verdicts()
    {
        _server.StartFailureStatus = 503;
        _server.ProcessFailureStatus = 500;
        Assert.Equal((HttpStatusCode.ServiceUnavailable, _server.FailureBody), await Start("{\"appKey\":\"" + AppKey + "\",\"priceId\":101}"));
        Assert.Equal(HttpStatusCode.InternalServerError, (await _host.PostAsync("/aptoide/purchases/process/v1", "{}")).Status);
        Assert.Empty(_server.Transactions);

        _server.StartFailureStatus = null;
        _server.ProcessFailureStatus = null;
        _server.StartAnswersEmpty = true;
        _server.ProcessAnswersEmpty = true;
        Assert.Equal((HttpStatusCode.OK, string.Empty), await Start("{\"appKey\":\"" + AppKey + "\",\"priceId\":101}"));
        Assert.Single(_server.Transactions);
        Assert.Equal((HttpStatusCode.OK, string.Empty), await _host.PostAsync("/aptoide/purchases/process/v1", "{\"appKey\":\"" + AppKey + "\",\"purchases\":[]}"));

        _server.ProcessAnswersEmpty = false;
        _server.ForceNextVerdict(AptoideServerVerdict.IncorrectProductId);
        var bought = _store.AddPurchase("gems_small", "{\"txId\":\"" + _server.Transactions.Keys.Single() + "\"}");
        Assert.Equal([AptoideServerVerdict.IncorrectProductId, AptoideServerVerdict.Success], (await Process(AppKey, (bought.OriginalJson, bought.Signature), (bought.OriginalJson, bought.Signature))).Select(v => v.Result));
        Assert.Equal(2, _server.StartBodies.Count);
        Assert.Equal(3, _server.ProcessBodies.Count);
    }

    [Theory]
    [InlineData("{\"appKey\":\"k\",\"purchases\":[],\"purchases\":[]}")]
    [InlineData("{\"appKey\":\"k\",\"purchases\":[{\"signature\":\"a\",\"signature\":\"b\"}]}")]
    [InlineData("[{}]")]
    public async Task A_process_body_that_is_not_one_object_with_distinct_keys_is_a_400(string body)
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await _host.PostAsync("/aptoide/purchases/process/v1", body)).Status);
    }

    private (string OriginalJson, string Signature) Paid(string sku, string payload)
    {
        var purchase = _store.AddPurchase(sku, payload);
        return (purchase.OriginalJson, purchase.Signature);
    }

    private Task<(HttpStatusCode Status, string Body)> Start(string body) => _host.PostAsync("/aptoide/purchases/start/v1", body);

    private async Task<(string Token, AptoideServerVerdict Result)[]> Process(string appKey, params (string OriginalJson, string Signature)[] purchases)
    {
        var body = new JsonObject
        {
            ["appKey"] = appKey,
            ["purchases"] = new JsonArray([.. purchases.Select(p => (JsonNode)new JsonObject { ["originalJson"] = p.OriginalJson, ["signature"] = p.Signature })]),
        };
        var (status, answer) = await _host.PostAsync("/aptoide/purchases/process/v1", body.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, status);
        return [.. StandInHost.Json(answer).GetProperty("purchases").EnumerateArray().Select(v => (v.GetProperty("purchaseToken").GetString()!, (AptoideServerVerdict)v.GetProperty("result").GetInt32()))];
    }
}
