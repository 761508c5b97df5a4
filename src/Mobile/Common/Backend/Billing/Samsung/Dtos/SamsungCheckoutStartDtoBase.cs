namespace Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;

/// <summary>
/// The body of the start request "purchases/start/v1": the ten keys common to both kinds of start, in this order.
/// Exactly one derived record is sent: <see cref="SamsungCheckoutStartDto"/> or <see cref="SamsungCheckoutUnitedStartDto"/>.
/// </summary>
#pragma warning disable CA1051, IDE1006 // The field names are the JSON keys of the wire.
public abstract class SamsungCheckoutStartDtoBase
{
    /// <summary>The game's key at the billing server; "" when not set. Never shown in the clear in a log.</summary>
    public string appKey = string.Empty;

    /// <summary>The player's segment.</summary>
    public int segmentId;

    /// <summary>"qm" followed by the user's id in decimal.</summary>
    public string userSocialId = string.Empty;

    /// <summary>The host's session id.</summary>
    public string sessionId = string.Empty;

    /// <summary>Never filled: always "".</summary>
    public string userEmail = string.Empty;

    /// <summary>The platform's number at the billing server: always 27.</summary>
    public int platformId = 27;

    /// <summary>The id of the purchase click.</summary>
    public string buyClickId = string.Empty;

    /// <summary>The device's unique identifier.</summary>
    public string deviceUniqueId = string.Empty;

    /// <summary>The pack's title.</summary>
    public string offerTitle = string.Empty;

    /// <summary>The host's free text, passed through.</summary>
    public string customData = string.Empty;

    /// <summary>A copy whose <see cref="appKey"/> is replaced by <paramref name="mask"/>, for the request log line.</summary>
    internal SamsungCheckoutStartDtoBase WithAppKey(string mask)
    {
        var copy = (SamsungCheckoutStartDtoBase)MemberwiseClone();
        copy.appKey = mask;
        return copy;
    }
}
#pragma warning restore CA1051, IDE1006
