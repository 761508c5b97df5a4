namespace Quillmark.Platform.Samsung;

/// <summary>The answer to a product-details query: one record per known item.</summary>
#pragma warning disable CA1051, CA1002, IDE1006 // Plain record with the plugin's field names.
public sealed class ProductInfoList
{
    /// <summary>The error, absent or with code 0 when the operation succeeded.</summary>
    public ErrorVo? errorInfo;

    /// <summary>The results; never absent (empty when there is nothing to report).</summary>
    public List<ProductVo> results = [];
}
#pragma warning restore CA1051, CA1002, IDE1006
