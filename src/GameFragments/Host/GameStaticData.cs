namespace Quillmark.GameFragments.Host;

/// <summary>The game's static data, as far as the fragments read it.</summary>
public sealed class GameStaticData
{
    /// <summary>The chimera's settings, or null when the static data have none.</summary>
    public ChimeraSettings? ChimeraSettings { get; set; }
}
