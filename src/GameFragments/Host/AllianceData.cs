namespace Quillmark.GameFragments.Host;

/// <summary>The player's alliance, as far as its chimeras go.</summary>
public sealed class AllianceData
{
    /// <summary>The alliance's chimeras, in the alliance's order.</summary>
    public List<AllianceChimera> Chimeras { get; init; } = [];

    /// <summary>The highest chimera difficulty the alliance has unlocked, or null when it has unlocked none.</summary>
    public AllianceChimeraDifficulty? HighestUnlockedChimeraDifficulty { get; set; }

    /// <summary>Whether the chimeras are in their active phase (else in their inactive phase).</summary>
    public bool AreChimerasActive { get; set; }

    /// <summary>The chimera cycles as the server last told them, or null before it has.</summary>
    public ChimeraDynamicData? ChimeraDynamicData { get; set; }
}
