using System.Text.Json;

namespace Quillmark.Engine;

/// <summary>
/// The key-value preferences store of texts. Kept in memory and, when a file is in use, saved whole to that file:
/// <see cref="DefaultFilePath"/> under the user's data folder until the host names another with
/// <see cref="UseFile"/> or keeps the store in memory with <see cref="UseMemory"/> (as <see cref="World.Reset"/>
/// does for tests). Safe from any thread.
/// </summary>
/// <remarks>
/// A save writes a temporary file beside the store, flushes it to the disk and renames it over the old file, so a
/// crash or a failed write always leaves either the old store or the new one, never half of one.
/// </remarks>
public static class Preferences
{
    private static readonly Lock _gate = new();

    // Saves run one at a time: they share the temporary file, and the last save asked for must be the last written.
    private static readonly Lock _saveGate = new();
    private static Dictionary<string, string> _values = new(StringComparer.Ordinal);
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

    /// <summary>
    /// Keeps the store in <paramref name="path"/> from now on and loads what that file holds (an empty store when
    /// it does not exist). A file that cannot be read as a store is left untouched and the store starts empty.
    /// </summary>
    public static void UseFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = System.IO.Path.GetFullPath(path);
        var loaded = Load(full);
        lock (_gate)
        {
            _path = full;
            _values = loaded;
            _defaultPending = false;
        }
    }

    private static Dictionary<string, string> Load(string full)
    {
        var loaded = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(full))
        {
            try
            {
                var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(full));
                if (parsed is not null)
                {
                    foreach (var pair in parsed)
                    {
                        loaded[pair.Key] = pair.Value ?? string.Empty;
                    }
                }
            }
            catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
            {
                ConsoleLog.Warning($"Preferences: '{full}' could not be read ({exception.Message}); starting empty.");
            }
        }

        return loaded;
    }

    // The store as the process starts with it: the default file, read at first use.
    internal static void UseDefaultFile()
    {
        lock (_gate)
        {
            _path = null;
            _values = new Dictionary<string, string>(StringComparer.Ordinal);
            _defaultPending = true;
        }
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
                _path = full;
                _values = loaded;
                _defaultPending = false;
            }
        }
    }

    /// <summary>Keeps the store in memory only, empty; <see cref="Save"/> then writes nothing.</summary>
    public static void UseMemory()
    {
        lock (_gate)
        {
            _path = null;
            _values = new Dictionary<string, string>(StringComparer.Ordinal);
            _defaultPending = false;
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
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        lock (_gate)
        {
            _values[key] = value ?? string.Empty;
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

    /// <summary>Removes the value stored under <paramref name="key"/>, if any.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        lock (_gate)
        {
            _values.Remove(key);
        }
    }

    /// <summary>Removes every value.</summary>
    public static void DeleteAll()
    {
        EnsureLoaded();
        lock (_gate)
        {
            _values.Clear();
        }
    }

    /// <summary>
    /// Writes the whole store to its file (nothing in memory mode). On failure the exception propagates and the
    /// file on disk is the one from before the call.
    /// </summary>
    public static void Save()
    {
        lock (_saveGate)
        {
            string? path;
            byte[] content;
            lock (_gate)
            {
                // A store never used has nothing new to write.
                path = _defaultPending ? null : _path;
                if (path is null)
                {
                    return;
                }

                content = JsonSerializer.SerializeToUtf8Bytes(_values, PreferencesJson.Options);
            }

            WriteAtomically(path, content);
        }
    }

    internal static void WriteAtomically(string path, byte[] content)
    {
        var directory = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var temporary = TemporaryPathFor(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    internal static string TemporaryPathFor(string path) => path + ".tmp";

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The stale temporary file is overwritten by the next save.
        }
    }

    private static class PreferencesJson
    {
        public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
    }
}
