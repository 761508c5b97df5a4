namespace Quillmark.GameFragments.Host;

/// <summary>The chimera's settings in the static game data.</summary>
public sealed class ChimeraSettings
{
    /// <summary>The hours from the start of one chimera cycle to the next, while the chimeras are active.</summary>
    public double HoursBetweenCycles { get; set; }

    /// <summary>The hours that the inactive phase lasts.</summary>
    public double InactivePhaseHours { get; set; }
}
