namespace Quillmark.Mobile.Common.Settings;

/// <summary>Social networks known to the maker's platform, declared for hosts; the SDK does not use them.</summary>
public enum SocialNetwork
{
    /// <summary>Facebook.</summary>
    Facebook = 10,

    /// <summary>Google.</summary>
    Google = 14,

    /// <summary>Twitch.</summary>
    Twitch = 22,

    /// <summary>Microsoft.</summary>
    Microsoft = 23,

    /// <summary>Apple.</summary>
    Apple = 26,

    /// <summary>Epic Games.</summary>
    EpicGames = 27,

    /// <summary>Steam.</summary>
    Steam = 28,

    /// <summary>Discord.</summary>
    Discord = 29,

    /// <summary>PayPal.</summary>
    PayPal = 30,
}
