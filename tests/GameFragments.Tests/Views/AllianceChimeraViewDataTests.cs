using Microsoft.Extensions.Time.Testing;
using Quillmark.GameFragments.Host;
using Quillmark.GameFragments.Views;

namespace Quillmark.GameFragments.Tests.Views;

public sealed class AllianceChimeraViewDataTests
{
    private const long Me = 1001;
    private const long Ally = 2002;
    private static readonly DateTimeOffset _cycleStart = new(2026, 12, 26, 0, 0, 0, TimeSpan.Zero);

    private readonly FakeTimeProvider _clock = new(_cycleStart.AddHours(5));
    private readonly GameStaticData _staticData = new() { ChimeraSettings = new ChimeraSettings { HoursBetweenCycles = 24, InactivePhaseHours = 8 } };
    private readonly UserData _user = new() { PlayerId = Me };
    private readonly AllianceChimeraViewData _view;

    public AllianceChimeraViewDataTests()
    {
        _view = new AllianceChimeraViewData(_staticData, new ServerTime(_clock));
        _user.Alliance.ChimeraDynamicData = new ChimeraDynamicData { CurrentCycleStart = _cycleStart, NextCycleStart = _cycleStart.AddHours(24) };
    }

    [Fact]
    public void The_enemy_type_is_chimera()
    {
        Assert.Equal(AllianceEnemyType.Chimera, AllianceChimeraViewData.Type);
        Assert.Equal(3, (int)AllianceChimeraViewData.Type);
    }

    [Fact]
    public void Enemies_are_one_entry_per_chimera_made_as_the_sequence_is_read()
    {
        var selected = new List<long>();
        AddChimeras(AllianceChimeraDifficulty.Easy, AllianceChimeraDifficulty.Hard);
        _user.Alliance.HighestUnlockedChimeraDifficulty = AllianceChimeraDifficulty.Normal;

        var enemies = _view.Enemies(_user, selected.Add);
        AddChimeras(AllianceChimeraDifficulty.Normal);
        var entries = enemies.ToList();

        Assert.Equal([(1L, true), (3L, false), (2L, true)], entries.Select(e => (e.EnemyId, e.Unlocked)));
        Assert.All(entries, e => Assert.Equal(AllianceEnemyType.Chimera, e.Type));
        new AllianceEnemyItemContext(entries[1]).Select();
        Assert.Equal([3L], selected);
    }

    [Fact]
    public void Enemies_are_all_locked_while_the_alliance_has_unlocked_no_difficulty()
    {
        AddChimeras(AllianceChimeraDifficulty.Unknown, AllianceChimeraDifficulty.Easy);

        Assert.All(_view.Enemies(_user, _ => { }), e => Assert.False(e.Unlocked));
    }

    [Fact]
    public void The_tutorial_step_of_the_chimera_preselects_one_whatever_the_chimeras()
    {
        AddChimeras(AllianceChimeraDifficulty.Brutal);
        Attack(0, Me);
        _user.CurrentTutorialStep = TutorialStep.FeatureChimeraUnlock;

        Assert.Equal(1, _view.EnemyIdForSelection(_user));
    }

    [Theory]
    [InlineData("2,5 attacked by me", null, 5)]
    [InlineData("2 attacked by me, 5 by an ally", null, 2)]
    [InlineData("2 attacked by me, 5 attacked by me and defeated", null, 2)]
    [InlineData("none attacked", 4, 3)]
    [InlineData("none attacked", 2, 2)]
    [InlineData("none attacked", null, 1)]
    [InlineData("5 attacked by an ally", 6, 3)]
    [InlineData("5 attacked by me and defeated", null, 1)]
    public void The_preselected_difficulty_follows_the_players_attacks_then_the_unlocked_difficulty(string attacks, int? highestUnlocked, long expected)
    {
        AddChimeras(AllianceChimeraDifficulty.Normal, AllianceChimeraDifficulty.Nightmare, AllianceChimeraDifficulty.Easy);
        _user.Alliance.HighestUnlockedChimeraDifficulty = (AllianceChimeraDifficulty?)highestUnlocked;
        _user.CurrentTutorialStep = TutorialStep.Completed;
        switch (attacks)
        {
            case "2,5 attacked by me":
                Attack(0, Me, Ally);
                Attack(1, Me);
                break;
            case "2 attacked by me, 5 by an ally":
                Attack(0, Me);
                Attack(1, Ally);
                break;
            case "2 attacked by me, 5 attacked by me and defeated":
                Attack(0, Me);
                Attack(1, Me);
                _user.Alliance.Chimeras[1].HealthLeft = 0;
                break;
            case "5 attacked by an ally":
                Attack(1, Ally);
                break;
            case "5 attacked by me and defeated":
                Attack(1, Me);
                _user.Alliance.Chimeras[1].HealthLeft = 0;
                break;
        }

        Assert.Equal(expected, _view.EnemyIdForSelection(_user));
    }

    [Theory]
    [InlineData(true, 5, 19)]
    [InlineData(false, 5, 3)]
    [InlineData(true, 23.5, 0.5)]
    public void The_time_remaining_runs_from_the_current_cycle_start_by_the_phases_hours(bool active, double hoursIn, double expectedHours)
    {
        _user.Alliance.AreChimerasActive = active;
        _clock.SetUtcNow(_cycleStart.AddHours(hoursIn));

        Assert.True(_view.TryUpdateTimeRemaining(_user, out var time));
        Assert.Equal(TimeSpan.FromHours(expectedHours), time);
    }

    [Fact]
    public void A_past_cycle_gives_zero()
    {
        _user.Alliance.AreChimerasActive = false;
        _clock.SetUtcNow(_cycleStart.AddHours(9));

        Assert.True(_view.TryUpdateTimeRemaining(_user, out var time));
        Assert.Equal(TimeSpan.Zero, time);
    }

    [Fact]
    public void Data_not_yet_updated_for_now_count_from_the_next_cycle_start()
    {
        _user.Alliance.AreChimerasActive = true;
        _clock.SetUtcNow(_cycleStart.AddHours(30));

        Assert.True(_view.TryUpdateTimeRemaining(_user, out var time));
        Assert.Equal(TimeSpan.FromHours(18), time);
    }

    [Fact]
    public void Missing_settings_or_dynamic_data_give_false()
    {
        var noSettings = new AllianceChimeraViewData(new GameStaticData(), new ServerTime(_clock));
        Assert.False(noSettings.TryUpdateTimeRemaining(_user, out _));

        _user.Alliance.ChimeraDynamicData = null;
        Assert.False(_view.TryUpdateTimeRemaining(_user, out var time));
        Assert.Equal(TimeSpan.Zero, time);
    }

    private void AddChimeras(params AllianceChimeraDifficulty[] difficulties)
    {
        foreach (var difficulty in difficulties)
        {
            _user.Alliance.Chimeras.Add(new AllianceChimera { Difficulty = difficulty, HealthLeft = 1_000_000 });
        }
    }

    private void Attack(int chimera, params long[] players)
    {
        foreach (var player in players)
        {
            _user.Alliance.Chimeras[chimera].AttackInfoByUserId[player] = new ChimeraAttackInfo { Attacks = 1, Damage = 10 };
        }
    }
}
