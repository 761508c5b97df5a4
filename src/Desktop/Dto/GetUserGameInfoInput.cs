using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The request of "get_user_game_info".</summary>
public sealed class GetUserGameInfoInput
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
