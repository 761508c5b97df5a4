namespace Quillmark.GameFragments.Host;

/// <summary>The view model of one entry in the alliance enemies list.</summary>
/// <param name="parameters">What the entry shows.</param>
public sealed class AllianceEnemyItemContext(AllianceEnemyItemContext.Params parameters)
{
    /// <summary>What the entry shows.</summary>
    public Params Parameters { get; } = parameters ?? throw new ArgumentNullException(nameof(parameters));

    /// <summary>Selects the entry's enemy: calls its select callback with the enemy id.</summary>
    public void Select() => Parameters.SelectCallback(Parameters.EnemyId);

    /// <summary>What one enemy entry shows.</summary>
    /// <param name="Type">The enemy's kind.</param>
    /// <param name="EnemyId">The enemy's id within its kind.</param>
    /// <param name="SelectCallback">Called with <paramref name="EnemyId"/> when the entry is selected.</param>
    /// <param name="Unlocked">Whether the alliance may fight the enemy.</param>
    public sealed record Params(AllianceEnemyType Type, long EnemyId, Action<long> SelectCallback, bool Unlocked);
}
