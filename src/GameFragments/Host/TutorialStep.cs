namespace Quillmark.GameFragments.Host;

/// <summary>The steps of the game's tutorial; only a few are listed here.</summary>
public enum TutorialStep
{
    /// <summary>The first step.</summary>
    Welcome = 1,

    /// <summary>The step that shows the alliance screen.</summary>
    FeatureAllianceUnlock = 200,

    /// <summary>The step that introduces the chimera.</summary>
    FeatureChimeraUnlock = 240,

    /// <summary>The tutorial is over.</summary>
    Completed = 1000,
}
