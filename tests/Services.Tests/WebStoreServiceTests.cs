/*
 * Tests the web store's checkout and price list over HTTP against a server in the test process.
 * The store state is built on the account state, so a token issued there is what a checkout
 * accepts. Tests send requests through the host, then look at the checkouts and requests the store
 * recorded, or set its switches to script an answer. A checkout has two steps: the post returns a
 * page address, and visiting that page redirects to the return link.
 */
using System.Net;
using Quillmark.Services.Accounts;
using Quillmark.Services.WebStore;

namespace Quillmark.Services.Tests;

public sealed class WebStoreServiceTests : IDisposable
{
    private const string CheckoutPath = "/api/integration/users/me/game/checkout/v3";
    private const string PricesPath = "/api/cloud/game/prices";
    private readonly WebAccountState _accounts = new();
    private readonly WebStoreState _store;
    private readonly StandInHost _host;
    private readonly WebAccount _buyer;

    public WebStoreServiceTests()
    {
        // Must wrap the same accounts object that creates the buyer below, or the buyer's token
        // would be unknown to the store.
        _store = new WebStoreState(_accounts);
        _host = new StandInHost(app => app.MapWebStoreService(_store));
        // Made directly on the state, because this host maps no sign-in endpoint.
        _buyer = _accounts.CreateAccount(101, "Portal");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task A_checkout_for_a_known_token_answers_a_page_that_sends_the_browser_to_the_return_link_unchanged()
    {
        // Uses an app scheme, two query parameters and an escaped space, so that any re-encoding
        // shows: decoding would turn b%20c into "b c".
        const string ReturnLink = "quillmark-demo://checkout/complete?pack=101&a=b%20c";

        var (status, body) = await _host.PostAsync(CheckoutPath, "{\"PriceId\":101,\"ReturnUrl\":\"" + ReturnLink + "\"}", ("client_token", _buyer.AccessToken), ("platform", "mobile"));

        Assert.Equal(HttpStatusCode.OK, status);
        var page = new Uri(StandInHost.Json(body).GetProperty("url").GetString()!);
        // The page must be on this same host, since the client visits it next.
        Assert.Equal(_host.BaseAddress.Authority, page.Authority);
        Assert.StartsWith(WebStoreServiceExtensions.CheckoutPagePath, page.AbsolutePath, StringComparison.Ordinal);
        var checkout = Assert.Single(_store.Checkouts);
        Assert.Equal((_buyer.Uid, ReturnLink, false), (checkout.Account.Uid, checkout.ReturnUrl, checkout.Visited));
        Assert.Equal("mobile", checkout.Request.Header("platform"));

        using var visit = await _host.Client.GetAsync(page);
        Assert.Equal(HttpStatusCode.Redirect, visit.StatusCode);
        // OriginalString gives the header as it was sent, while other Uri members may normalise
        // it.
        Assert.Equal(ReturnLink, visit.Headers.Location!.OriginalString);
        // The same object read false before the visit, so it is the visit to the page, not the
        // post, that marks it.
        Assert.True(checkout.Visited);

        using var unknown = await _host.Client.GetAsync(WebStoreServiceExtensions.CheckoutPagePath + "no-such-checkout");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>
    /// A missing or unknown token gives 401 even with a good link. With a good token, a link that
    /// is absent, empty, not a string, in an array or given twice gives 400.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"ReturnUrl\":\"app://paid\"}", HttpStatusCode.Unauthorized)]
    [InlineData("tok-unknown", "{\"ReturnUrl\":\"app://paid\"}", HttpStatusCode.Unauthorized)]
    [InlineData("buyer", "{}", HttpStatusCode.BadRequest)]
    [InlineData("buyer", "{\"ReturnUrl\":\"\"}", HttpStatusCode.BadRequest)]
    [InlineData("buyer", "{\"ReturnUrl\":7}", HttpStatusCode.BadRequest)]
    [InlineData("buyer", "[\"app://paid\"]", HttpStatusCode.BadRequest)]
    [InlineData("buyer", "{\"ReturnUrl\":\"app://paid\",\"ReturnUrl\":\"app://other\"}", HttpStatusCode.BadRequest)]
    public async Task A_checkout_is_refused_without_a_known_token_or_a_return_link(string? token, string body, HttpStatusCode expected)
    {
        // Attribute arguments must be constants, so "buyer" stands for the token that is only
        // known at run time; null sends no header at all.
        var headers = token is null ? [] : new[] { ("client_token", token == "buyer" ? _buyer.AccessToken : token) };

        var (status, _) = await _host.PostAsync(CheckoutPath, body, headers);

        Assert.Equal(expected, status);
        Assert.Empty(_store.Checkouts);
    }

    [Fact]
    public async Task The_price_list_is_a_top_level_array_and_the_test_list_when_asked()
    {
        var production = StandInHost.Json((await _host.PostAsync(PricesPath, "{\"GameId\":101,\"Currency\":\"USD\",\"CountryCode\":\"US\",\"IsTest\":false}")).Body);
        var test = StandInHost.Json((await _host.PostAsync(PricesPath, "{\"GameId\":101,\"IsTest\":true}")).Body);
        // An empty body is allowed here, unlike in guest sign-in, and gets the production list.
        var unsent = StandInHost.Json((await _host.PostAsync(PricesPath, string.Empty)).Body);

        Assert.Equal(_store.Prices.Select(price => price.Id), production.EnumerateArray().Select(price => price.GetProperty("id").GetInt32()));
        Assert.Equal(["id", "uId", "amount", "currency", "formattedPrice"], production[0].EnumerateObject().Select(property => property.Name));
        Assert.Equal(_store.TestPrices.Select(price => price.Id), test.EnumerateArray().Select(price => price.GetProperty("id").GetInt32()));
        // Compares the raw JSON, so order and formatting must match as well as the values.
        Assert.Equal(production.GetRawText(), unsent.GetRawText());
    }

    /// <summary>
    /// A repeated key, a body cut off after the colon and a bare value are each refused, although
    /// an empty body is accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"IsTest\":true,\"IsTest\":false}")]
    [InlineData("{\"IsTest\":")]
    [InlineData("true")]
    public async Task A_price_request_that_is_not_one_object_with_distinct_keys_is_a_400(string body)
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await _host.PostAsync(PricesPath, body)).Status);
    }

    [Fact]
    public async Task The_switches_script_refusals_and_a_raw_checkout_answer()
    {
        _store.CheckoutStatus = 500;
        _store.PricesStatus = 502;
        Assert.Equal(HttpStatusCode.InternalServerError, (await _host.PostAsync(CheckoutPath, "{\"ReturnUrl\":\"app://paid\"}", ("client_token", _buyer.AccessToken))).Status);
        Assert.Equal(HttpStatusCode.BadGateway, (await _host.PostAsync(PricesPath, "{}")).Status);

        _store.CheckoutStatus = null;
        _store.CheckoutBody = "{\"url\":\"\"}";
        // Sends neither a token nor a return link and still gets 200, so the scripted body is
        // answered ahead of both checks. It also records no checkout.
        Assert.Equal((HttpStatusCode.OK, "{\"url\":\"\"}"), await _host.PostAsync(CheckoutPath, "{}"));
        Assert.Empty(_store.Checkouts);
        // Two scripted refusals and one raw answer: requests to both endpoints are recorded in one
        // list, whatever the outcome.
        Assert.Equal(3, _store.Received.Count);
    }
}
