namespace Quillmark.Services.Launcher;

/// <summary>
/// The records that a launcher peer answers its methods with, as JSON texts of the reply's "s". A test sets them
/// before (or between) requests; each answer reads the value current when the request arrives.
/// </summary>
public sealed class LauncherReplies
{
    /// <summary>The user of "get_user_game_info".</summary>
    public string UserGameInfo { get; set; } =
        "{\"uid\":\"1001\",\"name\":\"Peer Player\",\"email\":\"player@quillmark.example\",\"f\":[\"1002\",\"1003\"],\"q\":\"\",\"pic\":\"\","
        + "\"locale\":\"en\",\"referrer\":\"\",\"lp\":\"\",\"access_token\":\"peer-token\",\"currency\":\"USD\",\"country\":\"US\","
        + "\"uniqueIdentifier\":\"peer-device\",\"usi\":\"\",\"gci\":\"\",\"td\":\"\",\"ht\":\"desktop\",\"pht\":1,\"v\":\"1.0\",\"bv\":\"100\","
        + "\"fbid\":\"\",\"facebook_access_token\":\"\",\"gid\":0}";

    /// <summary>The price list of "get_prices" (a JSON array).</summary>
    public string Prices { get; set; } =
        "[{\"id\":1,\"uid\":101,\"amount\":4.99,\"currency\":\"USD\",\"formattedPrice\":\"$4.99\"},"
        + "{\"id\":2,\"uid\":102,\"amount\":9.99,\"currency\":\"USD\",\"formattedPrice\":\"$9.99\"}]";

    /// <summary>The result of "checkout".</summary>
    public string Checkout { get; set; } = "{\"result\":{\"isSuccess\":true,\"bankUrl\":\"\"}}";

    /// <summary>The reply of "user_signin_complete".</summary>
    public string UserSignInComplete { get; set; } = "{}";

    /// <summary>The result of "user_interaction".</summary>
    public string UserInteraction { get; set; } = "{\"isSuccess\":true,\"errorMessage\":\"\"}";

    /// <summary>The reply of "open_invitation_window".</summary>
    public string OpenInvitationWindow { get; set; } = "{}";

    /// <summary>The result of "open_security_settings".</summary>
    public string OpenSecuritySettings { get; set; } = "{\"isSuccess\":true}";
}
