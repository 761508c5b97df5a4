namespace Quillmark.Engine.Ui;

/// <summary>A component with a place on the screen, which pointer input can hit.</summary>
public abstract class UiElement : Component
{
    /// <summary>Where the element is drawn; a zero-sized element is never hit.</summary>
    public UiRect Bounds { get; set; }
}
