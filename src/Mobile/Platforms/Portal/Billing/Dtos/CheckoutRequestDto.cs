namespace Quillmark.Mobile.Platforms.Portal.Billing.Dtos;

/// <summary>The body of the web store's checkout request.</summary>
public sealed class CheckoutRequestDto
{
    /// <summary>The locale name of the device language, such as "en-US".</summary>
    public string? Locale;

    /// <summary>The host's free text.</summary>
    public string? CustomData;

    /// <summary>The pack's title.</summary>
    public string? OfferTitle;

    /// <summary>The checkout type; always 1.</summary>
    public int Type = 1;

    /// <summary>Always <see cref="Dtos.PlatformType.PortalMobile"/>.</summary>
    public PlatformType PlatformType = PlatformType.PortalMobile;

    /// <summary>The price id, 0 when absent.</summary>
    public int PriceId;

    /// <summary>The alternative price id, 0 when absent.</summary>
    public int UnitedPriceId;

    /// <summary>The player's segment.</summary>
    public int SegmentId;

    /// <summary>The host's session id.</summary>
    public string? SessionId;

    /// <summary>The id of the purchase click.</summary>
    public string? BuyClickId;

    /// <summary>The device unique identifier.</summary>
    public string? DeviceUniqueId;

    /// <summary>"test" for test payments, else "prod".</summary>
    public string Checkout = "prod";

    /// <summary>The return link of this checkout.</summary>
    public string? ReturnUrl;

    /// <summary>The application key.</summary>
    public string? AppKey;
}
