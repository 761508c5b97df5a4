namespace Quillmark.Mobile.Platforms.Portal.Billing.Dtos;

/// <summary>The platform type of a web-store checkout.</summary>
public enum PlatformType
{
    /// <summary>The web store opened from a mobile build.</summary>
    PortalMobile = 6,
}
