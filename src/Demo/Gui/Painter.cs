using System.Numerics;
using Quillmark.Engine.Ui;
using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>One button drawn this frame: where it is and, when it takes no clicks, why.</summary>
/// <param name="Area">The button's area.</param>
/// <param name="DisabledReason">Why it is off (null when it takes clicks).</param>
/// <param name="HiddenReason">Why a person cannot reach it now although it is on (null when they can).</param>
public readonly record struct DrawnButton(Rectangle Area, string? DisabledReason, string? HiddenReason = null);

/// <summary>Immediate-mode drawing helpers: panels, labels, buttons, rows of buttons and the engine's input fields.</summary>
public sealed class Painter
{
    private readonly Stack<Rectangle> _clips = new();
    private (string Text, Vector2 At)? _tooltip;
    private bool _redraw;

    /// <summary>Names of the buttons drawn this frame with their state, for scripted runs.</summary>
    public Dictionary<string, DrawnButton> Buttons { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The input fields drawn this frame, by the name of their object, each with why a person cannot reach it (null
    /// when they can), for scripted runs.
    /// </summary>
    public Dictionary<string, string?> Fields { get; } = new(StringComparer.Ordinal);

    /// <summary>The size of the window this frame; what lies outside it is out of reach.</summary>
    public Vector2 Screen { get; set; } = new(float.MaxValue, float.MaxValue);

    /// <summary>A button a script presses: the next frame that draws it reports it clicked.</summary>
    public string? ScriptedClick { get; set; }

    /// <summary>While a modal view is open, only buttons drawn as part of it take clicks.</summary>
    public bool ModalOpen { get; set; }

    public Vector2 Mouse { get; private set; }

    /// <summary>Where the left button went down since the last frame, or null.</summary>
    public Vector2? Press { get; private set; }

    /// <summary>The input of this frame.</summary>
    public FrameInput Input { get; private set; } = FrameInput.None;

    /// <summary>Starts a frame; a <paramref name="redraw"/> of a frame already handled (for a screenshot) takes no clicks.</summary>
    public void BeginFrame(FrameInput input, bool redraw = false)
    {
        ArgumentNullException.ThrowIfNull(input);
        _redraw = redraw;
        Input = redraw ? FrameInput.None : input;
        Mouse = Raylib.GetMousePosition();
        Press = Input.Press;
        Buttons.Clear();
        Fields.Clear();
        _tooltip = null;
    }

    /// <summary>Whether any part of <paramref name="area"/> shows: inside the window and the current clip.</summary>
    public bool Shows(Rectangle area)
    {
        var visible = Intersect(area, new Rectangle(0, 0, Screen.X, Screen.Y));
        if (_clips.Count > 0)
        {
            visible = Intersect(visible, _clips.Peek());
        }

        return visible.Width >= 1 && visible.Height >= 1;
    }

    /// <summary>Keeps what is drawn until <see cref="PopClip"/> inside <paramref name="area"/> (and any outer clip).</summary>
    public void PushClip(Rectangle area)
    {
        if (_clips.Count > 0)
        {
            area = Intersect(_clips.Peek(), area);
        }

        _clips.Push(area);
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)Math.Max(0, area.Width), (int)Math.Max(0, area.Height));
    }

    public void PopClip()
    {
        _clips.Pop();
        if (_clips.Count == 0)
        {
            Raylib.EndScissorMode();
            return;
        }

        var outer = _clips.Peek();
        Raylib.BeginScissorMode((int)outer.X, (int)outer.Y, (int)Math.Max(0, outer.Width), (int)Math.Max(0, outer.Height));
    }

    public static void Panel(Rectangle area, string? title = null)
    {
        Raylib.DrawRectangleRec(area, Theme.Panel);
        Raylib.DrawRectangleLinesEx(area, 1, Theme.PanelBorder);
        if (title is not null)
        {
            Text.Draw(Fit(title, (int)area.Width - 20, Theme.FontSize), area.X + 10, area.Y + 8, Theme.FontSize, Theme.Accent);
        }
    }

    public static void Label(string text, float x, float y, Color color, int size = Theme.FontSize) =>
        Text.Draw(text, x, y, size, color);

    /// <summary>Draws <paramref name="text"/> wrapped to <paramref name="width"/>, at most <paramref name="maxLines"/> lines; returns the height used.</summary>
    public static float Paragraph(string text, float x, float y, float width, Color color, int maxLines = int.MaxValue, int size = Theme.SmallFontSize)
    {
        var lines = Text.Wrap(text, (int)width, line => Text.Measure(line, size));
        if (lines.Count > maxLines)
        {
            lines = [.. lines.Take(maxLines - 1), Fit(string.Join(" ", lines.Skip(maxLines - 1)), (int)width, size)];
        }

        foreach (var line in lines)
        {
            Text.Draw(line, x, y, size, color);
            y += Theme.LineHeight;
        }

        return lines.Count * Theme.LineHeight;
    }

    /// <summary>The width a button needs for its label.</summary>
    public static float ButtonWidth(string label, float minWidth = 100) => Math.Max(minWidth, Text.Measure(label, Theme.SmallFontSize) + 28);

