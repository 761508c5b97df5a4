namespace Quillmark.GameFragments.Host;

/// <summary>The keys of the game's views, as the routing names them; only a few are listed here.</summary>
public enum ViewKey
{
    /// <summary>No view.</summary>
    None = 0,

    /// <summary>The village screen.</summary>
    Village = 1032,

    /// <summary>The village's overlay, drawn over the village screen.</summary>
    VillageHUD = 1033,

    /// <summary>The daily offers tab.</summary>
    DailyTab = 1101,

    /// <summary>The alliance enemies screen.</summary>
    AllianceEnemies = 1210,
}
