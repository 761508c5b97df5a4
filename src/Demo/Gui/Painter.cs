using System.Numerics;
using Quillmark.Engine.Ui;
using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>Immediate-mode drawing helpers: panels, labels, buttons and the engine's input fields.</summary>
public sealed class Painter
{
    /// <summary>Names of the buttons drawn this frame with their areas, for scripted runs.</summary>
    public Dictionary<string, Rectangle> Buttons { get; } = new(StringComparer.Ordinal);

    /// <summary>A button a script presses: the next frame that draws it reports it clicked.</summary>
    public string? ScriptedClick { get; set; }

    /// <summary>While a modal view is open, only buttons drawn as part of it take clicks.</summary>
    public bool ModalOpen { get; set; }

    public Vector2 Mouse { get; private set; }

    public bool MousePressed { get; private set; }

    public void BeginFrame()
    {
        Mouse = Raylib.GetMousePosition();
        MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        Buttons.Clear();
    }

    public static void Panel(Rectangle area, string? title = null)
    {
        Raylib.DrawRectangleRec(area, Theme.Panel);
        Raylib.DrawRectangleLinesEx(area, 1, Theme.PanelBorder);
        if (title is not null)
        {
            Raylib.DrawText(title, (int)area.X + 10, (int)area.Y + 8, Theme.FontSize, Theme.Accent);
        }
    }

    public static void Label(string text, float x, float y, Color color, int size = Theme.FontSize) =>
        Raylib.DrawText(text, (int)x, (int)y, size, color);

    /// <summary>Draws a button and reports whether it was clicked this frame.</summary>
    public bool Button(string label, Rectangle area, string? name = null, bool modal = false)
    {
        var key = name ?? label;
        Buttons[key] = area;
        var scripted = ScriptedClick == key;
        if (scripted)
        {
            ScriptedClick = null;
        }

        var hover = scripted || ((modal || !ModalOpen) && Raylib.CheckCollisionPointRec(Mouse, area));
        Raylib.DrawRectangleRec(area, hover ? Theme.ButtonHover : Theme.Button);
        Raylib.DrawRectangleLinesEx(area, 1, Theme.PanelBorder);
        var width = Raylib.MeasureText(label, Theme.SmallFontSize);
        Raylib.DrawText(label, (int)(area.X + (area.Width - width) / 2), (int)(area.Y + (area.Height - Theme.SmallFontSize) / 2), Theme.SmallFontSize, Theme.Text);
        return scripted || (hover && MousePressed);
    }

    public static void InputField(InputField field)
    {
        var b = field.Bounds;
        var area = new Rectangle(b.X, b.Y, b.Width, b.Height);
        Raylib.DrawRectangleRec(area, field.IsEditing ? Theme.FieldEditing : Theme.Field);
        Raylib.DrawRectangleLinesEx(area, field.IsEditing ? 2 : 1, field.IsEditing ? Theme.Accent : field.Interactable ? Theme.PanelBorder : Theme.Muted);
        var empty = field.Text.Length == 0;
        var shown = empty ? field.Placeholder : field.Text;
        var textY = (int)(b.Y + (b.Height - Theme.SmallFontSize) / 2);
        Raylib.DrawText(shown, (int)b.X + 6, textY, Theme.SmallFontSize, empty ? Theme.Muted : field.Interactable ? Theme.Text : Theme.Muted);
        if (field.IsEditing && (int)(Raylib.GetTime() * 2) % 2 == 0)
        {
            var caretX = (int)b.X + 6 + Raylib.MeasureText(field.Text[..field.CaretPosition], Theme.SmallFontSize);
            Raylib.DrawLine(caretX, textY, caretX, textY + Theme.SmallFontSize, Theme.Accent);
        }
    }

    public static string Fit(string text, int maxWidth, int size)
    {
        if (Raylib.MeasureText(text, size) <= maxWidth)
        {
            return text;
        }

        var low = 0;
        var high = text.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (Raylib.MeasureText(string.Concat(text.AsSpan(0, mid), "..."), size) <= maxWidth)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return string.Concat(text.AsSpan(0, low), "...");
    }
}
