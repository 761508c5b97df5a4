/*
 * Tests the price query, which takes a map from store item id to the host's own number and gives
 * back prices under those numbers. Most tests go through the GetPrices helper, which pumps until
 * the callback has run. Price texts are checked through the returned amounts, and problems with
 * single items through error records, because a bad or unknown item does not fail the whole query.
 * A store error or a missing plugin does fail it.
 */
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Platforms.Samsung.Billing;
using Quillmark.Platform.Samsung;

namespace Quillmark.Mobile.Tests.Samsung;

public sealed class SamsungPricesTests : SamsungBillingTest
{
    [Fact]
    public void Prices_follow_the_host_map_with_bad_texts_as_zero_and_unknown_items_left_out()
    {
        // The comma becomes a dot, so "1,299.00" turns into "1.299.00", which is no number and
        // gives the amount 0.
        Store.AddItem("gems_1299", "1,299.00", "€1,299.00", "EUR");
        Store.AddItem("free_gift", "0", "Free", "EUR");
        var billing = NewBilling();

        // The map values are the ids the host gets back, so gems_100 must return as 11. The store
        // does not know ghost, so 12 may not appear.
        var result = GetPrices(billing, new Dictionary<string, int> { ["gems_100"] = 11, ["ghost"] = 12, ["gems_1299"] = 13, ["free_gift"] = 14 });

        Assert.True(result.IsSuccess);
        // A bad amount does not remove an item: 13 and 14 stay in the list with 0.0 and keep their
        // formatted text for display.
        Assert.Equal(
            [(11, 0.99, "EUR", "€0,99"), (13, 0.0, "EUR", "€1,299.00"), (14, 0.0, "EUR", "Free")],
            result.Prices!.Select(static price => (price.Id, price.Amount, price.Currency!, price.FormattedPrice!)));
        Assert.All(result.Prices!, static price => Assert.Equal(0, price.UId));
        // The whole map goes to the store in one call, in map order and with the unknown id
        // included; ghost is sorted out only from the answer.
        Assert.Equal("gems_100,ghost,gems_1299,free_gift", Assert.Single(Store.Calls).Arguments);
        // The unreadable price leaves two records and the zero price one, after the record for the
        // unknown item.
        Assert.Equal(
            [
                ("SamsungBilling. GetPrices. Product with key: ghost, not found!", ErrorCode.BillingItemUnavailable),
                ("SamsungBilling. GetPrices. Product 1.299.00 is bad!", ErrorCode.Internal),
                ("SamsungBilling. GetPrices. Product 1.299.00 is bad!", ErrorCode.Internal),
                ("SamsungBilling. GetPrices. Product 0 is bad!", ErrorCode.Internal),
            ],
            Errors().Select(static log => (log.Message, log.ErrorCode)));
        Assert.StartsWith("SamsungBilling. GetPrices. mItemId: gems_100, mReserved1: , mConsumableYN: Y, ", Messages()[0], StringComparison.Ordinal);
        // The raw record shows the store's own text, "0,99", before the comma is replaced for
        // parsing.
        Assert.Contains("mItemPriceString: €0,99, mItemPrice: 0,99, mTieredPrice: , mTieredPriceString: , mItemId: gems_1299, ", Messages()[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(" 1.5 ", 1.5)]
    [InlineData("(2.5)", -2.5)]
    [InlineData("3.5-", -3.5)]
    [InlineData("1e2", 100.0)]
    [InlineData("¤4,25", 4.25)]
    [InlineData("NaN", 0.0)]
    [InlineData("Infinity", 0.0)]
    [InlineData("", 0.0)]
    public void Price_texts_parse_by_the_invariant_culture(string text, double expected)
    {
        // The same text serves as price and as formatted price; only the parsed amount is checked.
        Store.AddItem("odd", text, text);
        var billing = NewBilling();

        var result = GetPrices(billing, new Dictionary<string, int> { ["odd"] = 1 });

        // "¤4,25" shows both rules at once: the comma turns into a dot and the invariant currency
        // sign is accepted, giving 4.25. Brackets or a trailing minus make the amount negative,
        // while NaN and Infinity give 0 although they parse as doubles.
        Assert.Equal(expected, Assert.Single(result.Prices!).Amount);
    }

    [Fact]
    public void An_empty_map_asks_for_no_items_and_succeeds_empty()
    {
        var billing = NewBilling();

        var result = GetPrices(billing, new Dictionary<string, int>());

        Assert.Empty(result.Prices!);
        // An empty map is not answered early; the store is still called once.
        Assert.Equal(string.Empty, Assert.Single(Store.Calls).Arguments);
    }

    [Fact]
    public void A_store_error_fails_the_price_query_with_the_mapped_code()
    {
        Store.FailNext(GalaxyStoreOperation.ProductsDetails, -1008, "offline", "wifi");
        var billing = NewBilling();

        var result = GetPrices(billing, new Dictionary<string, int> { ["gems_100"] = 11 });

        // The message joins the code and both store texts, and -1008 maps to NetworkNotAvailable.
        // The same message and code must also be logged once.
        Assert.Equal((false, "SamsungBilling. GetPrices errorCode:-1008: offline, wifi", ErrorCode.NetworkNotAvailable), (result.IsSuccess, result.Message, result.ErrorCode));
        Assert.Equal((result.Message, result.ErrorCode), Errors().Select(static log => (log.Message, log.ErrorCode)).Single());
    }

    [Fact]
    public void Without_the_plugin_the_price_query_fails_with_billing_initialization()
    {
        var billing = NewBilling(initialize: false);
        GetPricesResult? outcome = null;

        // The helper is not used here: without the plugin the callback runs inside the call, so
        // the outcome can be read on the next line with no frame pumped.
        billing.GetPrices(new Dictionary<string, int> { ["gems_100"] = 11 }, result => outcome = result);

        Assert.Equal((false, SamsungBilling.UnavailableMessage, ErrorCode.BillingInitialization), (outcome!.IsSuccess, outcome.Message, outcome.ErrorCode));
        Assert.Single(Errors());
    }

    private static GetPricesResult GetPrices(SamsungBilling billing, Dictionary<string, int> map)
    {
        GetPricesResult? outcome = null;
        billing.GetPrices(map, result => outcome = result);
        // The callback may come some frames later, so frames are pumped until it has set the
        // outcome.
        PumpUntil(() => outcome is not null, "the prices");
        return outcome!;
    }
}
