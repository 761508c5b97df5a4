namespace Quillmark.Engine;

/// <summary>Severity of a console log line.</summary>
public enum ConsoleLogLevel
{
    /// <summary>An informational line.</summary>
    Info,

    /// <summary>A warning line.</summary>
    Warning,

    /// <summary>An error line.</summary>
    Error,
}

/// <summary>One line of the console log.</summary>
/// <param name="Level">The line's severity.</param>
/// <param name="Text">The line's text.</param>
/// <param name="Frame">The frame count when the line was written.</param>
public readonly record struct ConsoleLogEntry(ConsoleLogLevel Level, string Text, long Frame);

/// <summary>
/// The engine's console log. Safe from any thread; keeps the most recent lines for tests and for drawing, and raises
/// <see cref="EntryWritten"/> for each line on the thread that wrote it.
/// </summary>
public static class ConsoleLog
{
    private const int Capacity = 4096;
    private static readonly Queue<ConsoleLogEntry> _entries = new();
    private static readonly Lock _gate = new();

    /// <summary>Raised for every line written, on the writing thread.</summary>
    public static event Action<ConsoleLogEntry>? EntryWritten;

    /// <summary>Also write every line to the process's standard error (off by default).</summary>
    public static bool EchoToStandardError { get; set; }

    /// <summary>A snapshot of the most recent lines, oldest first.</summary>
    public static IReadOnlyList<ConsoleLogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>Writes an informational line.</summary>
    public static void Info(string text) => Write(ConsoleLogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string text) => Write(ConsoleLogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public static void Error(string text) => Write(ConsoleLogLevel.Error, text);

    /// <summary>Writes a line of the given severity.</summary>
    public static void Write(ConsoleLogLevel level, string text)
    {
        var entry = new ConsoleLogEntry(level, text ?? string.Empty, World.FrameCount);
        lock (_gate)
        {
            if (_entries.Count == Capacity)
            {
                _entries.Dequeue();
            }

            _entries.Enqueue(entry);
        }

        if (EchoToStandardError)
        {
            Console.Error.WriteLine($"[{level}] {entry.Text}");
        }

        var listeners = EntryWritten;
        if (listeners is null)
        {
            return;
        }

        // A listener that throws must not break the code that logged (often an error handler itself), nor keep the
        // line from the other listeners.
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<ConsoleLogEntry>)listener)(entry);
            }
            catch (Exception exception)
            {
                Console.Error.WriteLine($"[Error] A console log listener failed: {exception.GetType().Name}: {exception.Message}");
            }
        }
    }

    /// <summary>True when a kept line contains <paramref name="fragment"/>.</summary>
    public static bool Contains(string fragment)
    {
        lock (_gate)
        {
            foreach (var entry in _entries)
            {
                if (entry.Text.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    internal static void Reset()
    {
        Clear();
        EntryWritten = null;
        EchoToStandardError = false;
    }

    /// <summary>Forgets the kept lines.</summary>
    public static void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}
