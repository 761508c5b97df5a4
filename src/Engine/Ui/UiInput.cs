namespace Quillmark.Engine.Ui;

/// <summary>
/// Routes the window's pointer and keyboard input to the world's UI: clicks to the topmost element under the
/// pointer, typed text to the field being edited. Used on the main thread.
/// </summary>
public static class UiInput
{
    /// <summary>The input field that has the focus, or null.</summary>
    public static InputField? Focused { get; internal set; }

    /// <summary>
    /// A click at a screen position: the last-created live element whose bounds contain the point is hit; an
    /// interactable input field starts editing, and every click component of the element's object is clicked.
    /// A click on nothing ends the editing of the focused field.
    /// </summary>
    /// <returns>Whether an element was hit.</returns>
    public static bool ClickAt(float x, float y)
    {
        UiElement? hit = null;
        foreach (var sceneObject in World.Objects)
        {
            if (!sceneObject.IsAlive || !sceneObject.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var component in sceneObject.Components)
            {
                if (component is UiElement element && element.IsAlive && element.Enabled && element.Bounds.Width > 0 && element.Bounds.Contains(x, y))
                {
                    hit = element;
                }
            }
        }

        if (hit is null)
        {
            Focused?.DeactivateInputField();
            return false;
        }

        Click(hit.Owner, new PointerClick(x, y));
        return true;
    }

    /// <summary>
    /// Clicks an object directly, as a pointer click on it does: the focused field of another object stops editing, an
    /// interactable input field on the object starts editing, then its enabled click components fire. A destroyed or
    /// inactive object takes no clicks.
    /// </summary>
    public static void Click(SceneObject target, PointerClick click = default)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAlive || !target.ActiveInHierarchy)
        {
            return;
        }

        if (Focused is { } focused && !ReferenceEquals(focused.Owner, target))
        {
            focused.DeactivateInputField();
        }

        target.GetComponent<InputField>()?.ActivateInputField();
        foreach (var clickable in target.GetComponents<Clickable>())
        {
            clickable.Click(click);
        }
    }

    /// <summary>Typed text for the focused field.</summary>
    public static bool Type(string text) => Focused?.Type(text) ?? false;

    /// <summary>A backspace for the focused field.</summary>
    public static bool Backspace() => Focused?.Backspace() ?? false;

    internal static void Reset() => Focused = null;
}
