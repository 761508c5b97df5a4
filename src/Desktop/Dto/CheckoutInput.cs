using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The pack to buy, as the host describes it to the checkout operation. Its two optional price ids live only in the object; the checkout sends one of them in its wire form.</summary>
public class CheckoutInput
{
    [Serialized]
    internal int portalGameId;

    [Serialized]
    internal string? appId;

    [Serialized]
    internal int segmentId;

    [Serialized]
    internal string? customData;

    [Serialized]
    internal string? packTitle;

    [Serialized]
    internal ClientType clientType;

    [Serialized]
    internal string? sessionId;

    [Serialized]
    internal string? buyClickId;

    [Serialized]
    internal UpsellCheckoutInput? upsell;

    [Serialized]
    internal string? trackingData;

    /// <summary>The game's id on the platform; the bridge writes its own game id here before every send.</summary>
    public int PortalGameId
    {
        get => portalGameId;
        set => portalGameId = value;
    }

    /// <summary>The application's id.</summary>
    public string? AppId
    {
        get => appId;
        set => appId = value;
    }

    /// <summary>The segment id.</summary>
    public int SegmentId
    {
        get => segmentId;
        set => segmentId = value;
    }

    /// <summary>The caller's own text.</summary>
    public string? CustomData
    {
        get => customData;
        set => customData = value;
    }

    /// <summary>The title of the pack.</summary>
    public string? PackTitle
    {
        get => packTitle;
        set => packTitle = value;
    }

    /// <summary>The kind of client.</summary>
    public ClientType ClientType
    {
        get => clientType;
        set => clientType = value;
    }

    /// <summary>The session id.</summary>
    public string? SessionId
    {
        get => sessionId;
        set => sessionId = value;
    }

    /// <summary>The id of the click that started the purchase.</summary>
    public string? BuyClickId
    {
        get => buyClickId;
        set => buyClickId = value;
    }

    /// <summary>The upsell offer shown with the pack.</summary>
    public UpsellCheckoutInput? Upsell
    {
        get => upsell;
        set => upsell = value;
    }

    /// <summary>The tracking text.</summary>
    public string? TrackingData
    {
        get => trackingData;
        set => trackingData = value;
    }

    /// <summary>The price id of the pack (not written itself).</summary>
    public int? PricePackId { get; set; }

    /// <summary>The united price id of the pack (not written itself).</summary>
    public int? UnitedPriceId { get; set; }

    /// <summary>Copies the written fields of another input.</summary>
    private protected void CopyFrom(CheckoutInput input)
    {
        portalGameId = input.portalGameId;
        appId = input.appId;
        segmentId = input.segmentId;
        customData = input.customData;
        packTitle = input.packTitle;
        clientType = input.clientType;
        sessionId = input.sessionId;
        buyClickId = input.buyClickId;
        upsell = input.upsell;
        trackingData = input.trackingData;
    }
}
