using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The request of "cancel_notification".</summary>
public sealed class CancelNotificationInput
{
    [Serialized]
    internal int portalGameId;

    [Serialized]
    internal int i;

    /// <summary>The game's id on the platform; the bridge writes its own game id here before every send.</summary>
    public int PortalGameId
    {
        get => portalGameId;
        set => portalGameId = value;
    }

    /// <summary>The notification to cancel.</summary>
    public int Id
    {
        get => i;
        set => i = value;
    }
}
