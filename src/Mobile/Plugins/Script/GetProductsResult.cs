namespace Quillmark.Mobile.Plugins.Script;

/// <summary>The answer to a product query ("ProductsGetResult").</summary>
public sealed class GetProductsResult : ActionResult
{
    /// <summary>The products, as the message listed them; null when it listed none.</summary>
    public List<ProductDetails>? products;
}
