/*
 * Builds one-line log texts from store purchases and products; nothing is stored between calls, as
 * each call fills its own StringBuilder. Both purchase texts go through AppendPurchase, which
 * fixes the field order and the masking in one place, while products are written out inside their
 * own loop. SecretMask hides the purchase secrets before they reach the text, and Number formats
 * the numeric values.
 */
using System.Globalization;
using System.Text;
using Quillmark.Mobile.Plugins.Script;

namespace Quillmark.Mobile.Platforms.Aptoide.Billing;

/// <summary>The texts by which Aptoide billing writes store purchases and products into its log records.</summary>
/// <remarks>Purchase tokens, signed purchase texts and signatures are masked.</remarks>
internal static class AptoideDescriptions
{
    /// <summary>One purchase: "Purchase (sku: ..., ... signature: ...) ".</summary>
    public static string Purchase(Purchase purchase)
    {
        var text = new StringBuilder();
        // AppendPurchase leaves its bracket open, so the caller has to close it: here with ") ",
        // in the list with "),".
        AppendPurchase(text, purchase);
        return text.Append(") ").ToString();
    }

    /// <summary>A list of purchases: "List&lt;Purchase&gt; (" then each purchase ending in "),", then ")".</summary>
    public static string PurchaseList(IEnumerable<Purchase>? purchases)
    {
        var text = new StringBuilder("List<Purchase> (");
        // A null list counts as empty and gives "List<Purchase> ()"; null entries are skipped,
        // because AppendPurchase reads its argument unchecked.
        foreach (var purchase in (purchases ?? []).Where(static purchase => purchase is not null))
        {
            AppendPurchase(text, purchase);
            // The comma follows the last purchase too, so two entries give "List<Purchase>
            // (Purchase (...),Purchase (...),)".
            text.Append("),");
        }

        return text.Append(')').ToString();
    }

    /// <summary>A list of products: "List&lt;ProductDetails&gt; (" then "ProductDetails (...), " for each, then ")".</summary>
    public static string ProductList(IEnumerable<ProductDetails>? products)
    {
        var text = new StringBuilder("List<ProductDetails> (");
        foreach (var product in (products ?? []).Where(static product => product is not null))
        {
            // Each entry closes its own bracket and adds ", ", also after the last, so one product
            // ends the text with "), )". A null string appends nothing and leaves its label with
            // an empty value.
            text.Append("ProductDetails (appPrice: ").Append(product.appPrice).Append(", ")
                .Append("appcPriceAmountMicros: ").Append(Number(product.appcPriceAmountMicros)).Append(", ")
                .Append("appcPriceCurrencyCode: ").Append(product.appcPriceCurrencyCode).Append(", ")
                .Append("description: ").Append(product.description).Append(", ")
                .Append("fiatPrice: ").Append(product.fiatPrice).Append(", ")
                .Append("fiatPriceAmountMicros: ").Append(Number(product.fiatPriceAmountMicros)).Append(", ")
                .Append("fiatPriceCurrencyCode: ").Append(product.fiatPriceCurrencyCode).Append(", ")
                .Append("itemType: ").Append(product.itemType).Append(", ")
                .Append("price: ").Append(product.price).Append(", ")
                .Append("priceAmountMicros: ").Append(Number(product.priceAmountMicros)).Append(", ")
                .Append("priceCurrencyCode: ").Append(product.priceCurrencyCode).Append(", ")
                .Append("sku: ").Append(product.sku).Append(", ")
                .Append("title: ").Append(product.title).Append(", ")
                .Append("type: ").Append(product.type).Append("), ");
        }

        return text.Append(')').ToString();
    }

    /// <summary>
    /// Ends after the signature without a closing bracket. Token, originalJson and signature pass
    /// through SecretMask.Value; the other fields are written as they are, so a new field holding a
    /// secret needs the same call.
    /// </summary>
    private static void AppendPurchase(StringBuilder text, Purchase purchase) =>
        text.Append("Purchase (sku: ").Append(purchase.sku).Append(", ")
            .Append("isAutoRenewing: ").Append(purchase.isAutoRenewing ? "True" : "False").Append(", ")
            .Append("packageName: ").Append(purchase.packageName).Append(", ")
            .Append("token: ").Append(SecretMask.Value(purchase.token)).Append(", ")
            .Append("developerPayload: ").Append(purchase.developerPayload).Append(", ")
            .Append("itemType: ").Append(purchase.itemType).Append(", ")
            .Append("orderId: ").Append(purchase.orderId).Append(", ")
            .Append("purchaseState: ").Append(Number(purchase.purchaseState)).Append(", ")
            .Append("purchaseTime: ").Append(Number(purchase.purchaseTime)).Append(", ")
            .Append("appPrice: ").Append(purchase.appPrice).Append(", ")
            .Append("originalJson: ").Append(SecretMask.Value(purchase.originalJson)).Append(", ")
            .Append("signature: ").Append(SecretMask.Value(purchase.signature));

    /// <summary>
    /// The invariant culture keeps the minus sign the same on every device; there are no group
    /// separators, so 1990000 gives "1990000".
    /// </summary>
    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
