using System.Threading.Channels;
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
    private const int EchoBacklog = 10_000;
    private readonly Channel<string>? _echo;
    private readonly Task _echoWriter = Task.CompletedTask;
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

    /// <param name="echo">
    /// Receives a copy of every line, in order, from a writer of its own (standard output in the window), or null.
    /// A reader that stops reading costs the oldest unwritten copies, never a frame of the game.
    /// </param>
    public LogFeed(TextWriter? echo = null)
    {
        if (echo is not null)
        {
            _echo = Channel.CreateBounded<string>(new BoundedChannelOptions(EchoBacklog) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
            _echoWriter = Task.Run(() => WriteEcho(_echo.Reader, echo));
        }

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
            _echo?.Writer.TryWrite(text.Replace("\r", string.Empty, StringComparison.Ordinal).TrimEnd('\n').Replace("\n", "\n    ", StringComparison.Ordinal));
        }
    }

    /// <summary>Writes a line to the echo only (standard output in the window): a trace that no wait of a script sees.</summary>
    public void Echo(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _echo?.Writer.TryWrite(text);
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

    /// <summary>The lines added after the first <paramref name="since"/> that are still kept, oldest first.</summary>
    /// <param name="since">A count of lines ever added, as <paramref name="written"/> gave it last time (0 at first).</param>
    /// <param name="written">How many lines were ever added, at the same moment.</param>
    public List<(Color Color, string Text)> Since(long since, out long written)
    {
        lock (_gate)
        {
            written = _written;
            var count = (int)Math.Clamp(_written - since, 0, _lines.Count);
            return _lines.GetRange(_lines.Count - count, count);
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

    /// <summary>Stops taking lines and waits, at most <paramref name="timeout"/>, until the echo has written what it holds.</summary>
    public bool FlushEcho(TimeSpan timeout)
    {
        _echo?.Writer.TryComplete();
        return _echoWriter.Wait(timeout);
    }

    public void Dispose()
    {
        ConsoleLog.EntryWritten -= OnConsoleEntry;
        FlushEcho(TimeSpan.FromSeconds(2));
    }

    private static async Task WriteEcho(ChannelReader<string> lines, TextWriter echo)
    {
        await foreach (var line in lines.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                echo.WriteLine(line);
            }
            catch (Exception exception) when (exception is IOException or ObjectDisposedException)
            {
                // Standard output went away (a closed pipe): the pane still has every line.
                return;
            }
        }

        try
        {
            await echo.FlushAsync().ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is IOException or ObjectDisposedException)
        {
            // As above: what was held is lost, the pane keeps it.
        }
    }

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
