namespace Quillmark.Engine.Ui;

/// <summary>
/// Receives pointer clicks on its object and raises <see cref="Clicked"/> for each. Give it <see cref="UiElement.Bounds"/>
/// for pointer clicks at a screen position to find it (a button).
/// </summary>
public sealed class Clickable : UiElement
{
    /// <summary>Raised on the main thread for every click on the object.</summary>
    public event Action<Clickable, PointerClick>? Clicked;

    /// <summary>Delivers one click to the listeners, as the pointer input does; a disabled or destroyed component ignores it.</summary>
    /// <returns>Whether the click was delivered.</returns>
    public bool Click(PointerClick click = default)
    {
        if (!IsAlive || !Enabled)
        {
            return false;
        }

        Clicked?.Invoke(this, click);
        return true;
    }
}
