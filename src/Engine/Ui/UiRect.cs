namespace Quillmark.Engine.Ui;

/// <summary>A rectangle on the screen, in pixels from the top-left corner.</summary>
/// <param name="X">Left edge.</param>
/// <param name="Y">Top edge.</param>
/// <param name="Width">Width.</param>
/// <param name="Height">Height.</param>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>True when the point lies inside the rectangle.</summary>
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}
