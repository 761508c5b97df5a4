using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Views;

/// <summary>
/// The village screen's view model, as far as building focus goes: at most one village building is focused, and the
/// focus drops when the village's overlay (<see cref="ViewKey.VillageHUD"/>) becomes the top view. Used on the main
/// thread.
/// </summary>
public sealed class VillageContext : DialogContext<VillageContext.State>
{
    private readonly Routing _routing;
    private readonly IReadOnlyList<IFocusableBuilding> _focusableBuildings;
    private readonly ViewProperty<bool> _isAnyBuildingFocused = new();

    /// <summary>Makes the context of a village whose buildings are <paramref name="focusableBuildings"/>, in a fixed order.</summary>
    public VillageContext(Routing routing, IReadOnlyList<IFocusableBuilding> focusableBuildings)
    {
        ArgumentNullException.ThrowIfNull(routing);
        ArgumentNullException.ThrowIfNull(focusableBuildings);
        _routing = routing;
        _focusableBuildings = focusableBuildings;
    }

    /// <summary>A village building that can take the focus.</summary>
    public interface IFocusableBuilding
    {
        /// <summary>Whether the building is focused.</summary>
        bool IsFocused { get; set; }
    }

    /// <summary>Whether a building was focused last; views bind to it.</summary>
    public ViewProperty<bool> IsAnyBuildingFocused => _isAnyBuildingFocused;

    /// <summary>
    /// Focuses <paramref name="building"/> alone, or no building when it is null. A building outside the village's
    /// list is focused all the same, but the state's index says -1.
    /// </summary>
    public void FocusBuilding(IFocusableBuilding? building)
    {
        UnfocusAllBuildingContexts();
        if (building is null)
        {
            CurrentState.FocusedBuildingIndex = -1;
            _isAnyBuildingFocused.Set(false, null);
            return;
        }

        CurrentState.FocusedBuildingIndex = IndexOf(building);
        _isAnyBuildingFocused.Set(true, null);
        building.IsFocused = true;
    }

    /// <summary>Unfocuses every focused building of the village; the state and <see cref="IsAnyBuildingFocused"/> stay.</summary>
    public void UnfocusAllBuildingContexts()
    {
        foreach (var building in _focusableBuildings)
        {
            if (building.IsFocused)
            {
                building.IsFocused = false;
            }
        }
    }

    /// <summary>
    /// Drops the focus when the top view of the routing's active chain is the village's overlay. Any other top view,
    /// or no view at all, leaves the focus as it is.
    /// </summary>
    public void EnsureNoBuildingsFocusedIfTopView()
    {
        if (_routing.TopView == ViewKey.VillageHUD)
        {
            FocusBuilding(null);
        }
    }

    /// <summary>Starts listening to the routing's view-chain changes.</summary>
    protected override void OnEnabled() => _routing.ActiveViewChainChanged += OnActiveViewChainChanged;

    /// <summary>Stops listening to the routing's view-chain changes.</summary>
    protected override void OnDisabled() => _routing.ActiveViewChainChanged -= OnActiveViewChainChanged;

    private void OnActiveViewChainChanged(IReadOnlyList<ViewKey> chain)
    {
        // A change that is being raised still reaches a listener removed meanwhile: a context that an earlier
        // listener of this same change disabled no longer listens.
        if (IsEnabled)
        {
            EnsureNoBuildingsFocusedIfTopView();
        }
    }

    private int IndexOf(IFocusableBuilding building)
    {
        for (var i = 0; i < _focusableBuildings.Count; i++)
        {
            if (ReferenceEquals(_focusableBuildings[i], building))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The village screen's state record.</summary>
    public sealed class State
    {
        /// <summary>The index of the focused building in the village's list, or -1 when none is (or it is not listed).</summary>
        public int FocusedBuildingIndex { get; set; } = -1;
    }
}
