using Quillmark.Engine;
using Raylib_cs;

namespace Quillmark.Demo;

/// <summary>
/// Every line the log pane shows: the engine's console log and the SDKs' log records, coloured by severity.
/// Safe from any thread (the SDKs may log from workers).
/// </summary>
public sealed class LogFeed : IDisposable
{
    private const int Capacity = 2000;
    private readonly Lock _gate = new();
    private readonly List<(Color Color, string Text)> _lines = [];
    private readonly TextWriter? _echo;
    private long _written;

    /// <summary>How many lines were ever added; a script's wait looks only at lines added after it began.</summary>
    public long Written
    {
        get
        {
            lock (_gate)
            {
                return _written;
            }
        }
    }

    /// <param name="echo">Receives a copy of every line as it is added (standard output in the window), or null.</param>
    public LogFeed(TextWriter? echo = null)
    {
        _echo = echo;
        ConsoleLog.EntryWritten += OnConsoleEntry;
    }

    public void Add(Color color, string text)
    {
        lock (_gate)
        {
            if (_lines.Count == Capacity)
            {
                _lines.RemoveAt(0);
            }

            _lines.Add((color, text));
            _written++;

            // A run under Xvfb or a failed script leaves this trace; lines after the first of a record are indented.
            _echo?.WriteLine(text.Replace("\r", string.Empty, StringComparison.Ordinal).TrimEnd('\n').Replace("\n", "\n    ", StringComparison.Ordinal));
        }
    }

    /// <summary>The last <paramref name="count"/> lines, oldest first.</summary>
    public List<(Color Color, string Text)> Tail(int count)
    {
        lock (_gate)
        {
            var start = Math.Max(0, _lines.Count - count);
            return _lines.GetRange(start, _lines.Count - start);
        }
    }

    /// <summary>True when a line added after the first <paramref name="since"/> lines contains the fragment.</summary>
    public bool ContainsSince(long since, string fragment)
    {
        lock (_gate)
        {
            var skip = (int)Math.Max(0, since - (_written - _lines.Count));
            for (var i = skip; i < _lines.Count; i++)
            {
                if (_lines[i].Text.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Dispose() => ConsoleLog.EntryWritten -= OnConsoleEntry;

    private void OnConsoleEntry(ConsoleLogEntry entry)
    {
        var color = entry.Level switch
        {
            ConsoleLogLevel.Error => Gui.Theme.Error,
            ConsoleLogLevel.Warning => Gui.Theme.Warning,
            _ => Gui.Theme.Info,
        };
        Add(color, "[engine] " + entry.Text);
    }
}
