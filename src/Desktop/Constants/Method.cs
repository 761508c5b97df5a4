namespace Quillmark.Desktop.Constants;

/// <summary>The method names of the launcher link, one per launcher operation.</summary>
public static class Method
{
    /// <summary>The signed-in user's game info.</summary>
    public const string GetUserGameInfo = "get_user_game_info";

    /// <summary>The price list.</summary>
    public const string GetPrices = "get_prices";

    /// <summary>A checkout of a pack.</summary>
    public const string Checkout = "checkout";

    /// <summary>The game's sign-in of the player has completed.</summary>
    public const string UserSignInComplete = "user_signin_complete";

    /// <summary>Schedules one local notification (no reply).</summary>
    public const string ScheduleNotification = "schedule_notification";

    /// <summary>Schedules several local notifications (no reply).</summary>
    public const string ScheduleNotifications = "schedule_notifications";

    /// <summary>Cancels one local notification (no reply).</summary>
    public const string CancelNotification = "cancel_notification";

    /// <summary>Clears every local notification (no reply).</summary>
    public const string ClearNotifications = "clear_notifications";

    /// <summary>An interaction of the player with other users.</summary>
    public const string UserInteraction = "user_interaction";

    /// <summary>Opens the launcher's invitation window.</summary>
    public const string OpenInvitationWindow = "open_invitation_window";

    /// <summary>Opens the launcher's security settings window.</summary>
    public const string OpenSecuritySettings = "open_security_settings";
}
