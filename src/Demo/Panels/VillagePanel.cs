/*
 * Draws one tab that drives game client objects with data made up in the constructor. The
 * constructor wires the routing, the village context, the input fields, the user data and the
 * notice check. `Draw` then runs every section top to bottom, and each section returns the y at
 * which the next may start. Buttons act in the middle of drawing: they change the shared `_user`,
 * `_routing` or `_dailyTab` state, and later reads, in the same pass or the next, show the result.
 */
using System.Globalization;
using Quillmark.Demo.Gui;
using Quillmark.Engine;
using Quillmark.Engine.Ui;
using Quillmark.GameFragments.Host;
using Quillmark.GameFragments.Views;
using Raylib_cs;

namespace Quillmark.Demo.Panels;

/// <summary>
/// The game client fragments at work: village building focus, one editable input field at a time, the alliance
/// chimera entries with their preselected difficulty and time left, and the daily tab's notice check.
/// </summary>
public sealed class VillagePanel : IPanel
{
    private readonly LogFeed _log;
    private readonly Routing _routing = new();
    private readonly List<Building> _buildings =
        [new("Town hall"), new("Barracks"), new("Forge"), new("Library"), new("Market")];

    private readonly VillageContext _village;
    private readonly List<InputField> _fields = [];
    private readonly UserData _user;
    private readonly AllianceChimeraViewData _chimeras;
    private readonly DailyTabContext _dailyTab = new();
    /// <summary>
    /// Made once in the constructor and called again at each draw, so its answer can follow changes
    /// to `_user` and `_dailyTab`.
    /// </summary>
    private readonly Func<bool> _needToShowNotice;
    private readonly StaticOffer[] _staticOffers = [new() { OfferId = 501, Type = StaticOfferType.Daily }];
    /// <summary>
    /// A difficulty cast to a number. It only decides which row gets the "&gt;" marker; selecting,
    /// attacking and the tutorial button overwrite it.
    /// </summary>
    private long _selectedEnemy;

    public VillagePanel(LogFeed log)
    {
        _log = log;
        Root = World.CreateObject("panel:Village");

        _village = new VillageContext(_routing, _buildings);
        _village.Enable();
        _routing.SetChain([ViewKey.Village]);
        // Subscribed after the context is enabled and the chain set, so a change raised by those
        // two calls is not logged.
        _village.IsAnyBuildingFocused.Changed += (focused, _) => _log.Add(Theme.Info, $"[village] Any building focused: {focused}");

        var form = World.CreateObject("village.form", Root);
        foreach (var name in new[] { "Hero name", "Guild tag", "Motto" })
        {
            // The object name uses the first word only: "Hero name" gives "village.field.hero".
            // First words must therefore differ between fields.
            var field = Fields.Create(form, "village.field." + name.Split(' ')[0].ToLowerInvariant(), name);
            // Fields start locked.
            field.Interactable = false;
            _fields.Add(field);
        }

        // Added after the loop, when the form's three fields exist.
        form.AddComponent<InputFieldActivation>();

        // Server time and all the dates below come from this one clock, so the time left is
        // measured on the same scale.
        var clock = TimeProvider.System;
        _user = new UserData
        {
            PlayerId = 7001,
            ServerTime = new ServerTime(clock),
            Alliance = new AllianceData
            {
                HighestUnlockedChimeraDifficulty = AllianceChimeraDifficulty.Hard,
                AreChimerasActive = true,
                Chimeras =
                [
                    new AllianceChimera { Difficulty = AllianceChimeraDifficulty.Easy, HealthLeft = 0 },
                    new AllianceChimera { Difficulty = AllianceChimeraDifficulty.Normal, HealthLeft = 12_000 },
                    new AllianceChimera { Difficulty = AllianceChimeraDifficulty.Hard, HealthLeft = 55_000 },
                    new AllianceChimera { Difficulty = AllianceChimeraDifficulty.Brutal, HealthLeft = 90_000 },
                ],
                ChimeraDynamicData = new ChimeraDynamicData
                {
                    CurrentCycleStart = clock.GetUtcNow().AddHours(-1),
                    NextCycleStart = clock.GetUtcNow().AddHours(23),
                },
            },
            Offers = [new UserOffer { OfferId = 777, OrderId = 1, IsGive = true, ValidUntil = clock.GetUtcNow().AddDays(1) }],
        };
        // The 24 hours match the dates above, which run from one hour ago to 23 hours ahead;
        // change them together.
        _chimeras = new AllianceChimeraViewData(new GameStaticData { ChimeraSettings = new ChimeraSettings { HoursBetweenCycles = 24, InactivePhaseHours = 12 } }, _user.ServerTime);
        // Needs `_user` and `_chimeras` complete, so it comes after both.
        _selectedEnemy = _chimeras.EnemyIdForSelection(_user);
        _dailyTab.ShowingOffer = new ShowingOffer(1, 501);
        _needToShowNotice = _dailyTab.SetUpDglNotice(_staticOffers, _user);
    }

