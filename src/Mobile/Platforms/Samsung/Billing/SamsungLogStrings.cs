/*
 * Turns answer records of the Samsung store plugin into single-line texts for logging. The
 * overloads of Dump are chosen by the argument's static type, so a bare null literal would not
 * compile without a cast. Purchases, owned products and products go through Field, which fixes the
 * "name: value" layout, while consume results build a tighter layout of their own. No state is
 * shared: each call fills its own StringBuilder, and a null argument gives a text instead of an
 * exception.
 */
using System.Globalization;
using System.Text;
using Quillmark.Platform.Samsung;

namespace Quillmark.Mobile.Platforms.Samsung.Billing;

/// <summary>The texts of the plugin's answer records in the billing's log records.</summary>
internal static class SamsungLogStrings
{
    /// <summary>
    /// A null purchase is swapped for a fresh PurchaseVo, so the text still lists each field name,
    /// with the values a new object holds.
    /// </summary>
    public static string Dump(PurchaseVo? purchase)
    {
        var text = new StringBuilder("PurchaseVO (");
        purchase ??= new PurchaseVo();
        Field(text, "mPurchaseId", purchase.mPurchaseId);
        Field(text, "mItemId", purchase.mItemId);
        Field(text, "mReserved1", purchase.mReserved1);
        Field(text, "mConsumableYN", purchase.mConsumableYN);
        Field(text, "mReserved2", purchase.mReserved2);
        Field(text, "mType", purchase.mType);
        Field(text, "mCurrencyCode", purchase.mCurrencyCode);
        Field(text, "mCurrencyUnit", purchase.mCurrencyUnit);
        Field(text, "mItemDesc", purchase.mItemDesc);
        Field(text, "mItemName", purchase.mItemName);
        Field(text, "mOrderId", purchase.mOrderId);
        Field(text, "mPaymentId", purchase.mPaymentId);
        Field(text, "mPurchaseDate", purchase.mPurchaseDate);
        Field(text, "mVerifyUrl", purchase.mVerifyUrl);
        Field(text, "mItemDownloadUrl", purchase.mItemDownloadUrl);
        Field(text, "mItemImageUrl", purchase.mItemImageUrl);
        Field(text, "mItemPriceString", purchase.mItemPriceString);
        // The last flag closes the bracket opened by the heading, so it must stay on the final
        // field if fields are added or reordered.
        Field(text, "mPassThroughParam", purchase.mPassThroughParam, last: true);
        return text.ToString();
    }

    /// <summary>
    /// Null and empty lists both give "List&lt;OwnedProductVo&gt; ()". Each entry closes its own
    /// bracket through its last field, and the final Append closes the list's.
    /// </summary>
    public static string Dump(IEnumerable<OwnedProductVo>? owned)
    {
        var text = new StringBuilder("List<OwnedProductVo> (");
        foreach (var item in owned ?? [])
        {
            text.Append("OwnedProductVO (");
            Field(text, "mPurchaseId", item.mPurchaseId);
            Field(text, "mItemId", item.mItemId);
            Field(text, "mConsumableYN", item.mConsumableYN);
            Field(text, "mType", item.mType);
            Field(text, "mCurrencyCode", item.mCurrencyCode);
            Field(text, "mCurrencyUnit", item.mCurrencyUnit);
            Field(text, "mItemDesc", item.mItemDesc);
            Field(text, "mItemName", item.mItemName);
            Field(text, "mPaymentId", item.mPaymentId);
            Field(text, "mPurchaseDate", item.mPurchaseDate);
            Field(text, "mItemPriceString", item.mItemPriceString);
            Field(text, "mPassThroughParam", item.mPassThroughParam, last: true);
        }

        return text.Append(')').ToString();
    }

    /// <summary>
    /// Unlike the other lists, this text has no heading or brackets: entries run on, each starting
    /// at its "mItemId: ", and a null or empty list gives an empty string.
    /// </summary>
    public static string Dump(IEnumerable<ProductVo>? products)
    {
        var text = new StringBuilder();
        foreach (var item in products ?? [])
        {
            Field(text, "mItemId", item.mItemId);
            Field(text, "mReserved1", item.mReserved1);
            Field(text, "mConsumableYN", item.mConsumableYN);
            Field(text, "mReserved2", item.mReserved2);
            Field(text, "mType", item.mType);
            Field(text, "mCurrencyCode", item.mCurrencyCode);
            Field(text, "mCurrencyUnit", item.mCurrencyUnit);
            Field(text, "mItemDesc", item.mItemDesc);
            Field(text, "mItemName", item.mItemName);
            Field(text, "mItemDownloadUrl", item.mItemDownloadUrl);
            Field(text, "mItemImageUrl", item.mItemImageUrl);
            Field(text, "mItemPriceString", item.mItemPriceString);
            Field(text, "mItemPrice", item.mItemPrice);
            Field(text, "mTieredPrice", item.mTieredPrice);
            Field(text, "mTieredPriceString", item.mTieredPriceString);
        }

        return text.ToString();
    }

    /// <summary>
    /// One entry with id p1, code 0 and text ok gives "List&lt;ConsumeVo&gt;
    /// ((mPurchaseId:p1,mStatusCode:0,mStatusString:ok))". Nothing separates neighbouring entries
    /// but their brackets. The invariant culture keeps the code's digits and sign the same on every
    /// device.
    /// </summary>
    public static string Dump(IEnumerable<ConsumeVo>? consumed)
    {
        var text = new StringBuilder("List<ConsumeVo> (");
        foreach (var item in consumed ?? [])
        {
            text.Append("(mPurchaseId:").Append(item.mPurchaseId)
                .Append(",mStatusCode:").Append(item.mStatusCode.ToString(CultureInfo.InvariantCulture))
                .Append(",mStatusString:").Append(item.mStatusString).Append(')');
        }

        return text.Append(')').ToString();
    }

    /// <summary>
    /// A null value appends nothing, so it reads like an empty one: "mItemId: , ". The closing form
    /// ends in a space, which parts an entry from whatever follows it.
    /// </summary>
    private static void Field(StringBuilder text, string name, string? value, bool last = false) =>
        text.Append(name).Append(": ").Append(value).Append(last ? ") " : ", ");
}
