namespace Quillmark.GameFragments.Host;

/// <summary>
/// The player's avatar. The game defines a few hundred avatars whose ids have up to eight decimal digits; only a
/// few are named here, and any other id travels and is kept as its number.
/// </summary>
public enum UserAvatarId
{
    /// <summary>No avatar chosen.</summary>
    None = 0,

    /// <summary>The starting avatar.</summary>
    Default = 1,

    /// <summary>The knight.</summary>
    Knight = 101,

    /// <summary>The sorceress.</summary>
    Sorceress = 102,

    /// <summary>The ranger.</summary>
    Ranger = 103,

    /// <summary>The alliance champion, an event reward.</summary>
    AllianceChampion = 20001,

    /// <summary>The founder's avatar, given to the first players.</summary>
    Founder = 10000001,
}
