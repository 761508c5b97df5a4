using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>
/// Places buttons left to right and starts a new row when the next one would not fit, so that a narrow window
/// stacks its buttons instead of drawing them over each other.
/// </summary>
public sealed class ButtonRow
{
    private readonly float _left;
    private readonly float _width;
    private readonly float _height;
    private readonly float _gap;
    private float _x;

    public ButtonRow(float left, float top, float width, float height = 30, float gap = 8)
    {
        _left = left;
        _x = left;
        Top = top;
        _width = width;
        _height = height;
        _gap = gap;
    }

    /// <summary>The top of the current row.</summary>
    public float Top { get; private set; }

    /// <summary>The bottom of the last row used.</summary>
    public float Bottom => Top + _height;

    /// <summary>The area of the next button of <paramref name="buttonWidth"/>.</summary>
    public Rectangle Next(float buttonWidth)
    {
        buttonWidth = Math.Min(buttonWidth, _width);
        if (_x > _left && _x + buttonWidth > _left + _width)
        {
            _x = _left;
            Top += _height + _gap;
        }

        var area = new Rectangle(_x, Top, buttonWidth, _height);
        _x += buttonWidth + _gap;
        return area;
    }
}