    public string Title => "Village";

    public SceneObject Root { get; }

    /// <summary>
    /// Returns the height used: the lower end of the two columns plus a margin of 12, relative to
    /// the top of the area.
    /// </summary>
    public float Draw(Painter painter, Rectangle area)
    {
        Painter.Panel(area, "Village (game client fragments)");
        var x = area.X + 12;
        var y = area.Y + 36;
        var left = DrawBuildings(painter, x, y, Math.Min(480, area.Width - 24));
        left = DrawFields(x, left + 12);

        // Two columns when they fit side by side, else the chimeras and the notice go under the profile.
        var wide = area.Width >= 920;
        // The right column starts 10 after the widest left column (480). At the limit of 920 it is
        // 920 - 12 - 502 = 406 wide.
        var rightX = wide ? x + 490 : x;
        var rightWidth = wide ? area.X + area.Width - 12 - rightX : area.Width - 24;
        var right = DrawChimeras(painter, rightX, wide ? y : left + 12, rightWidth);
        right = DrawNotice(painter, rightX, right + 12, rightWidth);
        return Math.Max(left, right) + 12 - area.Y;
    }

    private float DrawBuildings(Painter painter, float x, float y, float width)
    {
        y += Painter.Paragraph("Buildings: click to focus; the HUD on top drops the focus", x, y, width, Theme.Text) + 4;
        var buildings = new ButtonRow(x, y, width, 40, 6);
        for (var i = 0; i < _buildings.Count; i++)
        {
            var building = _buildings[i];
            // Read before the press is handled, so the star of a newly focused building appears at
            // the next draw.
            var label = building.IsFocused ? "* " + building.Name : building.Name;
            if (painter.Button(label, buildings.Next(90), "building:" + building.Name))
            {
                _village.FocusBuilding(building);
                _log.Add(Theme.Info, $"[village] Focused {building.Name}: index {_village.CurrentState.FocusedBuildingIndex}");
            }
        }

        y = buildings.Bottom + 8;
        // Taken once, so that a press does what the label said. `CloseTop` runs only when the HUD
        // is on top and so cannot close the village view under it.
        var hudOpen = _routing.TopView == ViewKey.VillageHUD;
        if (painter.Button(hudOpen ? "Close HUD" : "Open HUD", new Rectangle(x, y, 110, 28), "village:HUD"))
        {
            if (hudOpen)
            {
                _routing.CloseTop();
            }
            else
            {
                _routing.Open(ViewKey.VillageHUD);
                _log.Add(Theme.Info, $"[village] HUD on top: focused index {_village.CurrentState.FocusedBuildingIndex}");
            }
        }

        // Read after the button, so a press shows in the chain text at once.
        var chain = string.Join(" > ", _routing.ActiveViewChain);
        var text = Painter.Paragraph($"View chain: {chain}   focused index: {_village.CurrentState.FocusedBuildingIndex}", x + 120, y + 6, width - 120, Theme.Muted);
        // The text starts 6 below the button's top. Whichever reaches lower counts: text 16 high
        // leaves 28, text 32 high gives 38.
        return y + Math.Max(28, text + 6);
    }

    /// <summary>
    /// Only moves the fields and labels their state. Each takes 34 (28 high, 6 apart), so three
    /// fields end at y + 126.
    /// </summary>
    private float DrawFields(float x, float y)
    {
        Painter.Label("Profile: only the last tapped field is editable", x, y, Theme.Text, Theme.SmallFontSize);
        for (var i = 0; i < _fields.Count; i++)
        {
            Fields.Place(_fields[i], new Rectangle(x, y + 24 + (i * 34), 300, 28));
            var state = _fields[i].IsEditing ? "editing" : _fields[i].Interactable ? "interactable" : "locked";
            Painter.Label(state, x + 310, y + 30 + (i * 34), _fields[i].IsEditing ? Theme.Success : Theme.Muted, Theme.SmallFontSize);
        }

        return y + 24 + (_fields.Count * 34);
    }

