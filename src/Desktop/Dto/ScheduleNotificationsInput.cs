using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The request of "schedule_notifications".</summary>
public sealed class ScheduleNotificationsInput
{
    [Serialized]
    internal int portalGameId;

    [Serialized]
    internal LocalNotification[]? n;

    /// <summary>The game's id on the platform; the bridge writes its own game id here before every send.</summary>
    public int PortalGameId
    {
        get => portalGameId;
        set => portalGameId = value;
    }

    /// <summary>The notifications.</summary>
    public LocalNotification[]? Notifications
    {
        get => n;
        set => n = value;
    }
}
