using Quillmark.Desktop.Extensions;
using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The request of "user_signin_complete".</summary>
public sealed class UserSignInCompleteInput
{
    [Serialized]
    internal int portalGameId;

    [Serialized]
    internal long clientUserId;

    [Serialized]
    internal string? clientLocale;

    [Serialized]
    internal int newUser;

    [Serialized]
    internal string? inGameName;

    [Serialized]
    internal string? inGameAvatar;

    /// <summary>The game's id on the platform; the bridge writes its own game id here before every send.</summary>
    public int PortalGameId
    {
        get => portalGameId;
        set => portalGameId = value;
    }

    /// <summary>The player's id in the game.</summary>
    public long ClientUserId
    {
        get => clientUserId;
        set => clientUserId = value;
    }

    /// <summary>The player's locale.</summary>
    public string? Locale
    {
        get => clientLocale;
        set => clientLocale = value;
    }

    /// <summary>Whether the player is new (travels as 0 or 1).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The stored number is neither 0 nor 1.</exception>
    public bool IsNewUser
    {
        get => newUser.DeserializeToBool();
        set => newUser = value.SerializeToInt();
    }

    /// <summary>The player's name in the game.</summary>
    public string? InGameName
    {
        get => inGameName;
        set => inGameName = value;
    }

    /// <summary>The player's avatar in the game.</summary>
    public string? InGameAvatar
    {
        get => inGameAvatar;
        set => inGameAvatar = value;
    }
}
