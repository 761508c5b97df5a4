namespace Quillmark.GameFragments.Host;

/// <summary>
/// The base of the game's dialog view models: a state record that lives as long as the context, and an enabled
/// state that the screen switches while the dialog is shown. Used on the main thread.
/// </summary>
/// <typeparam name="TState">The context's state record.</typeparam>
public abstract class DialogContext<TState>
    where TState : class, new()
{
    /// <summary>The context's current state.</summary>
    public TState CurrentState { get; } = new();

    /// <summary>Whether the context is enabled (its dialog is shown).</summary>
    public bool IsEnabled { get; private set; }

    /// <summary>Enables the context; <see cref="OnEnabled"/> runs only when it was disabled.</summary>
    public void Enable()
    {
        if (IsEnabled)
        {
            return;
        }

        IsEnabled = true;
        OnEnabled();
    }

    /// <summary>Disables the context; <see cref="OnDisabled"/> runs only when it was enabled.</summary>
    public void Disable()
    {
        if (!IsEnabled)
        {
            return;
        }

        IsEnabled = false;
        OnDisabled();
    }

    /// <summary>Runs when the context becomes enabled.</summary>
    protected virtual void OnEnabled()
    {
    }

    /// <summary>Runs when the context becomes disabled.</summary>
    protected virtual void OnDisabled()
    {
    }
}
