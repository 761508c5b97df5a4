using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>
/// What the log pane shows: the last rows of the log, or, once the wheel has scrolled back, the same rows as before
/// while new records arrive below them. Records of several lines, or too long for a row, take several rows.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class LogView
{
    private long _seen;

    /// <summary>How many rows the view is scrolled back from the newest one (0: it follows the log).</summary>
    public int Scroll { get; private set; }

    /// <summary>The rows to show this frame, oldest first, each marked when it continues the record above it.</summary>
    /// <param name="log">The log.</param>
    /// <param name="rows">How many rows the pane has.</param>
    /// <param name="wrap">Splits a record into the rows it takes.</param>
    /// <param name="wheel">The wheel's movement over the pane this frame (positive: back to older rows).</param>
    public List<(Color Color, string Text, bool Continued)> Layout(LogFeed log, int rows, Func<string, List<string>> wrap, float wheel)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(wrap);

        // A view scrolled back stays on the records it shows: the rows of the records added since the last frame move
        // it back by as much as they push those records up.
        var fresh = log.Since(_seen, out _seen);
        if (Scroll > 0)
        {
            Scroll += fresh.Sum(record => wrap(record.Text).Count);
        }

        Scroll = Math.Max(0, Scroll + (int)(wheel * 3));

        // Every record takes at least one row, so this many records fill the rows asked for.
        var lines = new List<(Color Color, string Text, bool Continued)>();
        foreach (var (color, text) in log.Tail(rows + Scroll))
        {
            var wrapped = wrap(text);
            for (var i = 0; i < wrapped.Count; i++)
            {
                lines.Add((color, wrapped[i], i > 0));
            }
        }

        Scroll = Math.Min(Scroll, Math.Max(0, lines.Count - rows));
        var first = Math.Max(0, lines.Count - rows - Scroll);
        return lines.GetRange(first, Math.Min(rows, lines.Count - first));
    }
}
