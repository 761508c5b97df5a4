using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quillmark.Engine;

/// <summary>
/// The key-value preferences store of texts. Kept in memory and, when a file is in use, saved to that file:
/// <see cref="DefaultFilePath"/> under the user's data folder until the host names another with
/// <see cref="UseFile"/> or keeps the store in memory with <see cref="UseMemory"/> (as <see cref="World.Reset"/>
/// does for tests). Safe from any thread.
/// </summary>
/// <remarks>
/// <para>A save writes only when something was set or deleted since the last one. It takes the store's lock file
/// (the store's name with ".lock" added, held by one process at a time), reads the file as it stands on disk, applies
/// this process's changes to it in the order they were made, writes the result to a temporary file of its own beside
/// the store, flushes it to the disk and renames it over the store. So a crash or a failed write leaves either the old
/// store or the new one, never half of one; a reader, in this process or another, finds a whole store at any moment;
/// and two processes saving one store lose none of each other's keys. After a save the store holds what the file
/// holds.</para>
/// <para>The lock is the operating system's own (an advisory lock on the lock file on Linux, Android and Apple systems,
/// the file opened without sharing on Windows): it holds when the host switches the runtime's file sharing off, it can
/// be taken when the lock file belongs to another user and may only be read, and a save waits in the system for its
/// turn, at most five seconds. A store file that is a link is written where the link leads: the temporary file is
/// made beside the file it leads to and renamed over that file, and the link stays as it is. A key or a value that
/// holds a lone surrogate is refused when it is set, since the file's UTF-8 cannot hold it as it is.</para>
/// <para>A file that cannot be read as a store (not JSON, a value that is not a text) is never written over: it is
/// renamed to "{name}.unreadable-{UTC time}-{tag}" beside the store, with a warning on the console log naming both,
/// and the store starts empty. A file that the system cannot read (no permission, an I/O error) is left where it is:
/// the store starts empty, and a save fails with an <see cref="IOException"/> while the file still cannot be
/// read.</para>
/// </remarks>
public static class Preferences
{
    private const string UnreadableMark = ".unreadable-";

    private static readonly Lock _gate = new();

    // Saves of this process run one at a time; the lock file orders them with the saves of other processes.
    private static readonly Lock _saveGate = new();
    private static Dictionary<string, string> _values = new(StringComparer.Ordinal);

    // What was set (a text) or deleted (null) since the last save, each with the number of its change.
    private static Dictionary<string, (string? Value, long Number)> _changes = new(StringComparer.Ordinal);
    private static long _lastChange;

    // The number of a DeleteAll not saved yet, or 0.
    private static long _clearedAt;

    // Counts the choices of file, so that a save finishing after another choice leaves the new store alone.
    private static long _choice;
    private static string? _path;

    // The default file is read when the store is first used, not when the engine loads.
    private static bool _defaultPending = true;

    /// <summary>The file the store is kept in, or null in memory mode.</summary>
    public static string? FilePath
    {
        get
        {
            lock (_gate)
            {
                return _defaultPending ? System.IO.Path.GetFullPath(DefaultFilePath) : _path;
            }
        }
    }

    /// <summary>The default store file: "Quillmark/preferences.json" under the user's local data folder.</summary>
    public static string DefaultFilePath =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quillmark", "preferences.json");

