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
/// frame waits, and keeping every press and key, loses neither a quick click nor a quick key.
/// </summary>
/// <remarks>Main thread only, as the window library is.</remarks>
internal sealed class InputQueue
{
    private const double FrameSeconds = 1.0 / 60;
    private readonly Queue<Vector2> _presses = new();
    private readonly List<string?> _edits = [];
    private bool _endEdit;
    private float _wheel;
    private double _frameStart;

    /// <summary>What came since the last frame; a second press in one frame is kept for the next one.</summary>
    public FrameInput Take()
    {
        var input = new FrameInput(_presses.Count > 0 ? _presses.Dequeue() : null, [.. _edits], _endEdit, _wheel);
        _edits.Clear();
        _endEdit = false;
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

    /// <summary>Keeps what the latest read of the events found; once per read, never twice for one read.</summary>
    private void Collect()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _presses.Enqueue(Raylib.GetMousePosition());
        }

        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.Backspace)
            {
                _edits.Add(null);
            }
            else if (key is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Escape)
            {
                _endEdit = true;
            }
        }

        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            _edits.Add(null);
        }

        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (codepoint is <= 0x10FFFF and (< 0xD800 or > 0xDFFF))
            {
                _edits.Add(char.ConvertFromUtf32(codepoint));
            }
        }

        _wheel += Raylib.GetMouseWheelMove();
    }
}
