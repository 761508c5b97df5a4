using Quillmark.Mobile.Platforms.Portal.Billing;

namespace Quillmark.Mobile.Common.Settings;

/// <summary>Settings of web-store builds.</summary>
public sealed class PortalSpecificSettings
{
    /// <summary>The address to which the web store sends the browser back after a checkout.</summary>
    public string? CheckoutRedirectUrl { get; set; }

    /// <summary>
    /// A new launcher for the current <see cref="CheckoutRedirectUrl"/> on every read, so every checkout has its own
    /// return link and completion.
    /// </summary>
    /// <exception cref="ArgumentException">No redirect address is set.</exception>
    public IWebStoreLauncher WebStoreLauncher => new BrowserWebStoreLauncher(CheckoutRedirectUrl!);
}
