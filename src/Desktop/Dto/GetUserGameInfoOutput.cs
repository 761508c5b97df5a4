using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The signed-in user as the launcher describes it: the reply of "get_user_game_info".</summary>
public sealed class GetUserGameInfoOutput
{
    [Serialized]
    internal string? uid;

    [Serialized]
    internal string? name;

    [Serialized]
    internal string? email;

    [Serialized]
    internal string[]? f;

    [Serialized]
    internal string? q;

    [Serialized]
    internal string? pic;

    [Serialized]
    internal string? locale;

    [Serialized]
    internal string? referrer;

    [Serialized]
    internal string? lp;

    [Serialized]
    internal string? access_token;

    [Serialized]
    internal string? currency;

    [Serialized]
    internal string? country;

    [Serialized]
    internal string? uniqueIdentifier;

    [Serialized]
    internal string? usi;

    [Serialized]
    internal string? gci;

    [Serialized]
    internal string? td;

    [Serialized]
    internal string? ht;

    [Serialized]
    internal int pht;

    [Serialized]
    internal string? v;

    [Serialized]
    internal string? bv;

    [Serialized]
    internal string? fbid;

    [Serialized]
    internal string? facebook_access_token;

    [Serialized]
    internal int gid;

    /// <summary>The player's user id on the platform, as text.</summary>
    public string? Uid
    {
        get => uid;
        set => uid = value;
    }

    /// <summary>The user name.</summary>
    public string? Name
    {
        get => name;
        set => name = value;
    }

    /// <summary>The e-mail address.</summary>
    public string? Email
    {
        get => email;
        set => email = value;
    }

    /// <summary>The ids of the player's friends.</summary>
    public string[]? FriendsIds
    {
        get => f;
        set => f = value;
    }

    /// <summary>URL parameters.</summary>
    public string? UrlParams
    {
        get => q;
        set => q = value;
    }

    /// <summary>The address of the avatar picture.</summary>
    public string? AvatarUrl
    {
        get => pic;
        set => pic = value;
    }

    /// <summary>The user's locale.</summary>
    public string? Locale
    {
        get => locale;
        set => locale = value;
    }

    /// <summary>The referrer.</summary>
    public string? Referrer
    {
        get => referrer;
        set => referrer = value;
    }

    /// <summary>The landing page.</summary>
    public string? LandingPage
    {
        get => lp;
        set => lp = value;
    }

    /// <summary>The user's access token.</summary>
    public string? AccessToken
    {
        get => access_token;
        set => access_token = value;
    }

    /// <summary>The user's currency.</summary>
    public string? Currency
    {
        get => currency;
        set => currency = value;
    }

    /// <summary>The user's country.</summary>
    public string? Country
    {
        get => country;
        set => country = value;
    }

    /// <summary>The unique identifier.</summary>
    public string? UniqueIdentifier
    {
        get => uniqueIdentifier;
        set => uniqueIdentifier = value;
    }

    /// <summary>The Unbotify session id.</summary>
    public string? UnbotifySessionId
    {
        get => usi;
        set => usi = value;
    }

    /// <summary>The Google Analytics id.</summary>
    public string? GoogleAnalyticsId
    {
        get => gci;
        set => gci = value;
    }

    /// <summary>Tracking data.</summary>
    public string? TrackingData
    {
        get => td;
        set => td = value;
    }

    /// <summary>The host type.</summary>
    public string? HostType
    {
        get => ht;
        set => ht = value;
    }

    /// <summary>The portal host type.</summary>
    public int PortalHostType
    {
        get => pht;
        set => pht = value;
    }

    /// <summary>The version.</summary>
    public string? Version
    {
        get => v;
        set => v = value;
    }

    /// <summary>The build version.</summary>
    public string? BuildVersion
    {
        get => bv;
        set => bv = value;
    }

    /// <summary>The Facebook user id.</summary>
    public string? FacebookUserId
    {
        get => fbid;
        set => fbid = value;
    }

    /// <summary>The Facebook access token.</summary>
    public string? FacebookAccessToken
    {
        get => facebook_access_token;
        set => facebook_access_token = value;
    }

    /// <summary>The game id.</summary>
    public int GameId
    {
        get => gid;
        set => gid = value;
    }

    /// <summary>"uid:" and the user id, then "|Email:" and the e-mail address.</summary>
    public override string ToString() => "uid:" + uid + "|Email:" + email;
}
