using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Tracking;

/// <summary>The body of the direct-launch event: the game was started without the launcher.</summary>
internal sealed class DirectGameLaunchEventDto
{
    [Serialized]
    internal string en = "DirectGameLaunch";

    [Serialized]
    internal int gid;

    [Serialized]
    internal long upid;

    /// <summary>The game id.</summary>
    public int GameId
    {
        get => gid;
        set => gid = value;
    }

    /// <summary>The stored user id (0 when none).</summary>
    public long CorvaneId
    {
        get => upid;
        set => upid = value;
    }
}
