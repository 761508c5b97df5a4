namespace Quillmark.Mobile.Platforms.Portal.Billing;

/// <summary>How a web-store visit ended.</summary>
public sealed class WebStoreOpenResult
{
    /// <summary>Null or blank when the visit ended through the return link; otherwise why the browser could not be opened.</summary>
    public string? Error { get; set; }
}
