namespace Quillmark.GameFragments.Host;

/// <summary>The difficulty of an alliance boss; travels as its number.</summary>
public enum AllianceBossTypeId
{
    /// <summary>Easy.</summary>
    Easy = 0,

    /// <summary>Normal.</summary>
    Normal = 1,

    /// <summary>Hard.</summary>
    Hard = 2,

    /// <summary>Brutal.</summary>
    Brutal = 3,

    /// <summary>Nightmare.</summary>
    Nightmare = 4,

    /// <summary>Ultra nightmare.</summary>
    UltraNightmare = 5,
}
