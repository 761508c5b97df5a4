using System.Net;
using System.Text;

namespace Quillmark.Mobile.Tests.Samsung;

/// <summary>The billing server stand-in as the client and the tests rely on it.</summary>
public sealed class SamsungBillingServerTests : SamsungBillingTest
{
    [Fact]
    public void A_purchase_verified_twice_is_success_then_duplicate()
    {
        var billing = NewBilling();
        Assert.True(RunCheckout(billing, Pack()).IsSuccess);
        var purchaseId = Assert.Single(Server.VerifiedPurchases);

        // The checkout has already verified this id, so asking again gives 2 (duplicate), while
        // "nope", which the store does not know, gives 3. The answers keep the order of the
        // request.
        var (status, body) = Post("purchases/callback/v1", $"{{\"appKey\":\"{AppKey}\",\"purchases\":[{{\"id\":\"{purchaseId}\"}},{{\"id\":\"nope\"}}],\"userSocialId\":\"qm1234\"}}");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal($"{{\"purchases\":[{{\"id\":\"{purchaseId}\",\"result\":2}},{{\"id\":\"nope\",\"result\":3}}]}}", body);
    }

    [Fact]
    public void A_store_purchase_of_another_user_or_of_no_started_transaction_is_not_found_at_the_billing_server()
    {
        var mine = Server.AddTransaction(ItemId, "qm1234");
        Store.AddOwnedPurchase(ItemId, "Y", mine, purchaseId: "P-mine");
        Store.AddOwnedPurchase(ItemId, "Y", "tx-unknown", purchaseId: "P-stray");

        // The user is qm9, but P-mine belongs to a transaction of qm1234, and P-stray names a
        // transaction that was not started. Both exist in the store and still give 4, not 3.
        var (_, body) = Post("purchases/callback/v1", $"{{\"appKey\":\"{AppKey}\",\"purchases\":[{{\"id\":\"P-mine\"}},{{\"id\":\"P-stray\"}}],\"userSocialId\":\"qm9\"}}");

        Assert.Equal("{\"purchases\":[{\"id\":\"P-mine\",\"result\":4},{\"id\":\"P-stray\",\"result\":4}]}", body);
    }

    /// <summary>
    /// The first row has a known price, so only the key can cause its 401. Price 999 is not mapped
    /// and gives 400.
    /// </summary>
    [Theory]
    [InlineData("purchases/start/v1", "{\"appKey\":\"wrong\",\"priceId\":501}", HttpStatusCode.Unauthorized)]
    [InlineData("purchases/callback/v1", "{\"appKey\":\"\",\"purchases\":[]}", HttpStatusCode.Unauthorized)]
    [InlineData("purchases/start/v1", "{\"appKey\":\"" + AppKey + "\",\"priceId\":999}", HttpStatusCode.BadRequest)]
    [InlineData("purchases/start/v1", "not json", HttpStatusCode.BadRequest)]
    public void Requests_with_a_wrong_key_an_unknown_price_or_a_bad_body_are_refused(string path, string json, HttpStatusCode expected)
    {
        var (status, _) = Post(path, json);

        Assert.Equal(expected, status);
        // A refused request must leave no transaction behind.
        Assert.Empty(Server.Transactions);
    }

    private (HttpStatusCode Status, string Body) Post(string path, string json)
    {
        using var client = new HttpClient { BaseAddress = BaseAddress };
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = client.PostAsync(path, content).GetAwaiter().GetResult();
        return (response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }
}
