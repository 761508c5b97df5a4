using System.Globalization;
using System.Text.Json;
using Quillmark.Engine;

namespace Quillmark.Services.Hosting;

/// <summary>
/// One JSON file that keeps a stand-in's state from one run to the next. A save writes the whole state to a
/// temporary file of its own in the same folder and renames it over the file, so a crash or a second process never
/// leaves a half-written state; a file that cannot be read is set aside under another name, never overwritten.
/// </summary>
/// <remarks>Safe from any thread: saves are serialized, and each one writes the snapshot taken inside the gate.</remarks>
/// <typeparam name="T">The state's snapshot record.</typeparam>
internal sealed class StandInStateFile<T>
    where T : class
{
    private static readonly JsonSerializerOptions _options = new() { WriteIndented = true };
    private readonly Lock _gate = new();
    private bool _failing;

    public StandInStateFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>
    /// The snapshot kept by an earlier run, or null when there is none. A file that cannot be read or holds no
    /// snapshot is renamed aside and one warning line says so; the stand-in then starts empty.
    /// </summary>
    public T? Load()
    {
        lock (_gate)
        {
            if (!File.Exists(Path))
            {
                return null;
            }

            string reason;
            try
            {
                var snapshot = JsonSerializer.Deserialize<T>(File.ReadAllBytes(Path), _options);
                if (snapshot is not null)
                {
                    return snapshot;
                }

                reason = "it holds no state";
            }
            catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                reason = exception.Message;
            }

            // Kept aside so that the next save cannot erase what a person may still want to look at or mend.
            var aside = Path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(Path, aside);
                ConsoleLog.Warning($"Stand-in state {Path} could not be read ({reason}); starting empty, the file is kept as {aside}.");
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                ConsoleLog.Warning($"Stand-in state {Path} could not be read ({reason}) nor set aside ({exception.Message}); starting empty.");
            }

            return null;
        }
    }

    /// <summary>Writes the snapshot that <paramref name="snapshot"/> takes now. A failed write is logged once per run of failures, never thrown.</summary>
    public void Save(Func<T> snapshot)
    {
        lock (_gate)
        {
            // Taken under the gate: a save that starts later always writes every change made before it started.
            var bytes = JsonSerializer.SerializeToUtf8Bytes(snapshot(), _options);
            var temporary = Path + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(temporary, Path, overwrite: true);
                _failing = false;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                TryDelete(temporary);
                if (!_failing)
                {
                    _failing = true;
                    ConsoleLog.Warning($"Stand-in state {Path} could not be saved: {exception.Message}");
                }
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: a stray temporary file is never read.
        }
    }
}
