using System.Numerics;
using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>What the player did between two frames: presses of the left button, edits of the focused field, the wheel.</summary>
/// <param name="Press">Where the left button went down, or null.</param>
/// <param name="Edits">Typed text and backspaces (null entries), in the order they came.</param>
/// <param name="EndEdit">Whether Enter or Escape was pressed.</param>
/// <param name="Wheel">The wheel's movement.</param>
public sealed record FrameInput(Vector2? Press, IReadOnlyList<string?> Edits, bool EndEdit, float Wheel)
{
    /// <summary>No input at all (a redrawn frame, a test).</summary>
    public static FrameInput None { get; } = new(null, [], false, 0);
}

/// <summary>
/// Reads the window's input many times per frame and keeps it for the next frame. The window library keeps only the
/// state of the latest read of the X events, so a press and its release that both arrive before the next read leave
/// no press behind, and its queue of pressed keys holds only the latest read's: reading every millisecond while the
/// frame waits, and keeping every key, loses no quick key; presses of the button come from the X input extension's
/// raw events where X has them (see <see cref="RawButtonPresses"/>), which keep a press however short.
/// </summary>
/// <remarks>Main thread only, as the window library is.</remarks>
internal sealed class InputQueue : IDisposable
{
    private readonly RawButtonPresses? _raw = RawButtonPresses.Open();
    private const double FrameSeconds = 1.0 / 60;
    // Presses, typed texts, backspaces (a null text) and ends of editing, in the order they came.
    private readonly List<(Vector2? Press, string? Text, bool Backspace, bool End)> _events = [];
    private float _wheel;
    private double _frameStart;

    /// <summary>
    /// What came since the last frame, up to its second press: a frame handles one press and then the keys that came
    /// after it, so keys typed after a click on a field reach that field even when both came within one frame.
    /// </summary>
    public FrameInput Take()
    {
        Vector2? press = null;
        var edits = new List<string?>();
        var end = false;
        var taken = 0;
        foreach (var (at, text, backspace, ends) in _events)
        {
            if (at is not null)
            {
                if (press is not null || edits.Count > 0 || end)
                {
                    break;
                }

                press = at;
            }
            else if (ends)
            {
                end = true;
            }
            else
            {
                edits.Add(backspace ? null : text);
            }

            taken++;
        }

        _events.RemoveRange(0, taken);
        var input = new FrameInput(press, edits, end, _wheel);
        _wheel = 0;
        return input;
    }

    /// <summary>Called after the frame was drawn (whose end read the events once): reads the input until the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        Collect();
        while (Raylib.GetTime() - _frameStart < FrameSeconds)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            Collect();
        }

        _frameStart = Raylib.GetTime();
    }

    public void Dispose() => _raw?.Dispose();

    /// <summary>Keeps what the latest read of the events found; called once after each read, never twice for one read.</summary>
    public void Collect()
    {
        if (_raw is null)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                _events.Add((Raylib.GetMousePosition(), null, false, false));
            }
        }
        else
        {
            var (presses, x, y) = _raw.Take();
            var window = Raylib.GetWindowPosition();
            var at = new Vector2(x - window.X, y - window.Y);
            for (var i = 0; i < presses; i++)
            {
                // A press on the display counts where the window is; elsewhere it belongs to another program.
                if (at.X >= 0 && at.Y >= 0 && at.X < Raylib.GetScreenWidth() && at.Y < Raylib.GetScreenHeight())
                {
                    _events.Add((at, null, false, false));
                }
            }
        }

        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.Backspace)
            {
                _events.Add((null, null, true, false));
            }
            else if (key is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Escape)
            {
                _events.Add((null, null, false, true));
            }
        }

        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            _events.Add((null, null, true, false));
        }

        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (codepoint is <= 0x10FFFF and (< 0xD800 or > 0xDFFF))
            {
                _events.Add((null, char.ConvertFromUtf32(codepoint), false, false));
            }
        }

        _wheel += Raylib.GetMouseWheelMove();
    }
}
