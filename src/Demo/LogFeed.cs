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

    public LogFeed()
    {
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

    public bool Contains(string fragment)
    {
        lock (_gate)
        {
            return _lines.Exists(line => line.Text.Contains(fragment, StringComparison.Ordinal));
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
