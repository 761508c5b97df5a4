namespace Quillmark.Mobile.Platforms.Portal.Billing;

/// <summary>Opens one web-store checkout in the browser and waits for its return link.</summary>
public interface IWebStoreLauncher
{
    /// <summary>The return link of this checkout.</summary>
    string ReturnUrl { get; set; }

    /// <summary>Opens the checkout page; the task completes once, on any thread, when the visit has ended.</summary>
    /// <param name="checkoutUrl">The web store page to open.</param>
    Task<WebStoreOpenResult> Open(string checkoutUrl);
}
