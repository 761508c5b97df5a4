/*
 * Pins the shape of the billing results and price objects: what the success and failure factories
 * fill in, what a new product holds by default, and how a price is read from and written to JSON.
 * The tests build the objects directly and need no server, dispatcher or frame, so each one stands
 * alone.
 */
using Quillmark.Engine.Json;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Dtos;
using Quillmark.Mobile.Common.Backend.Billing.Entities;

namespace Quillmark.Mobile.Tests.Common.Backend;

public sealed class BillingContractTests
{
    [Fact]
    public void Success_results_carry_no_message_and_code_none()
    {
        var checkout = CheckoutResult.Success();
        var start = BillingInitializationResult.Success();
        var prices = GetPricesResult.Success([new ProductPriceDto { Id = 3 }]);

        Assert.Equal((true, null, ErrorCode.None), (checkout.IsSuccess, checkout.Message, checkout.ErrorCode));
        Assert.Equal((true, null, ErrorCode.None), (start.IsSuccess, start.Message, start.ErrorCode));
        Assert.Equal((true, null, ErrorCode.None), (prices.IsSuccess, prices.Message, prices.ErrorCode));
        Assert.Equal(3, Assert.Single(prices.Prices!).Id);
    }

    [Fact]
    public void Failed_results_carry_the_message_and_code_and_no_prices()
    {
        var prices = GetPricesResult.Failed("store offline", ErrorCode.BillingUnknown);
        var checkout = CheckoutResult.Failed("cancelled", ErrorCode.BillingPaymentCancelled);

        // The code is compared as the number 300, which pins the numeric value of BillingUnknown
        // and not just its name, so renumbering the enumeration breaks this test.
        Assert.Equal((false, "store offline", 300), (prices.IsSuccess, prices.Message, (int)prices.ErrorCode));
        Assert.Null(prices.Prices);
        Assert.Equal((false, "cancelled", ErrorCode.BillingPaymentCancelled), (checkout.IsSuccess, checkout.Message, checkout.ErrorCode));
    }

    [Fact]
    public void A_new_product_has_no_price_ids()
    {
        var product = new Product();

        Assert.Null(product.PriceId);
        Assert.Null(product.UnitedPriceId);
        Assert.Equal(0, product.SegmentId);
    }

    [Fact]
    public void A_price_reads_all_five_keys_and_writes_them_in_order()
    {
        var price = PlainJson.Read<ProductPriceDto>("{\"id\":5,\"uId\":9,\"amount\":1.5,\"currency\":\"EUR\",\"formattedPrice\":\"1,50 €\"}")!;

        Assert.Equal((5, 9, 1.5, "EUR", "1,50 €"), (price.Id, price.UId, price.Amount, price.Currency, price.FormattedPrice));
        // Unset members are still written: the ids as 0 and the unset formattedPrice as an empty
        // string, not null. The double 2 is written without a decimal point.
        Assert.Equal("{\"id\":0,\"uId\":0,\"amount\":2,\"currency\":\"USD\",\"formattedPrice\":\"\"}", PlainJson.Write(new ProductPriceDto { Amount = 2, Currency = "USD" }));
    }
}
