namespace Quillmark.Mobile.Common.Settings;

/// <summary>Settings of web-store builds.</summary>
public sealed class PortalSpecificSettings
{
    /// <summary>The address to which the web store sends the browser back after a checkout.</summary>
    public string? CheckoutRedirectUrl { get; set; }
}