    /// <summary>
    /// Draws a button and reports whether it was clicked this frame. A button with a <paramref name="disabledReason"/>
    /// is drawn dimmed, takes no clicks and shows its reason while the pointer rests on it.
    /// </summary>
    public bool Button(string label, Rectangle area, string? name = null, bool modal = false, string? disabledReason = null)
    {
        var key = name ?? label;
        var hidden = !Shows(area) ? "it lies outside the visible area (scroll the panel to it)"
            : ModalOpen && !modal ? "a view is open over it (close that view first)"
            : null;
        Buttons[key] = new DrawnButton(area, disabledReason, hidden);

        // A script presses only what a person could press now.
        var scripted = !_redraw && ScriptedClick == key && disabledReason is null && hidden is null;
        if (scripted)
        {
            ScriptedClick = null;
        }

        var pointed = (modal || !ModalOpen) && Within(Mouse, area);
        var enabled = disabledReason is null;
        var hover = scripted || (enabled && pointed);
        Raylib.DrawRectangleRec(area, enabled ? hover ? Theme.ButtonHover : Theme.Button : Theme.ButtonDisabled);
        Raylib.DrawRectangleLinesEx(area, 1, Theme.PanelBorder);
        var shown = Fit(label, (int)area.Width - 12, Theme.SmallFontSize);
        var width = Text.Measure(shown, Theme.SmallFontSize);
        Text.Draw(shown, area.X + ((area.Width - width) / 2), area.Y + ((area.Height - Theme.SmallFontSize) / 2), Theme.SmallFontSize, enabled ? Theme.Text : Theme.Muted);
        if (!enabled && pointed)
        {
            _tooltip = (disabledReason!, new Vector2(area.X, area.Y + area.Height + 4));
        }

        return scripted || (enabled && (modal || !ModalOpen) && Press is { } press && Within(press, area));
    }

    /// <summary>A button placed in the next free spot of <paramref name="row"/>, as wide as its label needs.</summary>
    public bool Button(ButtonRow row, string label, string? name = null, string? disabledReason = null, float minWidth = 100)
    {
        ArgumentNullException.ThrowIfNull(row);
        return Button(label, row.Next(ButtonWidth(label, minWidth)), name, disabledReason: disabledReason);
    }

    /// <summary>Draws the reason of the disabled button under the pointer; called last in the frame.</summary>
    public void DrawTooltip(int screenWidth)
    {
        if (_tooltip is not { } tip)
        {
            return;
        }

        var width = Math.Min(Text.Measure(tip.Text, Theme.SmallFontSize) + 24, screenWidth - 16);
        var x = Math.Clamp(tip.At.X, 8, screenWidth - width - 8);
        var lines = Text.Wrap(tip.Text, width - 20, line => Text.Measure(line, Theme.SmallFontSize));
        var box = new Rectangle(x, tip.At.Y, width, (lines.Count * Theme.LineHeight) + 8);
        Raylib.DrawRectangleRec(box, Theme.Tooltip);
        Raylib.DrawRectangleLinesEx(box, 1, Theme.Accent);
        var y = box.Y + 4;
        foreach (var line in lines)
        {
            Text.Draw(line, box.X + 8, y, Theme.SmallFontSize, Theme.Text);
            y += Theme.LineHeight;
        }
    }

    /// <summary>Draws an engine input field; its text stays inside the field, scrolled so that the caret shows.</summary>
    public void InputField(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        var b = field.Bounds;
        var area = new Rectangle(b.X, b.Y, b.Width, b.Height);
        Fields[field.Owner.Name] = !Shows(area) ? "it lies outside the visible area (scroll the panel to it)"
            : ModalOpen ? "a view is open over it (close that view first)"
            : null;
        Raylib.DrawRectangleRec(area, field.IsEditing ? Theme.FieldEditing : Theme.Field);
        Raylib.DrawRectangleLinesEx(area, field.IsEditing ? 2 : 1, field.IsEditing ? Theme.Accent : field.Interactable ? Theme.PanelBorder : Theme.Muted);
        var empty = field.Text.Length == 0;
        var shown = empty ? field.Placeholder : field.Text;
        var textY = b.Y + ((b.Height - Theme.SmallFontSize) / 2);
        var inner = b.Width - 12;
        var caret = Math.Clamp(field.CaretPosition, 0, field.Text.Length);
        var caretOffset = empty ? 0 : Text.Measure(field.Text[..caret], Theme.SmallFontSize);

        // A long text scrolls left so that the caret (or, when not editing, the start) stays in view.
        var scroll = field.IsEditing ? Math.Max(0, caretOffset - inner + 2) : 0;
        PushClip(new Rectangle(b.X + 3, b.Y + 2, b.Width - 6, b.Height - 4));
        Text.Draw(shown, b.X + 6 - scroll, textY, Theme.SmallFontSize, empty ? Theme.Muted : field.Interactable ? Theme.Text : Theme.Muted);
        if (field.IsEditing && (int)(Raylib.GetTime() * 2) % 2 == 0)
        {
            var caretX = (int)(b.X + 6 + caretOffset - scroll);
            Raylib.DrawLine(caretX, (int)textY, caretX, (int)textY + Theme.SmallFontSize, Theme.Accent);
        }

        PopClip();
    }

    /// <summary>The text on one line, cut with "..." to fit <paramref name="maxWidth"/>.</summary>
    public static string Fit(string text, int maxWidth, int size) => Text.Fit(text, maxWidth, line => Text.Measure(line, size));

    /// <summary>Whether <paramref name="point"/> is on <paramref name="area"/> where it shows (inside the current clip).</summary>
    private bool Within(Vector2 point, Rectangle area) =>
        Raylib.CheckCollisionPointRec(point, area) && (_clips.Count == 0 || Raylib.CheckCollisionPointRec(point, _clips.Peek()));

    internal static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}
