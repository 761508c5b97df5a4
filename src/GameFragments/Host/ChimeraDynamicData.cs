namespace Quillmark.GameFragments.Host;

/// <summary>What the game server last told about the chimera cycles.</summary>
public sealed class ChimeraDynamicData
{
    /// <summary>When the current chimera cycle started.</summary>
    public DateTimeOffset CurrentCycleStart { get; set; }

    /// <summary>When the next chimera cycle starts.</summary>
    public DateTimeOffset NextCycleStart { get; set; }

    /// <summary>
    /// True when these data are not yet updated for <paramref name="now"/>: the next cycle has begun but the server's
    /// news of it has not arrived, so <see cref="CurrentCycleStart"/> still names the cycle before.
    /// </summary>
    public bool IsNotUpdatedFor(DateTimeOffset now) => now >= NextCycleStart;
}
