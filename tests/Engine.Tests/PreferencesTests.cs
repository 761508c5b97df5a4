using System.Text;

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
        Assert.False(File.Exists(Preferences.TemporaryPathFor(StorePath)));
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
        Directory.CreateDirectory(Path.Combine(Preferences.TemporaryPathFor(StorePath), "occupied"));
        Preferences.SetString("UserId", "new");

        var failure = Record.Exception(Preferences.Save);

        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());

        Assert.Equal(old, File.ReadAllBytes(StorePath));
        Assert.Equal("new", Preferences.GetString("UserId"));
    }

    [Fact]
    public void A_save_that_runs_out_of_disk_space_leaves_the_old_file_whole()
    {
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        var old = SaveOldStore();
        var temporary = Preferences.TemporaryPathFor(StorePath);
        File.CreateSymbolicLink(temporary, "/dev/full");
        Preferences.SetString("UserId", new string('x', 1 << 16));

        Assert.ThrowsAny<IOException>(Preferences.Save);

        Assert.Equal(old, File.ReadAllBytes(StorePath));
        Assert.False(File.Exists(temporary));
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
        Assert.False(File.Exists(Preferences.TemporaryPathFor(target)));
    }

    [Fact]
    public void A_store_file_that_is_not_a_store_is_left_untouched_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, "{ not json");

        Preferences.UseFile(StorePath);

        Assert.False(Preferences.HasKey("anything"));
        Assert.Equal("{ not json", File.ReadAllText(StorePath));
        Assert.True(ConsoleLog.Contains("could not be read"));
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

    protected override void CleanUp() => Directory.Delete(_folder, recursive: true);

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
