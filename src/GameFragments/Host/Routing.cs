namespace Quillmark.GameFragments.Host;

/// <summary>
/// The application view model's routing: the chain of views that are open, from the bottom view to the top one, and
/// an event raised whenever the chain changes. Used on the main thread.
/// </summary>
public sealed class Routing
{
    private readonly List<ViewKey> _activeViewChain = [];

    /// <summary>Raised after every change of <see cref="ActiveViewChain"/>, with the new chain.</summary>
    public event Action<IReadOnlyList<ViewKey>>? ActiveViewChainChanged;

    /// <summary>The open views, bottom first; the last one is the top view. Empty before the first view opens.</summary>
    public IReadOnlyList<ViewKey> ActiveViewChain => _activeViewChain;

    /// <summary>The top view, or null when no view is open.</summary>
    public ViewKey? TopView => _activeViewChain.Count == 0 ? null : _activeViewChain[^1];

    /// <summary>Opens <paramref name="view"/> on top of the chain.</summary>
    public void Open(ViewKey view)
    {
        _activeViewChain.Add(view);
        RaiseChanged();
    }

    /// <summary>Closes the top view; nothing happens when no view is open.</summary>
    public void CloseTop()
    {
        if (_activeViewChain.Count == 0)
        {
            return;
        }

        _activeViewChain.RemoveAt(_activeViewChain.Count - 1);
        RaiseChanged();
    }

    /// <summary>Replaces the whole chain, bottom view first.</summary>
    public void SetChain(IEnumerable<ViewKey> views)
    {
        ArgumentNullException.ThrowIfNull(views);
        _activeViewChain.Clear();
        _activeViewChain.AddRange(views);
        RaiseChanged();
    }

    private void RaiseChanged() => ActiveViewChainChanged?.Invoke(_activeViewChain);
}
