using System.Text;
using System.Text.Json;

namespace Quillmark.Engine.Tests;

public sealed class PreferencesTests : WorldTest
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmark-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesTests()
    {
        Directory.CreateDirectory(_folder);
    }

    private string StorePath => Path.Combine(_folder, "store", "preferences.json");

    [Fact]
    public void Values_survive_a_save_and_a_reload_from_the_file()
    {
        Preferences.UseFile(StorePath);
        Preferences.SetString("42:UserId", "42");
        Preferences.SetString("42:UserToken", "tök\"en\n{}");
        Preferences.SetString("empty", "");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");

        Preferences.Save();
        Preferences.UseMemory();
        Assert.False(Preferences.HasKey("42:UserId"));
        Preferences.UseFile(StorePath);

        Assert.Equal(Path.GetFullPath(StorePath), Preferences.FilePath);
        Assert.Equal("42", Preferences.GetString("42:UserId"));
        Assert.Equal("tök\"en\n{}", Preferences.GetString("42:UserToken"));
        Assert.True(Preferences.HasKey("empty"));
        Assert.Equal("", Preferences.GetString("empty", "default"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal("default", Preferences.GetString("gone", "default"));
        Assert.Empty(Temporaries(StorePath));
    }

    [Fact]
    public void Keys_are_case_sensitive_and_delete_all_empties_the_store()
    {
        Preferences.SetString("Key", "upper");
        Preferences.SetString("key", "lower");

        Assert.Equal(("upper", "lower"), (Preferences.GetString("Key"), Preferences.GetString("key")));

        Preferences.DeleteAll();

        Assert.False(Preferences.HasKey("Key"));
        Assert.Equal("", Preferences.GetString("key"));
    }

    [Fact]
    public void Without_a_choice_of_the_host_the_store_is_kept_under_the_users_data_folder()
    {
        // The data folder follows XDG_DATA_HOME on Linux only.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _folder);
        try
        {
            var expected = Path.Combine(_folder, "Quillmark", "preferences.json");
            Directory.CreateDirectory(Path.GetDirectoryName(expected)!);
            File.WriteAllText(expected, """{"kept":"from before"}""");
            Preferences.UseDefaultFile();

            Assert.Equal(expected, Preferences.FilePath);
            Assert.Equal("from before", Preferences.GetString("kept"));
            Preferences.SetString("new", "value");
            Preferences.Save();

            Preferences.UseFile(expected);
            Assert.Equal(("from before", "value"), (Preferences.GetString("kept"), Preferences.GetString("new")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }

    [Fact]
    public void The_memory_mode_saves_nothing()
    {
        Preferences.SetString("k", "v");

        Preferences.Save();

        Assert.Null(Preferences.FilePath);
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void A_save_that_cannot_write_its_temporary_file_leaves_the_old_file_whole()
    {
        var old = SaveOldStore();
        Preferences.TemporaryNames = () => "planted";
        Directory.CreateDirectory(Path.Combine(Preferences.TemporaryPathFor(StorePath, "planted"), "occupied"));
        Preferences.SetString("UserId", "new");

        var failure = Record.Exception(Preferences.Save);

        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());

        Assert.Equal(old, File.ReadAllBytes(StorePath));
        Assert.Equal("new", Preferences.GetString("UserId"));
        Assert.True(Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void A_save_that_runs_out_of_disk_space_leaves_the_old_file_whole()
    {
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        var old = SaveOldStore();
        Preferences.TemporaryNames = () => "planted";
        var temporary = Preferences.TemporaryPathFor(StorePath, "planted");
        File.CreateSymbolicLink(temporary, "/dev/full");
        Preferences.SetString("UserId", new string('x', 1 << 16));

        Assert.ThrowsAny<IOException>(Preferences.Save);

        Assert.Equal(old, File.ReadAllBytes(StorePath));
        Assert.False(File.Exists(temporary));
        Preferences.TemporaryNames = Unique;
        Preferences.Save();
        Preferences.UseFile(StorePath);
        Assert.Equal(1 << 16, Preferences.GetString("UserId").Length);
    }

    [Fact]
    public void A_save_onto_a_directory_fails_and_leaves_it_as_it_was()
    {
        var target = Path.Combine(_folder, "taken");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "inside.txt"), "inside");
        Preferences.UseFile(target);
        Preferences.SetString("k", "v");

        Assert.ThrowsAny<Exception>(Preferences.Save);

        Assert.True(Directory.Exists(target));
        Assert.Equal("inside", File.ReadAllText(Path.Combine(target, "inside.txt")));
        Assert.Empty(Temporaries(target));
    }

    public static TheoryData<string, byte[]> NotAStore => new()
    {
        { "not JSON", "{ not json"u8.ToArray() },
        { "a value that is not a text", """{"101:UserId":42,"101:UserToken":"t"}"""u8.ToArray() },
        { "a truncated store", """{"101:UserId":"42","101:UserTo"""u8.ToArray() },
        { "an empty file", [] },
        { "JSON null", "null"u8.ToArray() },
        { "a list", """["101:UserId"]"""u8.ToArray() },
        { "bytes that are not UTF-8", [(byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'"', (byte)'"', (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(NotAStore))]
    public void A_file_that_is_not_a_store_is_kept_aside_and_never_written_over(string shape, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllBytes(StorePath, content);

        Preferences.UseFile(StorePath);

        Assert.False(Preferences.HasKey("101:UserId"), shape);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "preferences.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(StorePath));
        Assert.Contains(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Warning && entry.Text.Contains(aside, StringComparison.Ordinal));

        // Quitting with nothing changed writes nothing; a change then makes a new store beside the kept one.
        Application.Quit();
        Assert.False(File.Exists(StorePath));
        Preferences.SetString("k", "v");
        Preferences.Save();

        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Equal("v", ReadFile(StorePath)["k"]);
    }

    [Fact]
    public void A_file_that_turns_bad_after_loading_is_kept_aside_by_the_next_save_instead_of_written_over()
    {
        Preferences.UseFile(StorePath);
        Preferences.SetString("mine", "1");
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, """{"101:UserId":7}""");

        Preferences.Save();

        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "preferences.json.unreadable-*"));
        Assert.Equal("""{"101:UserId":7}""", File.ReadAllText(aside));
        Assert.Equal(new Dictionary<string, string> { ["mine"] = "1" }, ReadFile(StorePath));
    }

    [Fact]
    public void A_store_the_system_cannot_read_is_left_in_place_and_a_save_refuses_to_write_over_it()
    {
        // A directory where the file should be: opening it for reading fails, as an unreadable disk block would.
        Directory.CreateDirectory(StorePath);

        Preferences.UseFile(StorePath);
        Preferences.SetString("k", "v");
        var failure = Record.Exception(Preferences.Save);

        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());
        Assert.True(Directory.Exists(StorePath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "preferences.json.unreadable-*"));
        Assert.True(ConsoleLog.Contains("could not be read"));
        Assert.True(Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void Saving_writes_only_when_something_changed_since_the_last_save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);

        // Compact, as this store never writes it: any save would show in the bytes.
        File.WriteAllText(StorePath, """{"k":"v"}""");
        Preferences.UseFile(StorePath);

        Preferences.Save();
        Application.Quit();
        Assert.Equal("""{"k":"v"}""", File.ReadAllText(StorePath));
        Assert.False(Preferences.HasUnsavedChanges);

        Application.ResetToDefaults();
        Preferences.SetString("k", "v");
        Assert.True(Preferences.HasUnsavedChanges);
        Application.Quit();

        Assert.NotEqual("""{"k":"v"}""", File.ReadAllText(StorePath));
        Assert.Equal(new Dictionary<string, string> { ["k"] = "v" }, ReadFile(StorePath));
        Assert.False(Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void A_save_adds_its_changes_to_what_another_process_saved_meanwhile()
    {
        SaveOldStore();
        Preferences.SetString("UserId", "mine");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("absent here");

        // Another process saves after this one loaded: it adds a key, changes one this process changes too, and
        // holds one this process deletes without having seen it.
        File.WriteAllText(StorePath, """{"UserId":"theirs","theirs":"kept","absent here":"x"}""");
        Preferences.DeleteKey("gone");
        Preferences.Save();

        Assert.Equal(new Dictionary<string, string> { ["UserId"] = "mine", ["theirs"] = "kept" }, ReadFile(StorePath));
        Assert.Equal(("mine", "kept"), (Preferences.GetString("UserId"), Preferences.GetString("theirs")));

        // Delete-all empties the file of other processes' keys too.
        File.WriteAllText(StorePath, """{"UserId":"theirs","late":"x"}""");
        Preferences.DeleteAll();
        Preferences.SetString("after", "1");
        Preferences.Save();

        Assert.Equal(new Dictionary<string, string> { ["after"] = "1" }, ReadFile(StorePath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Changes_made_while_a_save_runs_stay_for_the_next_save(bool deleteAll)
    {
        SaveOldStore();
        Preferences.SetString("saved", "1");

        // The temporary file is named while the save runs, after it read the file and before it renames: a change
        // made here from another thread is not in this save.
        Preferences.TemporaryNames = () =>
        {
            var other = new Thread(() =>
            {
                if (deleteAll)
                {
                    Preferences.DeleteAll();
                }

                Preferences.SetString("late", "2");
            });
            other.Start();
            other.Join();
            return Unique();
        };
        Preferences.Save();
        Preferences.TemporaryNames = Unique;

        Assert.Equal(new Dictionary<string, string> { ["UserId"] = "old", ["saved"] = "1" }, ReadFile(StorePath));
        Assert.True(Preferences.HasUnsavedChanges);
        Assert.Equal(("2", deleteAll ? "" : "1"), (Preferences.GetString("late"), Preferences.GetString("saved")));

        Preferences.Save();

        var expected = deleteAll ? new Dictionary<string, string> { ["late"] = "2" } : new Dictionary<string, string> { ["UserId"] = "old", ["saved"] = "1", ["late"] = "2" };
        Assert.Equal(expected, ReadFile(StorePath));
        Assert.False(Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void A_save_waits_for_the_lock_file_for_a_bounded_time_and_leaves_the_store_as_it_was()
    {
        var old = SaveOldStore();
        Preferences.LockLimit = TimeSpan.FromMilliseconds(200);
        Preferences.SetString("UserId", "new");

        using (new FileStream(StorePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var failure = Assert.Throws<IOException>(Preferences.Save);
            Assert.Contains("locked", failure.Message, StringComparison.Ordinal);
            Assert.Equal(old, File.ReadAllBytes(StorePath));
        }

        Preferences.Save();
        Assert.Equal("new", ReadFile(StorePath)["UserId"]);
    }

    [Fact]
    public void A_save_removes_the_temporary_files_that_killed_saves_left_and_nothing_else()
    {
        SaveOldStore();
        var folder = Path.GetDirectoryName(StorePath)!;
        var stale = Preferences.TemporaryPathFor(StorePath, Unique());
        var foreign = Path.Combine(folder, "preferences.json.notes.tmp");
        File.WriteAllText(stale, """{"half":""");
        File.WriteAllText(foreign, "theirs");
        Preferences.SetString("UserId", "new");

        Preferences.Save();

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(foreign));
    }

    [Fact]
    public void Saves_from_many_threads_at_once_all_succeed_and_leave_a_whole_store()
    {
        Preferences.UseFile(StorePath);
        var failures = 0;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                Preferences.SetString("t" + t, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                try
                {
                    Preferences.Save();
                }
                catch (IOException)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })).ToList();

        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());
        Preferences.UseFile(StorePath);

        Assert.Equal(0, failures);
        Assert.All(Enumerable.Range(0, 8), t => Assert.Equal("19", Preferences.GetString("t" + t)));
    }

    [Fact]
    public void Quitting_saves_the_store()
    {
        Preferences.UseFile(StorePath);
        Preferences.SetString("k", "at quit");

        Application.Quit();
        Preferences.UseFile(StorePath);

        Assert.Equal("at quit", Preferences.GetString("k"));
    }

    protected override void CleanUp()
    {
        Preferences.TemporaryNames = Unique;
        Preferences.LockLimit = TimeSpan.FromSeconds(5);
        Directory.Delete(_folder, recursive: true);
    }

    private static string Unique() => Guid.NewGuid().ToString("N");

    private static Dictionary<string, string> ReadFile(string path) => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path))!;

    private static string[] Temporaries(string path) => Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*.tmp");

    private byte[] SaveOldStore()
    {
        Preferences.UseFile(StorePath);
        Preferences.SetString("UserId", "old");
        Preferences.Save();
        var old = File.ReadAllBytes(StorePath);
        Assert.Contains("old", Encoding.UTF8.GetString(old), StringComparison.Ordinal);
        return old;
    }
}
