using System.Globalization;
using System.Text.Json;
using Quillmark.Engine;

namespace Quillmark.Services.Hosting;

/// <summary>
/// One JSON file that keeps a stand-in's state from one run to the next, shared by every process that keeps its
/// state there (two host games on one data folder, two service processes on one state folder).
/// </summary>
/// <remarks>
/// <para>Every change runs under the file's lock (its name with ".lock" added, held by one process at a time): it
/// reads the file as it stands, lets the state merge in what other processes added, makes the change, writes the
/// whole state to a temporary file of its own beside the store, flushes it and renames it over the file. So no
/// process writes over another's accounts or ledger entries, an id handed out under the lock is never handed out
/// again, and a crash leaves the old file or the new one, never half of one. Temporary files that a killed process
/// left behind are removed under the lock.</para>
/// <para>A file that is not a state (not JSON, not the record) is never written over: it is renamed to
/// "{name}.unreadable-{UTC time}-{tag}" with one warning line, and the stand-in starts empty. A file the system cannot
/// read (no permission, an I/O error) is left where it is, and no change is written while it stays so.</para>
/// <para>Safe from any thread: changes of this process run one at a time.</para>
/// </remarks>
/// <typeparam name="T">The state's snapshot record.</typeparam>
internal sealed class StandInStateFile<T>
    where T : class
{
    private const string UnreadableMark = ".unreadable-";
    private static readonly JsonSerializerOptions _options = new() { WriteIndented = true };
    private readonly Lock _gate = new();
    private bool _failing;

    public StandInStateFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>How long a change waits for another process's change of the same file.</summary>
    internal static TimeSpan LockLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The snapshot kept so far, or null when there is none. A file that is not a state is set aside, one that the
    /// system cannot read is left in place; either way one warning line says so and the stand-in starts empty.
    /// </summary>
    public T? Load()
    {
        lock (_gate)
        {
            try
            {
                using (var held = AcquireLock())
                {
                    if (held.IsExclusive)
                    {
                        RemoveStaleTemporaries();
                    }

                    return ReadUnderLock(out _);
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Warn($"Stand-in state {Path} could not be read ({Flatten(exception.Message)}); starting empty.");
                return null;
            }
        }
    }

    /// <summary>
    /// The snapshot as it stands on disk now, read without the lock (a reader always finds a whole file), or null
    /// when there is none or it cannot be read; nothing is moved or written.
    /// </summary>
    public T? Peek()
    {
        try
        {
            return File.Exists(Path) ? JsonSerializer.Deserialize<T>(File.ReadAllBytes(Path), _options) : null;
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Makes one change of the state under the file's lock. <paramref name="change"/> gets what the file holds now
    /// (null when nothing), merges it into the state, makes the change and returns the snapshot to write, or null
    /// when nothing changed. When the file cannot be locked or read, the change is still made on what this process
    /// knows (with a null argument), and one warning line per run of failures says that it was not kept.
    /// </summary>
    /// <remarks>The state's own locks may be taken inside <paramref name="change"/>; this file's lock is always taken first.</remarks>
    /// <param name="change">The change.</param>
    /// <param name="refuseUnlocked">
    /// When another process holds the lock for the whole wait, make no change and throw instead: for a change that must not be made on what
    /// this process knows alone (an id handed out then may be one that the lock's holder has handed out meanwhile).
    /// </param>
    /// <exception cref="InvalidOperationException"><paramref name="refuseUnlocked"/> and the lock stayed taken.</exception>
    public void Update(Func<T?, T?> change, bool refuseUnlocked = false)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            StoreLock held;
            try
            {
                held = AcquireLock();
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Failed(exception);

                // Only a lock that another process held for the whole wait says that it may be changing the state
                // now; a folder that cannot take the file has no other keeper to clash with.
                if (refuseUnlocked && StoreLock.IsHeldElsewhere(exception))
                {
                    throw new InvalidOperationException($"The stand-in state {System.IO.Path.GetFileName(Path)} could not be locked ({Flatten(exception.Message)}); nothing was changed, try again.", exception);
                }

                change(null);
                return;
            }

            using (held)
            {
                // Where the file system keeps no locks, another process may be writing its temporary file now.
                if (held.IsExclusive)
                {
                    RemoveStaleTemporaries();
                }

                T? onDisk;
                bool readable;
                try
                {
                    onDisk = ReadUnderLock(out readable);
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    change(null);
                    Failed(exception);
                    return;
                }

                var snapshot = change(onDisk);
                if (snapshot is null)
                {
                    return;
                }

                if (!readable)
                {
                    Failed(new IOException("the file cannot be read, so it is not written over"));
                    return;
                }

                var temporary = Path + "." + Guid.NewGuid().ToString("N") + ".tmp";
                try
                {
                    using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                    {
                        stream.Write(JsonSerializer.SerializeToUtf8Bytes(snapshot, _options));
                        stream.Flush(flushToDisk: true);
                    }

                    File.Move(temporary, Path, overwrite: true);
                    _failing = false;
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    TryDelete(temporary);
                    Failed(exception);
                }
            }
        }
    }

    /// <summary>Under the lock: the file's snapshot; a file that is not one is set aside first.</summary>
    /// <param name="readable">False when the system could not read the file (it is then left in place).</param>
    private T? ReadUnderLock(out bool readable)
    {
        readable = true;
        byte[] content;
        try
        {
            content = File.ReadAllBytes(Path);
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            readable = false;

            // Said once for the run of failures: every change reads the file again, and the line already tells that
            // none of them is kept.
            if (!_failing)
            {
                _failing = true;
                Warn($"Stand-in state {Path} could not be read ({Flatten(exception.Message)}); it is left as it is, and changes are not kept while it cannot be read.");
            }

            return null;
        }

        string reason;
        try
        {
            if (JsonSerializer.Deserialize<T>(content, _options) is { } snapshot)
            {
                return snapshot;
            }

            reason = "it holds no state";
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException)
        {
            reason = Flatten(exception.Message);
        }

        // Kept aside, under a name no other aside takes, so that no save erases what a person may want to mend.
        var aside = Path + UnreadableMark + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        File.Move(Path, aside, overwrite: false);
        Warn($"Stand-in state {Path} could not be read ({reason}); starting empty, the file is kept as {aside}.");
        return null;
    }

    // The engine's store lock: the system's own advisory lock, which holds whatever the runtime's file-sharing switch
    // says, waits in the system instead of polling, and can be taken through a lock file another user left.
    private StoreLock AcquireLock()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        return StoreLock.Acquire(Path + ".lock", LockLimit);
    }

    /// <summary>Under the lock every temporary file of this store is one that a killed process left.</summary>
    private void RemoveStaleTemporaries()
    {
        var directory = System.IO.Path.GetDirectoryName(Path)!;
        var name = System.IO.Path.GetFileName(Path);
        try
        {
            foreach (var candidate in Directory.EnumerateFiles(directory, name + ".*.tmp"))
            {
                // Only the names this store makes: its name, a dot, 32 hexadecimal digits and ".tmp".
                var file = System.IO.Path.GetFileName(candidate.AsSpan());
                if (file.Length == name.Length + 37 && !file.Slice(name.Length + 1, 32).ContainsAnyExcept("0123456789abcdef"))
                {
                    TryDelete(candidate);
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Left for a later change; they hold no part of the state.
        }
    }

    private void Failed(Exception exception)
    {
        if (!_failing)
        {
            _failing = true;
            Warn($"Stand-in state {Path} could not be saved: {Flatten(exception.Message)}");
        }
    }

    private static void Warn(string line) => ConsoleLog.Warning(line);

    private static string Flatten(string message) => message.ReplaceLineEndings(" ").Trim();

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: a stray temporary file is never read, and a later change removes it.
        }
    }
}
