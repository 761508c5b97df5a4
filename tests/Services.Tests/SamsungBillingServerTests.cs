using System.Net;
using System.Text.Json;
using Quillmark.Platform.Samsung;
using Quillmark.Services.Samsung;

namespace Quillmark.Services.Tests;

public sealed class SamsungBillingServerTests : IDisposable
{
    private const string AppKey = "samsung-app-key";
    private const string User = "qm1234";
    private readonly SimulatedGalaxyStore _store = new();
    private readonly SamsungBillingServerState _server;
    private readonly StandInHost _host;

    public SamsungBillingServerTests()
    {
        _server = new SamsungBillingServerState(_store, AppKey);
        _server.MapPrice(101, "gems_small");
        _server.MapUnitedPrice(9102, "gems_medium");
        _host = new StandInHost(app => app.MapSamsungBillingServer(_server, "/samsung"));
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("\"priceId\":101", "gems_small")]
    [InlineData("\"unitedPriceId\":9102", "gems_medium")]
    public async Task A_start_for_a_mapped_price_answers_a_transaction_and_the_store_item(string price, string item)
    {
        var (status, body) = await Start("{\"appKey\":\"" + AppKey + "\",\"userSocialId\":\"" + User + "\"," + price + "}");

        Assert.Equal(HttpStatusCode.OK, status);
        var answer = StandInHost.Json(body);
        var transaction = Assert.Single(_server.Transactions);
        Assert.Equal((transaction.TxId, item), (answer.GetProperty("txId").GetString(), answer.GetProperty("productId").GetString()));
        Assert.Equal((item, User), (transaction.ItemId, transaction.UserSocialId));
    }

    [Theory]
    [InlineData("{\"priceId\":101}", HttpStatusCode.Unauthorized)]
    [InlineData("{\"appKey\":\"wrong\",\"priceId\":101}", HttpStatusCode.Unauthorized)]
    [InlineData("{\"appKey\":\"" + AppKey + "\",\"priceId\":999}", HttpStatusCode.BadRequest)]
    [InlineData("{\"appKey\":\"" + AppKey + "\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"appKey\":\"" + AppKey + "\",\"priceId\":\"101\"}", HttpStatusCode.BadRequest)]
    [InlineData("[]", HttpStatusCode.BadRequest)]
    [InlineData("{\"appKey\":\"" + AppKey + "\",\"priceId\":101,\"priceId\":102}", HttpStatusCode.BadRequest)]
    [InlineData("{\"appKey\":\"wrong\",\"appKey\":\"" + AppKey + "\",\"priceId\":101}", HttpStatusCode.BadRequest)]
    public async Task A_start_without_the_app_key_or_a_mapped_price_starts_nothing(string body, HttpStatusCode expected)
    {
        Assert.Equal(expected, (await Start(body)).Status);
        Assert.Empty(_server.Transactions);
    }

    [Fact]
    public async Task Verification_answers_one_verdict_per_purchase_from_the_store_ledger_and_the_transactions()
    {
        var txId = StandInHost.Json((await Start("{\"appKey\":\"" + AppKey + "\",\"userSocialId\":\"" + User + "\",\"priceId\":101}")).Body).GetProperty("txId").GetString()!;
        var paid = _store.AddOwnedPurchase("gems_small", passThroughParam: txId).mPurchaseId;
        var notOurs = _store.AddOwnedPurchase("gems_small", passThroughParam: "tx-of-another-server").mPurchaseId;
        var otherItem = _store.AddOwnedPurchase("gems_large", passThroughParam: txId).mPurchaseId;

        var verdicts = await Verify(User, paid, paid, "SP-never-issued", notOurs, otherItem);

        Assert.Equal(
            [
                (paid, SamsungBillingServerState.Success),
                (paid, SamsungBillingServerState.Duplicate),
                ("SP-never-issued", SamsungBillingServerState.SamsungNotFound),
                (notOurs, SamsungBillingServerState.BillingNotFound),
                (otherItem, SamsungBillingServerState.BillingNotFound),
            ],
            verdicts);
        Assert.Equal([paid], _server.VerifiedPurchases);
    }

    [Fact]
    public async Task A_purchase_is_verified_only_for_the_user_who_started_its_transaction()
    {
        var txId = _server.AddTransaction("gems_small", User);
        var paid = _store.AddOwnedPurchase("gems_small", passThroughParam: txId).mPurchaseId;

        Assert.Equal([(paid, SamsungBillingServerState.BillingNotFound)], await Verify("qm999", paid));
        Assert.Equal([(paid, SamsungBillingServerState.Success)], await Verify(User, paid));
    }

    [Theory]
    [InlineData("{\"purchases\":[{\"id\":\"SP1\"}]}", HttpStatusCode.Unauthorized)]
    [InlineData("{\"appKey\":\"" + AppKey + "\",\"purchases\":[{\"id\":\"SP1\",\"id\":\"SP2\"}]}", HttpStatusCode.BadRequest)]
    [InlineData("\"purchases\"", HttpStatusCode.BadRequest)]
    public async Task Verification_without_the_app_key_or_with_a_malformed_body_gives_no_verdict(string body, HttpStatusCode expected)
    {
        Assert.Equal(expected, (await _host.PostAsync("/samsung/purchases/callback/v1", body)).Status);
    }

    [Fact]
    public async Task Scripted_answers_are_used_once_each_and_a_set_verdict_wins_over_the_ledger()
    {
        _server.ScriptNextStart(500, "start down");
        _server.ScriptNextCallback(200, string.Empty);
        _server.SetVerdict("SP-any", 7);

        Assert.Equal((HttpStatusCode.InternalServerError, "start down"), await Start("{\"appKey\":\"" + AppKey + "\",\"priceId\":101}"));
        Assert.Equal(HttpStatusCode.OK, (await Start("{\"appKey\":\"" + AppKey + "\",\"priceId\":101}")).Status);
        Assert.Equal((HttpStatusCode.OK, string.Empty), await _host.PostAsync("/samsung/purchases/callback/v1", "{}"));
        Assert.Equal([("SP-any", 7)], await Verify(User, "SP-any"));
        Assert.Equal(2, _server.StartBodies.Count);
        Assert.Equal(2, _server.CallbackBodies.Count);
    }

    private Task<(HttpStatusCode Status, string Body)> Start(string body) => _host.PostAsync("/samsung/purchases/start/v1", body);

    private async Task<(string Id, int Result)[]> Verify(string user, params string[] ids)
    {
        var body = JsonSerializer.Serialize(new { appKey = AppKey, purchases = ids.Select(id => new { id }), userSocialId = user });
        var (status, answer) = await _host.PostAsync("/samsung/purchases/callback/v1", body);
        Assert.Equal(HttpStatusCode.OK, status);
        return [.. StandInHost.Json(answer).GetProperty("purchases").EnumerateArray().Select(v => (v.GetProperty("id").GetString()!, v.GetProperty("result").GetInt32()))];
    }
}
