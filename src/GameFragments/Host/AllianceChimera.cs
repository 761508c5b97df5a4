namespace Quillmark.GameFragments.Host;

/// <summary>One chimera of the player's alliance.</summary>
public sealed class AllianceChimera
{
    /// <summary>The chimera's difficulty.</summary>
    public AllianceChimeraDifficulty Difficulty { get; set; }

    /// <summary>The health the chimera has left.</summary>
    public long HealthLeft { get; set; }

    /// <summary>Each attacking player's attacks, by player id.</summary>
    public Dictionary<long, ChimeraAttackInfo> AttackInfoByUserId { get; init; } = [];

    /// <summary>True once the chimera has no health left.</summary>
    public bool IsDefeated => HealthLeft <= 0;
}
