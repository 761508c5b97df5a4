namespace Quillmark.GameFragments.Host;

/// <summary>The kinds of alliance enemies.</summary>
public enum AllianceEnemyType
{
    /// <summary>The alliance boss.</summary>
    AllianceBoss = 1,

    /// <summary>The hydra.</summary>
    Hydra = 2,

    /// <summary>The chimera.</summary>
    Chimera = 3,
}
