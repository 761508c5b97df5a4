namespace Quillmark.GameFragments.Host;

/// <summary>The difficulty of an alliance chimera; its number is also the chimera's enemy id.</summary>
public enum AllianceChimeraDifficulty
{
    /// <summary>Not known.</summary>
    Unknown = 0,

    /// <summary>Easy.</summary>
    Easy = 1,

    /// <summary>Normal.</summary>
    Normal = 2,

    /// <summary>Hard.</summary>
    Hard = 3,

    /// <summary>Brutal.</summary>
    Brutal = 4,

    /// <summary>Nightmare.</summary>
    Nightmare = 5,

    /// <summary>Ultra nightmare.</summary>
    UltraNightmare = 6,
}