    /// <summary>True when a value was set or deleted since the last save (in memory mode as well).</summary>
    public static bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _changes.Count > 0 || _clearedAt != 0;
            }
        }
    }

    /// <summary>How long a save waits for another process's save of the same store before it fails.</summary>
    internal static TimeSpan LockLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Makes the distinct part of each temporary file's name; tests choose it to place a fault there.</summary>
    internal static Func<string> TemporaryNames { get; set; } = NewTemporaryName;

    /// <summary>
    /// Keeps the store in <paramref name="path"/> from now on and loads what that file holds (an empty store when
    /// it does not exist); changes not saved yet are dropped. A file that cannot be read as a store is kept aside,
    /// one that the system cannot read is left in place, and the store starts empty (see the remarks of the class).
    /// </summary>
    public static void UseFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = System.IO.Path.GetFullPath(path);
        var loaded = Load(full);
        lock (_gate)
        {
            Choose(full, loaded);
        }
    }

    /// <summary>Keeps the store in memory only, empty; <see cref="Save"/> then writes nothing.</summary>
    public static void UseMemory()
    {
        lock (_gate)
        {
            Choose(null, EmptyStore());
        }
    }

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> (saved at the next <see cref="Save"/>).</summary>
    /// <exception cref="ArgumentException">
    /// The key or the value holds a lone surrogate (half of a UTF-16 pair), which the store's file cannot hold as it
    /// is; nothing is stored.
    /// </exception>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= string.Empty;
        RefuseLoneSurrogate(key, "key", nameof(key));
        RefuseLoneSurrogate(value, "value", nameof(value));
        EnsureLoaded();
        lock (_gate)
        {
            _values[key] = value;
            _changes[key] = (value, ++_lastChange);
        }
    }

    /// <summary>True when a value is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>Removes the value stored under <paramref name="key"/>, if any (from the file at the next save).</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        lock (_gate)
        {
            // Recorded even when this process never saw the key: another process may have saved it meanwhile.
            _values.Remove(key);
            _changes[key] = (null, ++_lastChange);
        }
    }

    /// <summary>Removes every value (from the file at the next save, those of other processes included).</summary>
    public static void DeleteAll()
    {
        EnsureLoaded();
        lock (_gate)
        {
            _values.Clear();
            _changes.Clear();
            _clearedAt = ++_lastChange;
        }
    }

    /// <summary>
    /// Adds the changes made since the last save to the store's file (nothing in memory mode, and nothing when there
    /// are none). On failure the exception propagates, the file on disk is the one from before the call, and the
    /// changes stay for the next save.
    /// </summary>
    /// <exception cref="IOException">
    /// The file could not be written, the store's file cannot be read by the system, or another process held the store
    /// for longer than a save may wait.
    /// </exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static void Save()
    {
        lock (_saveGate)
        {
            string path;
            long choice;
            long upTo;
            bool cleared;
            KeyValuePair<string, (string? Value, long Number)>[] changes;
            lock (_gate)
            {
                // A store never used has nothing new to write.
                if (_defaultPending || _path is null || (_changes.Count == 0 && _clearedAt == 0))
                {
                    return;
                }

                path = _path;
                choice = _choice;
                upTo = _lastChange;
                cleared = _clearedAt != 0;
                changes = [.. _changes];
            }

            Array.Sort(changes, static (a, b) => a.Value.Number.CompareTo(b.Value.Number));
            Dictionary<string, string> merged;

            // A store that is a link is written where the link leads, so that the link stays one.
            var target = StoreFile.Resolve(path);
            var started = Stopwatch.StartNew();
            while (true)
            {
                using var held = AcquireLock(target);
                if (held.IsExclusive)
                {
                    RemoveStaleTemporaries(target);
                }

                var onDisk = ReadUnderLock(target);
                merged = cleared ? EmptyStore() : onDisk;
                foreach (var (key, (value, _)) in changes)
                {
                    if (value is null)
                    {
                        merged.Remove(key);
                    }
                    else
                    {
                        merged[key] = value;
                    }
                }

                if (WriteAtomically(target, JsonSerializer.SerializeToUtf8Bytes(merged, PreferencesJson.Options), held))
                {
                    break;
                }

                if (started.Elapsed > LockLimit)
                {
                    throw new IOException($"Preferences: the lock file of '{target}' was removed during every save for {LockLimit.TotalSeconds:0.#} s; not saved.");
                }
            }

            lock (_gate)
            {
                if (_choice == choice)
                {
                    Settle(merged, upTo);
                }
            }
        }
    }

    /// <summary>The temporary file of one save of <paramref name="path"/>, <paramref name="unique"/> making it its own.</summary>
    internal static string TemporaryPathFor(string path, string unique) => path + "." + unique + ".tmp";

    // The store as the process starts with it: the default file, read at first use.
    internal static void UseDefaultFile()
    {
        lock (_gate)
        {
            Choose(null, EmptyStore());
            _defaultPending = true;
        }
    }

    private static string NewTemporaryName() => Guid.NewGuid().ToString("N");

    // UTF-8 has no form for half a surrogate pair: written, it would become U+FFFD, and two keys that differ only there
    // would become one, so memory and the file would disagree until the next load.
    private static void RefuseLoneSurrogate(string text, string what, string parameter)
    {
        var span = text.AsSpan();
        var at = 0;
        while (true)
        {
            var next = span[at..].IndexOfAnyInRange('\uD800', '\uDFFF');
            if (next < 0)
            {
                return;
            }

            at += next;
            if (!char.IsHighSurrogate(span[at]) || at + 1 == span.Length || !char.IsLowSurrogate(span[at + 1]))
            {
                throw new ArgumentException(
                    $"Preferences: the {what} holds a lone surrogate (U+{(int)span[at]:X4} at index {at}), which the store's file cannot hold as it is; nothing was stored.",
                    parameter);
            }

            at += 2;
        }
    }

    // Under _gate.
    private static void Choose(string? path, Dictionary<string, string> values)
    {
        _path = path;
        _values = values;
        _changes = new Dictionary<string, (string? Value, long Number)>(StringComparer.Ordinal);
        _clearedAt = 0;
        _defaultPending = false;
        _choice++;
    }

    // Under _gate: the saved changes are done with; those made while the save ran stay, on top of what was saved.
    private static void Settle(Dictionary<string, string> saved, long upTo)
    {
        var later = new List<KeyValuePair<string, (string? Value, long Number)>>();
        foreach (var change in _changes)
        {
            if (change.Value.Number > upTo)
            {
                later.Add(change);
            }
        }

        _changes = new Dictionary<string, (string? Value, long Number)>(later, StringComparer.Ordinal);
        if (_clearedAt > upTo)
        {
            // A DeleteAll came during the save: what is in memory is already what the next save will make.
            return;
        }

        _clearedAt = 0;
        foreach (var (key, (value, _)) in later)
        {
            if (value is null)
            {
                saved.Remove(key);
            }
            else
            {
                saved[key] = value;
            }
        }

        _values = saved;
    }

    private static void EnsureLoaded()
    {
        if (!Volatile.Read(ref _defaultPending))
        {
            return;
        }

        string full;
        try
        {
            full = System.IO.Path.GetFullPath(DefaultFilePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            ConsoleLog.Warning($"Preferences: no user data folder ({exception.Message}); keeping the store in memory.");
            lock (_gate)
            {
                _defaultPending = false;
            }

            return;
        }

        var loaded = Load(full);
        lock (_gate)
        {
            // UseFile or UseMemory may have come first on another thread; theirs is the choice that stands.
            if (_defaultPending)
            {
                Choose(full, loaded);
            }
        }
    }

    private static Dictionary<string, string> Load(string full)
    {
        var read = StoreFile.Read(full);
        switch (read.Outcome)
        {
            case StoreFile.Outcome.Found:
                return read.Values!;
            case StoreFile.Outcome.Missing:
                return EmptyStore();
            case StoreFile.Outcome.Unreadable:
                ConsoleLog.Warning($"Preferences: '{full}' could not be read ({read.Problem}); starting empty. The file is left as it is, and a save adds to it.");
                return EmptyStore();
        }

        // Not a store. Another process may be saving over it this very moment: look again under the lock, once that
        // save is done, before moving anything.
        StoreLock held;
        string target;
        try
        {
            target = StoreFile.Resolve(full);
            held = AcquireLock(target);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Warning($"Preferences: '{full}' is not a store ({read.Problem}); starting empty. The file is left as it is for now ({exception.Message}); the next save keeps it aside.");
            return EmptyStore();
        }

        using (held)
        {
            try
            {
                return ReadUnderLock(target);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                ConsoleLog.Warning($"Preferences: '{full}' is not a store ({read.Problem}) and could not be kept aside ({exception.Message}); starting empty.");
                return EmptyStore();
            }
        }
    }

    // Under the lock file: the store as it stands, a file that is not one kept aside first.
    private static Dictionary<string, string> ReadUnderLock(string full)
    {
        var read = StoreFile.Read(full);
        switch (read.Outcome)
        {
            case StoreFile.Outcome.Found:
                return read.Values!;
            case StoreFile.Outcome.Missing:
                return EmptyStore();
            case StoreFile.Outcome.Unreadable:
                throw new IOException($"Preferences: '{full}' could not be read ({read.Problem}); not saved, so that it is not written over.", read.Failure);
        }

        var aside = full + UnreadableMark + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        File.Move(full, aside, overwrite: false);
        ConsoleLog.Warning($"Preferences: '{full}' is not a store ({read.Problem}); kept aside as '{aside}', starting empty.");
        return EmptyStore();
    }

    // Keys are compared as written: a store never folds two keys that differ in case.
    private static Dictionary<string, string> EmptyStore() => new(StringComparer.Ordinal);

    // The lock file of the store at 'path' (its links resolved), held by one process at a time.
    private static StoreLock AcquireLock(string path)
    {
        var directory = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        return StoreLock.Acquire(path + ".lock", LockLimit);
    }

    // Under an exclusive lock every save's temporary file is gone or is what a killed process left: its writer is
    // known to be gone.
    private static void RemoveStaleTemporaries(string path)
    {
        var directory = System.IO.Path.GetDirectoryName(path);
        var name = System.IO.Path.GetFileName(path);
        if (string.IsNullOrEmpty(directory) || string.IsNullOrEmpty(name))
        {
            return;
        }

        try
        {
            foreach (var candidate in Directory.EnumerateFiles(directory, name + ".*.tmp"))
            {
                // Only names this store makes: the store's name, a dot, 32 hex digits and ".tmp".
                var file = System.IO.Path.GetFileName(candidate.AsSpan());
                if (file.Length == name.Length + 37 && file.StartsWith(name, StringComparison.Ordinal) && !file.Slice(name.Length + 1, 32).ContainsAnyExcept("0123456789abcdef"))
                {
                    TryDelete(candidate);
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Left for a later save; they hold no part of the store.
        }
    }

    // False when the lock file was removed or replaced during the write: another saver may have read the store
    // without waiting for this one (and taken this temporary file for a killed save's), so the save begins again
    // under the lock that the name leads to now, on the store as it then stands.
    private static bool WriteAtomically(string path, byte[] content, StoreLock held)
    {
        var temporary = TemporaryPathFor(path, TemporaryNames());
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            if (!held.StillNamed())
            {
                TryDelete(temporary);
                return false;
            }

            StoreFile.Replace(temporary, path);
            return true;
        }
        catch (FileNotFoundException) when (!held.StillNamed())
        {
            return false;
        }
        catch
        {
            TryDelete(temporary);
            throw;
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
            // A stale temporary file is removed by a later save.
        }
    }

    private static class PreferencesJson
    {
        public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
    }
}