    private float DrawChimeras(Painter painter, float x, float y, float width)
    {
        Painter.Label("Alliance chimeras", x, y, Theme.Text, Theme.SmallFontSize);
        // Keeps the 80 wide button inside the column: a width of 406 puts it at 326, while 460 or
        // more leaves it at 380.
        var attackX = x + Math.Min(380, width - 80);
        var row = y + 24;
        foreach (var enemy in _chimeras.Enemies(_user, id =>
        {
            _selectedEnemy = id;
            _log.Add(Theme.Info, $"[village] Chimera selected: {(AllianceChimeraDifficulty)id}");
        }))
        {
            var difficulty = (AllianceChimeraDifficulty)enemy.EnemyId;
            // Relies on each enemy having an entry of the same difficulty in the alliance's list;
            // `Find` returns null otherwise and the next line would throw.
            var chimera = _user.Alliance.Chimeras.Find(c => c.Difficulty == difficulty)!;
            var attacked = chimera.AttackInfoByUserId.ContainsKey(_user.PlayerId);
            var marker = enemy.EnemyId == _selectedEnemy ? "> " : "  ";
            var text = $"{marker}{difficulty,-9} {(enemy.Unlocked ? "unlocked" : "locked")}  {(chimera.IsDefeated ? "defeated" : "hp " + chimera.HealthLeft.ToString(CultureInfo.InvariantCulture))}{(attacked ? "  attacked" : string.Empty)}";
            Painter.Label(Painter.Fit(text, (int)(attackX - x - 8), Theme.SmallFontSize), x, row + 6, enemy.Unlocked ? Theme.Info : Theme.Muted, Theme.SmallFontSize);
            if (painter.Button("Attack", new Rectangle(attackX, row, 80, 26), "attack:" + difficulty))
            {
                // Records the attack under the player's id and leaves `HealthLeft` as it is; a
                // second press replaces the entry. The preselection is asked for afterwards so
                // that it sees the attack.
                chimera.AttackInfoByUserId[_user.PlayerId] = new ChimeraAttackInfo { Attacks = 1, Damage = 1000 };
                _selectedEnemy = _chimeras.EnemyIdForSelection(_user);
                _log.Add(Theme.Info, $"[village] Attacked {difficulty}; preselected {(AllianceChimeraDifficulty)_selectedEnemy}");
            }

            row += 30;
        }

        var tutorial = _user.CurrentTutorialStep == TutorialStep.FeatureChimeraUnlock;
        if (painter.Button(tutorial ? "End tutorial" : "Tutorial step", new Rectangle(x, row + 4, 130, 26), "village:Tutorial"))
        {
            _user.CurrentTutorialStep = tutorial ? null : TutorialStep.FeatureChimeraUnlock;
            // Asked again because the step has just changed; this replaces whatever was selected
            // by hand.
            _selectedEnemy = _chimeras.EnemyIdForSelection(_user);
            _log.Add(Theme.Info, $"[village] Tutorial step {(_user.CurrentTutorialStep?.ToString() ?? "none")}; preselected {(AllianceChimeraDifficulty)_selectedEnemy}");
        }

        // The format prints hours within a day and drops whole days, so 25 hours would read
        // 01:00:00. The cycle set up in the constructor starts below that, at 23 hours.
        var remaining = _chimeras.TryUpdateTimeRemaining(_user, out var time) ? time.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture) : "unknown";
        Painter.Label($"Next phase in {remaining}", x + 140, row + 10, Theme.Accent, Theme.SmallFontSize);
        return row + 30;
    }

    private float DrawNotice(Painter painter, float x, float y, float width)
    {
        Painter.Label("Daily tab", x, y, Theme.Text, Theme.SmallFontSize);
        // Never null here: the constructor sets an offer, and "Next offer" only swaps in another.
        var showing = _dailyTab.ShowingOffer!;
        var due = _needToShowNotice();
        Painter.Label($"Showing offer {showing.OfferId}: notice {(due ? "due" : "not due")}", x, y + 24, due ? Theme.Warning : Theme.Muted, Theme.SmallFontSize);
        // The two buttons span 78 + 100 = 178, so a width of 406 starts them at 228 and they end
        // at the column's edge.
        var buttonsX = x + Math.Min(300, width - 178);
        if (painter.Button("Seen", new Rectangle(buttonsX, y + 20, 70, 26), "notice:Seen"))
        {
            _user.SeenOfferNotices.Add(showing.OfferId);
            // Calls the check again, since `due` was read before the offer was marked as seen.
            _log.Add(Theme.Info, $"[village] Notice of offer {showing.OfferId} seen; due now: {_needToShowNotice()}");
        }

        if (painter.Button("Next offer", new Rectangle(buttonsX + 78, y + 20, 100, 26), "notice:Next"))
        {
            // Switches between the static daily offer 501 and the user's own offer 777, so both
            // sources of offers can be tried.
            _dailyTab.ShowingOffer = showing.OfferId == 501 ? new ShowingOffer(2, 777) : new ShowingOffer(1, 501);
        }

        return y + 50;
    }

    private sealed class Building(string name) : VillageContext.IFocusableBuilding
    {
        public string Name { get; } = name;

        /// <summary>
        /// The panel only reads this; focus is requested through `FocusBuilding`.
        /// </summary>
        public bool IsFocused { get; set; }
    }
}
