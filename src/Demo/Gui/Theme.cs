/*
 * Holds the shared palette and text metrics, in pixels, that the drawing code reads directly, so
 * changing a value here restyles each place that uses it.
 */
using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>Colours and sizes of the host game's screens.</summary>
public static class Theme
{
    public static readonly Color Background = new(24, 26, 33, 255);
    public static readonly Color Panel = new(34, 37, 46, 255);
    public static readonly Color PanelBorder = new(58, 62, 76, 255);
    public static readonly Color Text = new(226, 228, 235, 255);
    public static readonly Color Muted = new(140, 146, 160, 255);
    public static readonly Color Accent = new(230, 180, 80, 255);
    public static readonly Color Button = new(52, 72, 110, 255);
    public static readonly Color ButtonHover = new(70, 96, 146, 255);
    public static readonly Color ButtonDisabled = new(44, 48, 58, 255);
    /// <summary>
    /// Alpha 240 of 255 lets a little of what lies beneath show through.
    /// </summary>
    public static readonly Color Tooltip = new(16, 18, 24, 240);
    public static readonly Color Field = new(20, 22, 28, 255);
    public static readonly Color FieldEditing = new(16, 40, 60, 255);
    public static readonly Color Info = new(190, 196, 210, 255);
    public static readonly Color Warning = new(240, 200, 90, 255);
    public static readonly Color Error = new(240, 110, 100, 255);
    public static readonly Color Success = new(120, 210, 140, 255);

    public const int FontSize = 18;
    public const int SmallFontSize = 16;
    /// <summary>
    /// The log pane divides its height by this to count rows: (240 - 40) / 20 gives 10. It must
    /// stay above SmallFontSize, or neighbouring rows overlap.
    /// </summary>
    public const int LineHeight = 20;
}
