using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Views;

/// <summary>
/// The view data of the chimera among the alliance enemies: its entries, the difficulty to preselect and the time
/// left until the chimera's next phase change. Used on the main thread.
/// </summary>
/// <param name="staticData">The game's static data, which hold the chimera settings.</param>
/// <param name="serverTime">The server's clock.</param>
public sealed class AllianceChimeraViewData(GameStaticData staticData, ServerTime serverTime)
{
    private readonly GameStaticData _staticData = staticData ?? throw new ArgumentNullException(nameof(staticData));
    private readonly ServerTime _serverTime = serverTime ?? throw new ArgumentNullException(nameof(serverTime));

    /// <summary>The kind of enemy these data describe: always <see cref="AllianceEnemyType.Chimera"/>.</summary>
    public static AllianceEnemyType Type => AllianceEnemyType.Chimera;

    /// <summary>
    /// One entry per chimera of the player's alliance, in the alliance's order, made as the sequence is read. The
    /// enemy id is the chimera's difficulty number; an entry is unlocked when the alliance has unlocked its
    /// difficulty.
    /// </summary>
    public IEnumerable<AllianceEnemyItemContext.Params> Enemies(UserData user, Action<long> callback)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(callback);
        return Read(user.Alliance, callback);

        static IEnumerable<AllianceEnemyItemContext.Params> Read(AllianceData alliance, Action<long> callback)
        {
            foreach (var chimera in alliance.Chimeras)
            {
                var highest = alliance.HighestUnlockedChimeraDifficulty;
                var unlocked = highest is { } unlockedUpTo && chimera.Difficulty <= unlockedUpTo;
                yield return new AllianceEnemyItemContext.Params(Type, (long)chimera.Difficulty, callback, unlocked);
            }
        }
    }

    /// <summary>
    /// The enemy id (difficulty number) to preselect: 1 during the chimera's tutorial step; else the highest difficulty
    /// among the chimeras that the player has attacked and that are not defeated; else 1 when the alliance has unlocked
    /// no difficulty; else the smaller of the highest unlocked difficulty and the number of chimeras.
    /// </summary>
    public long EnemyIdForSelection(UserData user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (user.CurrentTutorialStep == TutorialStep.FeatureChimeraUnlock)
        {
            return 1;
        }

        var alliance = user.Alliance;
        long? highestAttacked = null;
        foreach (var chimera in alliance.Chimeras)
        {
            if (chimera.AttackInfoByUserId.Count > 0
                && chimera.AttackInfoByUserId.ContainsKey(user.PlayerId)
                && !chimera.IsDefeated)
            {
                var difficulty = (long)chimera.Difficulty;
                if (highestAttacked is null || difficulty > highestAttacked)
                {
                    highestAttacked = difficulty;
                }
            }
        }

        if (highestAttacked is { } attacked)
        {
            return attacked;
        }

        if (alliance.HighestUnlockedChimeraDifficulty is not { } highestUnlocked)
        {
            return 1;
        }

        return Math.Min((long)highestUnlocked, alliance.Chimeras.Count);
    }

    /// <summary>
    /// Works out the time left until the chimera's next phase change, zero when it is already past.
    /// </summary>
    /// <param name="user">The player's data.</param>
    /// <param name="time">The time left; zero when the method returns false.</param>
    /// <returns>False when the chimera settings or the chimera's dynamic data are missing.</returns>
    public bool TryUpdateTimeRemaining(UserData user, out TimeSpan time)
    {
        ArgumentNullException.ThrowIfNull(user);
        var settings = _staticData.ChimeraSettings;
        var dynamicData = user.Alliance.ChimeraDynamicData;
        if (settings is null || dynamicData is null)
        {
            time = default;
            return false;
        }

        var now = _serverTime.UtcNow;
        var start = dynamicData.IsNotUpdatedFor(now) ? dynamicData.NextCycleStart : dynamicData.CurrentCycleStart;
        var hours = user.Alliance.AreChimerasActive ? settings.HoursBetweenCycles : settings.InactivePhaseHours;
        var remaining = start + TimeSpan.FromHours(hours) - now;
        time = remaining < TimeSpan.Zero ? TimeSpan.Zero : remaining;
        return true;
    }
}
