namespace Quillmark.Engine.Ui;

/// <summary>Receives pointer clicks on its object and raises <see cref="Clicked"/> for each.</summary>
public sealed class Clickable : Component
{
    /// <summary>Raised on the main thread for every click on the object.</summary>
    public event Action<Clickable, PointerClick>? Clicked;

    /// <summary>Delivers one click to the listeners, as the pointer input does.</summary>
    public void Click(PointerClick click = default) => Clicked?.Invoke(this, click);
}
