namespace Quillmark.GameFragments.Host;

/// <summary>One player's attacks on one chimera.</summary>
public sealed class ChimeraAttackInfo
{
    /// <summary>How many times the player attacked.</summary>
    public int Attacks { get; set; }

    /// <summary>The damage the player dealt in all.</summary>
    public long Damage { get; set; }
}
