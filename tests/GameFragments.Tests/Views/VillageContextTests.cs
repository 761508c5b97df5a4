using Quillmark.GameFragments.Host;
using Quillmark.GameFragments.Views;

namespace Quillmark.GameFragments.Tests.Views;

public sealed class VillageContextTests
{
    private readonly Routing _routing = new();
    private readonly Building[] _buildings = [new("hall"), new("forge"), new("tower"), new("mill")];
    private readonly VillageContext _village;

    public VillageContextTests()
    {
        _village = new VillageContext(_routing, _buildings);
        _routing.Open(ViewKey.Village);
    }

    [Fact]
    public void Focusing_a_building_unfocuses_the_others_and_records_its_index()
    {
        _village.FocusBuilding(_buildings[0]);
        _village.FocusBuilding(_buildings[2]);

        Assert.Equal([false, false, true, false], _buildings.Select(b => b.IsFocused));
        Assert.Equal(2, _village.CurrentState.FocusedBuildingIndex);
        Assert.True(_village.IsAnyBuildingFocused.Value);
    }

    [Fact]
    public void A_building_outside_the_list_is_focused_with_index_minus_one()
    {
        _village.FocusBuilding(_buildings[1]);
        var stranger = new Building("stranger");

        _village.FocusBuilding(stranger);

        Assert.Equal(-1, _village.CurrentState.FocusedBuildingIndex);
        Assert.True(_village.IsAnyBuildingFocused.Value);
        Assert.True(stranger.IsFocused);
        Assert.All(_buildings, b => Assert.False(b.IsFocused));
    }

    [Fact]
    public void Focusing_none_after_the_third_building_clears_everything()
    {
        _village.FocusBuilding(_buildings[2]);

        _village.FocusBuilding(null);

        Assert.All(_buildings, b => Assert.False(b.IsFocused));
        Assert.Equal(-1, _village.CurrentState.FocusedBuildingIndex);
        Assert.False(_village.IsAnyBuildingFocused.Value);
    }

    [Fact]
    public void Unfocusing_all_touches_only_focused_buildings_and_leaves_the_state()
    {
        _village.FocusBuilding(_buildings[3]);
        foreach (var building in _buildings)
        {
            building.Writes = 0;
        }

        _village.UnfocusAllBuildingContexts();

        Assert.Equal([0, 0, 0, 1], _buildings.Select(b => b.Writes));
        Assert.Equal(3, _village.CurrentState.FocusedBuildingIndex);
        Assert.True(_village.IsAnyBuildingFocused.Value);
    }

    [Fact]
    public void The_village_overlay_becoming_the_top_view_drops_the_focus()
    {
        _village.Enable();
        _village.FocusBuilding(_buildings[1]);

        _routing.Open(ViewKey.VillageHUD);

        Assert.False(_buildings[1].IsFocused);
        Assert.Equal(-1, _village.CurrentState.FocusedBuildingIndex);
        Assert.False(_village.IsAnyBuildingFocused.Value);
    }

    [Theory]
    [InlineData(new[] { ViewKey.VillageHUD, ViewKey.DailyTab })]
    [InlineData(new[] { ViewKey.Village })]
    [InlineData(new ViewKey[0])]
    public void A_chain_whose_top_view_is_not_the_overlay_leaves_the_focus(ViewKey[] chain)
    {
        _village.Enable();
        _village.FocusBuilding(_buildings[1]);

        _routing.SetChain(chain);

        Assert.True(_buildings[1].IsFocused);
        Assert.Equal(1, _village.CurrentState.FocusedBuildingIndex);
        Assert.True(_village.IsAnyBuildingFocused.Value);
    }

    [Fact]
    public void Only_an_enabled_context_listens_to_the_view_chain()
    {
        _village.FocusBuilding(_buildings[0]);
        _routing.Open(ViewKey.VillageHUD);
        Assert.True(_buildings[0].IsFocused);

        _village.Enable();
        _village.Enable();
        _village.Disable();
        _routing.SetChain([ViewKey.Village, ViewKey.VillageHUD]);

        Assert.True(_buildings[0].IsFocused);
    }

    [Fact]
    public void A_context_disabled_by_an_earlier_listener_of_the_same_change_leaves_the_focus()
    {
        // The screen that closes the village hears of the change first and disables its context.
        _routing.ActiveViewChainChanged += _ => _village.Disable();
        _village.Enable();
        _village.FocusBuilding(_buildings[2]);

        _routing.Open(ViewKey.VillageHUD);

        Assert.False(_village.IsEnabled);
        Assert.True(_buildings[2].IsFocused);
        Assert.Equal(2, _village.CurrentState.FocusedBuildingIndex);
        Assert.True(_village.IsAnyBuildingFocused.Value);
    }

    private sealed class Building(string name) : VillageContext.IFocusableBuilding
    {
        private bool _isFocused;

        public int Writes { get; set; }

        public bool IsFocused
        {
            get => _isFocused;
            set
            {
                Writes++;
                _isFocused = value;
            }
        }

        public override string ToString() => name;
    }
}
