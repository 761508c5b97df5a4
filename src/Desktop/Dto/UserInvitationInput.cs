using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The request of "open_invitation_window".</summary>
public sealed class UserInvitationInput
{
    [Serialized]
    internal int portalGameId;

    /// <summary>The game's id on the platform; the bridge writes its own game id here before every send.</summary>
    public int PortalGameId
    {
        get => portalGameId;
        set => portalGameId = value;
    }
}
