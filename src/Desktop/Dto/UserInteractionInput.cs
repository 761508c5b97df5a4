using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The request of "user_interaction".</summary>
public sealed class UserInteractionInput
{
    [Serialized]
    internal long[]? userIds;

    [Serialized]
    internal int interactionId;

    [Serialized]
    internal int portalGameId;

    /// <summary>The other users.</summary>
    public long[]? UserIds
    {
        get => userIds;
        set => userIds = value;
    }

    /// <summary>The kind of interaction.</summary>
    public int Interaction
    {
        get => interactionId;
        set => interactionId = value;
    }

    /// <summary>The game's id on the platform; the bridge writes its own game id here before every send.</summary>
    public int PortalGameId
    {
        get => portalGameId;
        set => portalGameId = value;
    }
}
