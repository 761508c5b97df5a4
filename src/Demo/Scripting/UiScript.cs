using System.Globalization;

namespace Quillmark.Demo.Scripting;

/// <summary>
/// A list of UI actions replayed in the real window, one line each:
/// <c>click NAME [Ns]</c>, <c>type TEXT</c>, <c>scroll NAME</c> (the open tab, until NAME shows), <c>wait TEXT [Ns]</c> (a log line containing TEXT),
/// <c>screenshot FILE</c>, <c>frames N</c>. Blank lines and lines starting with '#' are skipped.
/// A trailing "Ns" after a click or wait is its time limit in seconds (default 20), as in <c>wait Sent 2 events 45s</c>.
/// </summary>
public static class UiScript
{
    public const double DefaultSeconds = 20;

    public static List<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            // A tab after the action, as an editor may put there, separates it as a space does.
            var space = line.AsSpan().IndexOfAny(" \t");
            var verb = space < 0 ? line : line[..space];
            var rest = space < 0 ? string.Empty : line[(space + 1)..].Trim();
            var number = i + 1;
            steps.Add(verb switch
            {
                "click" => WithLimit(ScriptStepKind.Click, rest, number),
                "wait" => WithLimit(ScriptStepKind.Wait, rest, number),
                "type" => new ScriptStep(ScriptStepKind.Type, Required(rest, verb, number), 0, number),
                "scroll" => new ScriptStep(ScriptStepKind.Scroll, Required(rest, verb, number), 0, number),
                "screenshot" => new ScriptStep(ScriptStepKind.Screenshot, Required(rest, verb, number), 0, number),
                "frames" => new ScriptStep(ScriptStepKind.Frames, Required(rest, verb, number), Count(rest, number), number),
                _ => throw new FormatException($"Script line {number}: unknown action '{verb}'. Actions: click NAME, type TEXT, scroll NAME, wait TEXT, screenshot FILE, frames N."),
            });
        }

        return steps;
    }

    private static ScriptStep WithLimit(ScriptStepKind kind, string rest, int line)
    {
        Required(rest, kind.ToString().ToLowerInvariant(), line);
        var seconds = DefaultSeconds;
        // A tab before the limit separates it as a space does, as after the action.
        var lastSpace = rest.AsSpan().LastIndexOfAny(" \t");
        var last = lastSpace > 0 ? rest[(lastSpace + 1)..] : string.Empty;
        if (last.EndsWith('s') && double.TryParse(last[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var limit) && (limit > 0 || double.IsNaN(limit)))
        {
            // "Infinitys", "NaNs" or "1e400s" would be a step that never gives up.
            if (!double.IsFinite(limit))
            {
                throw new FormatException($"Script line {line}: the time limit '{last}' is not a number of seconds.");
            }

            seconds = limit;
            rest = rest[..lastSpace].TrimEnd();
        }

        return new ScriptStep(kind, rest, seconds, line);
    }

    private static int Count(string rest, int line) =>
        int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0
            ? count
            : throw new FormatException($"Script line {line}: 'frames' needs a whole number of frames, not '{rest}'.");

    private static string Required(string rest, string verb, int line) =>
        rest.Length > 0 ? rest : throw new FormatException($"Script line {line}: '{verb}' needs an argument.");
}
