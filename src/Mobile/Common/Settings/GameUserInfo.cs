namespace Quillmark.Mobile.Common.Settings;

/// <summary>The host's billing identity of the player, read by the Aptoide billing.</summary>
public sealed class GameUserInfo
{
    /// <summary>The player's platform account id in decimal, or null.</summary>
    public string? PortalSocialId { get; set; }

    /// <summary>The player's social id in the game.</summary>
    public string? UserSocialId { get; set; }
}
