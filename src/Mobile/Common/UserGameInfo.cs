namespace Quillmark.Mobile.Common;

/// <summary>
/// The signed-in user, handed to the host by the user operations and to store billing. Kept in memory only.
/// </summary>
public sealed class UserGameInfo
{
    /// <summary>The player's account id.</summary>
    public long Uid;

    /// <summary>Whether the account was just created.</summary>
    public bool IsNewUser;

    /// <summary>The access token of the web account service.</summary>
    public string? AccessToken;

    /// <summary>The tracking payload: UTF-8 JSON in Base64.</summary>
    public string? TrackingData;

    /// <summary>The host's name, such as "Portal" or "Samsung".</summary>
    public string? HostType;

    /// <summary>The host's id, such as 11 or 12.</summary>
    public int PortalHostType;

    /// <summary>The user name stored on the device, if the host stored one.</summary>
    public string? UserName { get; set; }
}
