namespace Quillmark.Mobile.Common.Backend.Billing.Entities;

/// <summary>The pack that the host wants to buy. The host creates it empty and fills it.</summary>
public sealed class Product
{
    /// <summary>The price id, if any.</summary>
    public int? PriceId { get; set; }

    /// <summary>The alternative price id, used by the app stores when <see cref="PriceId"/> is absent.</summary>
    public int? UnitedPriceId { get; set; }

    /// <summary>The player's segment.</summary>
    public int SegmentId { get; set; }

    /// <summary>Free text of the host, passed through.</summary>
    public string? CustomData { get; set; }

    /// <summary>The pack's title.</summary>
    public string? PackTitle { get; set; }

    /// <summary>The host's session id.</summary>
    public string? SessionId { get; set; }

    /// <summary>An id of the purchase click.</summary>
    public string? BuyClickId { get; set; }
}
