/*
 * Tests the Preferences store against real files in a temporary folder. Changes stay in memory
 * until Save, which takes a lock file, reads the store again, merges the pending changes into it,
 * writes a temporary file and renames that over the store. The tests step in at each of these
 * stages with bad content, obstacles, held locks, other threads and links, and check that the old
 * content survives and that unsaved changes stay pending. Preferences is static, so its settings
 * outlive a test: a test that replaces TemporaryNames or LockLimit relies on CleanUp to put them
 * back.
 */
using System.Text;
using System.Text.Json;

namespace Quillmark.Engine.Tests;

public sealed class PreferencesTests : WorldTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so each test gets a folder of its
    /// own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmark-prefs-" + Guid.NewGuid().ToString("N"));

    // Files a test made immutable, which must be made mutable again before the folder can go.
    private readonly List<string> _immutable = [];

    public PreferencesTests()
    {
        // Creates the outer folder but not the "store" folder inside it, so a first save has to
        // create that one itself.
        Directory.CreateDirectory(_folder);
    }

    /// <summary>
    /// Tests that plant a file here must create the parent folder first.
    /// </summary>
    private string StorePath => Path.Combine(_folder, "store", "preferences.json");

    [Fact]
    public void Values_survive_a_save_and_a_reload_from_the_file()
    {
        Preferences.UseFile(StorePath);
        Preferences.SetString("42:UserId", "42");
        // Quotes, a line break, braces and a non-ASCII letter must come through the JSON file
        // unchanged.
        Preferences.SetString("42:UserToken", "tök\"en\n{}");
        Preferences.SetString("empty", "");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");

        Preferences.Save();
        // Leaving the file drops the loaded values, so what is read after the second UseFile can
        // have come just from disk.
        Preferences.UseMemory();
        Assert.False(Preferences.HasKey("42:UserId"));
        Preferences.UseFile(StorePath);

        Assert.Equal(Path.GetFullPath(StorePath), Preferences.FilePath);
        Assert.Equal("42", Preferences.GetString("42:UserId"));
        Assert.Equal("tök\"en\n{}", Preferences.GetString("42:UserToken"));
        Assert.True(Preferences.HasKey("empty"));
        // A stored empty text counts as present: the default is for missing keys.
        Assert.Equal("", Preferences.GetString("empty", "default"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal("default", Preferences.GetString("gone", "default"));
        // The temporary file has been renamed away, so none may remain after a save that worked.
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
        // A missing key without a given default reads as "", not null.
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

        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block even if an assertion fails.
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _folder);
        try
        {
            var expected = Path.Combine(_folder, "Quillmark", "preferences.json");
            Directory.CreateDirectory(Path.GetDirectoryName(expected)!);
            // Planted before the store is opened, to show that the default file is loaded and not
            // started afresh.
            File.WriteAllText(expected, """{"kept":"from before"}""");
            Preferences.UseDefaultFile();

            Assert.Equal(expected, Preferences.FilePath);
            Assert.Equal("from before", Preferences.GetString("kept"));
            Preferences.SetString("new", "value");
            Preferences.Save();

            // Opens the file again, so both values are checked as saved and not as still held in
            // memory.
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
        // No file has been chosen at this point, so FilePath is null and Save has nowhere to
        // write.
        Preferences.SetString("k", "v");

        Preferences.Save();

        Assert.Null(Preferences.FilePath);
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void A_save_that_cannot_write_its_temporary_file_leaves_the_old_file_whole()
    {
        var old = SaveOldStore();
        // Fixes the changing part of the temporary name, so that the test can know the path
        // beforehand and block it.
        Preferences.TemporaryNames = () => "planted";
        // Puts a directory where the temporary file should go. The directory inside it keeps it
        // from being removed by a plain delete.
        Directory.CreateDirectory(Path.Combine(Preferences.TemporaryPathFor(StorePath, "planted"), "occupied"));
        Preferences.SetString("UserId", "new");

        var failure = Record.Exception(Preferences.Save);

        // Which of the two exceptions comes depends on how the system reports opening a directory
        // as a file.
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());

        Assert.Equal(old, File.ReadAllBytes(StorePath));
        Assert.Equal("new", Preferences.GetString("UserId"));
        // After a failure the new value stays in memory and stays marked as unsaved, so that a
        // later save can still write it.
        Assert.True(Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void A_save_that_runs_out_of_disk_space_leaves_the_old_file_whole()
    {
        // A Linux device that answers every write with "no space left"; where it does not exist
        // there is nothing to test.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        var old = SaveOldStore();
        Preferences.TemporaryNames = () => "planted";
        var temporary = Preferences.TemporaryPathFor(StorePath, "planted");
        // The save opens its temporary file through this link, so its bytes go to the device and
        // fail there, after the file was opened without trouble.
        File.CreateSymbolicLink(temporary, "/dev/full");
        // 1 << 16 is 65,536 characters, a length checked again below once a save has worked.
        Preferences.SetString("UserId", new string('x', 1 << 16));

        Assert.ThrowsAny<IOException>(Preferences.Save);

        Assert.Equal(old, File.ReadAllBytes(StorePath));
        // The failed save has to remove its own temporary file, here the link.
        Assert.False(File.Exists(temporary));
        // A fresh name leads away from the device. The value is not set again: the change left
        // pending by the failed save is what this one writes.
        Preferences.TemporaryNames = Unique;
        Preferences.Save();
        Preferences.UseFile(StorePath);
        Assert.Equal(1 << 16, Preferences.GetString("UserId").Length);
    }

    [Fact]
    public void A_save_onto_a_directory_fails_and_leaves_it_as_it_was()
    {
        // The store path itself is a directory with content, which the final step must not replace
        // or empty.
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

    /// <summary>
    /// Contents that must be refused as a whole. The truncated store begins with a complete pair,
    /// which may not be loaded from the wreck either. The last row has the shape of an object with
    /// one key, but that key is the byte 0xFF, which does not occur in UTF-8.
    /// </summary>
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

        // The name of the row is passed along as the message shown on failure.
        Assert.False(Preferences.HasKey("101:UserId"), shape);
        // Exactly one kept file is expected; the pattern leaves the end of its name open.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "preferences.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The file was moved, not copied, so the path is free for a new store.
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
        // The store does not exist yet, so this loads nothing; the bad file appears afterwards and
        // is first met by the save.
        Preferences.UseFile(StorePath);
        Preferences.SetString("mine", "1");
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, """{"101:UserId":7}""");

        // Saving reads the file again before writing, finds the number 7 where a text belongs, and
        // moves the file away instead of merging with it.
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

        // Opening must not throw: the trouble is logged here, and it is the save that fails.
        Preferences.UseFile(StorePath);
        Preferences.SetString("k", "v");
        var failure = Record.Exception(Preferences.Save);

        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());
        Assert.True(Directory.Exists(StorePath));
        // Content that could not be read is not known to be bad, so unlike a broken store it is
        // not moved aside.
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

        // With nothing changed, both the explicit save and the one at quitting leave the file
        // alone.
        Preferences.Save();
        Application.Quit();
        Assert.Equal("""{"k":"v"}""", File.ReadAllText(StorePath));
        Assert.False(Preferences.HasUnsavedChanges);

        Application.ResetToDefaults();
        // Setting a key to the value it already has counts as a change. The content stays equal,
        // so the rewritten layout is what gives the save away.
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
        // Deleting a key this process does not know is still remembered, and is applied to
        // whatever the file holds at the next save.
        Preferences.DeleteKey("absent here");

        // Another process saves after this one loaded: it adds a key, changes one this process changes too, and
        // holds one this process deletes without having seen it.
        File.WriteAllText(StorePath, """{"UserId":"theirs","theirs":"kept","absent here":"x"}""");
        Preferences.DeleteKey("gone");
        Preferences.Save();

        // The file held UserId, theirs and "absent here". Own changes win, so UserId becomes
        // "mine" and "absent here" goes, while theirs stays because nothing here touched it. The
        // second check shows that the merged result also replaces the values in memory.
        Assert.Equal(new Dictionary<string, string> { ["UserId"] = "mine", ["theirs"] = "kept" }, ReadFile(StorePath));
        Assert.Equal(("mine", "kept"), (Preferences.GetString("UserId"), Preferences.GetString("theirs")));

        // Delete-all empties the file of other processes' keys too.
        File.WriteAllText(StorePath, """{"UserId":"theirs","late":"x"}""");
        // The order counts: the deletion clears what the file holds by then, "late" included, and
        // the key set afterwards survives it.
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
            // The change comes from another thread and is waited for. If the save kept the values
            // locked while calling this hook, the thread would block on them and the Join would
            // not return.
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
        // Without this the second save would make the same changes once more while it runs.
        Preferences.TemporaryNames = Unique;

        // The save writes the changes it had collected before the hook ran, so neither the late
        // key nor the deletion shows in the file.
        Assert.Equal(new Dictionary<string, string> { ["UserId"] = "old", ["saved"] = "1" }, ReadFile(StorePath));
        Assert.True(Preferences.HasUnsavedChanges);
        // Memory already has the later state: "saved" reads as "" after a delete-all and as "1"
        // otherwise.
        Assert.Equal(("2", deleteAll ? "" : "1"), (Preferences.GetString("late"), Preferences.GetString("saved")));

        Preferences.Save();

        // The second save applies what was left over. With delete-all just the late key remains;
        // without it the key joins the two that were already there.
        var expected = deleteAll ? new Dictionary<string, string> { ["late"] = "2" } : new Dictionary<string, string> { ["UserId"] = "old", ["saved"] = "1", ["late"] = "2" };
        Assert.Equal(expected, ReadFile(StorePath));
        Assert.False(Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void A_save_waits_for_the_lock_file_for_a_bounded_time_and_leaves_the_store_as_it_was()
    {
        var old = SaveOldStore();
        // Keeps the test short; CleanUp puts the limit back to five seconds.
        Preferences.LockLimit = TimeSpan.FromMilliseconds(200);
        Preferences.SetString("UserId", "new");

        // FileShare.None takes the file exclusively, which stands for another process in the
        // middle of a save.
        using (new FileStream(StorePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var failure = Assert.Throws<IOException>(Preferences.Save);
            Assert.Contains("locked", failure.Message, StringComparison.Ordinal);
            Assert.Equal(old, File.ReadAllBytes(StorePath));
        }

        // The timed-out change was kept, so the same save works once the lock is free.
        Preferences.Save();
        Assert.Equal("new", ReadFile(StorePath)["UserId"]);
    }

    [Fact]
    public void A_lock_file_that_may_not_be_written_still_lets_a_save_take_the_lock()
    {
        // Another user's lock file is a matter of Unix modes; Windows enforces the sharing of its own files.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var old = SaveOldStore();
        var lockFile = StorePath + ".lock";
        // Leaves everyone reading rights alone, as another user's lock file would look to this
        // process.
        File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // The mode alone does not stop root: an immutable file refuses writing to every user.
        if (Environment.IsPrivilegedProcess)
        {
            // Noted before the attribute is set, so that CleanUp lifts it even if the test fails
            // later.
            _immutable.Add(lockFile);
            Chattr("+i", lockFile);
        }

        // Tries it out instead of trusting the steps above, which may have had no effect, for
        // example without chattr.
        if (!RefusesWriting(lockFile))
        {
            return;
        }

        // The save has to lock the file through a handle opened for reading, as opening it for
        // writing fails.
        Preferences.SetString("UserId", "new");
        Preferences.Save();

        Assert.NotEqual(old, File.ReadAllBytes(StorePath));
        Assert.Equal("new", ReadFile(StorePath)["UserId"]);

        // Still a lock: held by another open file, the save waits for it and gives up.
        Preferences.LockLimit = TimeSpan.FromMilliseconds(200);
        Preferences.SetString("UserId", "newer");
        // The holder too can open the file for reading only, and must still shut the save out.
        using (new FileStream(lockFile, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            Assert.Contains("locked", Assert.Throws<IOException>(Preferences.Save).Message, StringComparison.Ordinal);
        }

        Assert.Equal("new", ReadFile(StorePath)["UserId"]);
    }

    [Fact]
    public void A_save_blocked_by_a_holder_goes_on_as_soon_as_the_holder_lets_go()
    {
        // Also leaves the lock file behind, which the FileMode.Open below needs.
        SaveOldStore();
        Preferences.SetString("UserId", "after the holder");
        Exception? failure = null;
        // The exception is caught inside the thread, as an unhandled one there would end the test
        // process.
        var saver = new Thread(() => failure = Record.Exception(Preferences.Save));

        using (new FileStream(StorePath + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            saver.Start();
            // Still waiting after 300 ms, which needs a lock limit well above that.
            Assert.False(saver.Join(TimeSpan.FromMilliseconds(300)));
        }

        Assert.True(saver.Join(Bound));
        // The wait ended by getting the lock and not by running out of time.
        Assert.Null(failure);
        Assert.Equal("after the holder", ReadFile(StorePath)["UserId"]);
    }

    [Fact]
    public void A_wait_given_up_is_taken_over_by_the_next_save_instead_of_left_blocked_beside_it()
    {
        // The blocking wait is the one of the advisory lock; threads are counted through /proc.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        SaveOldStore();
        Preferences.LockLimit = TimeSpan.FromMilliseconds(100);
        Preferences.SetString("UserId", "new");
        int waitersDuring;
        using (new FileStream(StorePath + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Waiting threads that exist already are subtracted, so the result covers the saves of
            // this test.
            var before = LockWaiters();
            // Five saves give up in turn. If each left its own blocked thread behind the count
            // would be 5; taking over the earlier wait keeps it at 1.
            for (var i = 0; i < 5; i++)
            {
                Assert.Throws<IOException>(Preferences.Save);
            }

            // Counted while the lock is still held, because a waiter that gets the lock has no
            // reason to stay.
            waitersDuring = LockWaiters() - before;
        }

        Assert.Equal(1, waitersDuring);
        Preferences.Save();
        Assert.Equal("new", ReadFile(StorePath)["UserId"]);
    }

    /// <summary>
    /// Written as escapes in ordinary text and decoded inside the test: a lone surrogate has no
    /// UTF-8 form and could be lost wherever test data is encoded.
    /// </summary>
    public static TheoryData<string, string, string> LoneSurrogates => new()
    {
        { "a high surrogate ending the key", "k\\uD800", "v" },
        { "a low surrogate in the key", "k\\uDC00x", "v" },
        { "a pair in the wrong order in the key", "\\uDC00\\uD800", "v" },
        { "a high surrogate ending the value", "k", "token\\uD801" },
        { "a low surrogate opening the value", "k", "\\uDFFFtoken" },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public void A_key_or_value_with_a_lone_surrogate_is_refused_when_it_is_set_and_nothing_changes(string shape, string key, string value)
    {
        key = System.Text.RegularExpressions.Regex.Unescape(key);
        value = System.Text.RegularExpressions.Regex.Unescape(value);
        var old = SaveOldStore();
        // The keys in the rows are either "k" or longer, so this sets "k" in each case, and the
        // key with the surrogate has no value before the refused call.
        Preferences.SetString(key.Length > 1 ? "k" : key, "before");
        Preferences.Save();
        // Taken again because the store has changed since SaveOldStore returned its bytes.
        old = File.ReadAllBytes(StorePath);

        var failure = Assert.Throws<ArgumentException>(() => Preferences.SetString(key, value));

        // The exception names the argument at fault: the rows with the plain key "k" carry the
        // surrogate in the value.
        Assert.Equal(key == "k" ? "value" : "key", failure.ParamName);
        Assert.Contains("lone surrogate", failure.Message, StringComparison.Ordinal);
        Assert.False(Preferences.HasUnsavedChanges, shape);
        // The earlier value is still there, and a refused key reads as missing.
        Assert.Equal(key == "k" ? "before" : "", Preferences.GetString(key));
        // The refused call left nothing pending, so quitting must not touch the file.
        Application.Quit();
        Assert.Equal(old, File.ReadAllBytes(StorePath));
    }

    [Fact]
    public void Keys_that_differ_only_past_the_basic_plane_stay_apart_on_disk()
    {
        Preferences.UseFile(StorePath);
        // In UTF-16 both keys start with k and the same high surrogate, D83D, and differ in the
        // low one, DE00 against DE01. Encoding the halves one by one would turn both into the same
        // replacement characters and merge the keys.
        Preferences.SetString("k\U0001F600", "grin");
        Preferences.SetString("k\U0001F601", "beam \U0001F601");
        Preferences.Save();
        Preferences.UseFile(StorePath);

        Assert.Equal(("grin", "beam \U0001F601"), (Preferences.GetString("k\U0001F600"), Preferences.GetString("k\U0001F601")));
        Assert.Equal(2, ReadFile(StorePath).Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_store_that_is_a_link_is_written_through_to_the_file_it_leads_to(int links)
    {
        // The real store in a folder of its own, reached through a chain of relative links.
        var real = Path.Combine(_folder, "real", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, """{"kept":"from before"}""");
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        var next = real;
        // Builds the chain from its far end. With two links, hop2 is made first and points to the
        // real file, then StorePath points to hop2. Each target is relative to the folder of its
        // own link, so resolving it from any other folder would miss.
        for (var i = links; i >= 1; i--)
        {
            var link = i == 1 ? StorePath : Path.Combine(_folder, "hop" + i, "preferences.json");
            Directory.CreateDirectory(Path.GetDirectoryName(link)!);
            File.CreateSymbolicLink(link, Path.GetRelativePath(Path.GetDirectoryName(link)!, next));
            next = link;
        }

        Preferences.UseFile(StorePath);
        Preferences.SetString("new", "value");
        Preferences.Save();

        // Still a link: renaming the temporary file onto StorePath itself would have put a plain
        // file in its place.
        Assert.NotNull(new FileInfo(StorePath).LinkTarget);
        Assert.Equal(new Dictionary<string, string> { ["kept"] = "from before", ["new"] = "value" }, ReadFile(real));
        // The lock lies beside the real file, so that processes reaching the store by different
        // paths meet at the same lock.
        Assert.True(File.Exists(real + ".lock"));
        Assert.False(File.Exists(StorePath + ".lock"));
        Assert.Empty(Temporaries(real));
        Assert.Empty(Temporaries(StorePath));
        Preferences.UseFile(real);
        Assert.Equal("value", Preferences.GetString("new"));
    }

    [Fact]
    public void A_link_to_a_file_that_is_not_a_store_keeps_that_file_aside_and_stays_a_link()
    {
        var real = Path.Combine(_folder, "real", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(real, "{ not json");
        File.CreateSymbolicLink(StorePath, real);

        Preferences.UseFile(StorePath);
        Preferences.SetString("k", "v");
        Preferences.Save();

        // The kept file goes beside the real one, under that file's name, and not beside the link.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(real)!, "preferences.json.unreadable-*"));
        Assert.Equal("{ not json", File.ReadAllText(aside));
        Assert.Equal(real, new FileInfo(StorePath).ResolveLinkTarget(returnFinalTarget: true)!.FullName);
        Assert.Equal("v", ReadFile(real)["k"]);
    }

    [Fact]
    public void A_link_that_leads_nowhere_gets_its_store_where_it_leads()
    {
        var real = Path.Combine(_folder, "preferences-real.json");
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        // The target does not exist yet; the link dangles until the first save creates the file
        // there.
        File.CreateSymbolicLink(StorePath, real);

        Preferences.UseFile(StorePath);
        Preferences.SetString("k", "v");
        Preferences.Save();

        Assert.NotNull(new FileInfo(StorePath).LinkTarget);
        Assert.Equal("v", ReadFile(real)["k"]);
    }

    [Fact]
    public void A_save_removes_the_temporary_files_that_killed_saves_left_and_nothing_else()
    {
        SaveOldStore();
        var folder = Path.GetDirectoryName(StorePath)!;
        // Named by the store's own scheme, as a save killed before its rename would leave it.
        var stale = Preferences.TemporaryPathFor(StorePath, Unique());
        // Begins and ends like a temporary file but has "notes" in the middle, so clearing by a
        // loose pattern would take it as well.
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
        // Each thread writes a key of its own, so a save that overwrote another's result instead
        // of merging would lose a key.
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
                    // Counted rather than thrown, as the threads run at once and the assertion has
                    // to wait for them to end. Running out of time for the lock would count too.
                    Interlocked.Increment(ref failures);
                }
            }
        })).ToList();

        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());
        Preferences.UseFile(StorePath);

        Assert.Equal(0, failures);
        // 19 is the last of the values 0 to 19 that each thread sets.
        Assert.All(Enumerable.Range(0, 8), t => Assert.Equal("19", Preferences.GetString("t" + t)));
    }

    [Fact]
    public void Quitting_saves_the_store()
    {
        Preferences.UseFile(StorePath);
        Preferences.SetString("k", "at quit");

        // No explicit save came before, so quitting alone has to write the pending value.
        Application.Quit();
        Preferences.UseFile(StorePath);

        Assert.Equal("at quit", Preferences.GetString("k"));
    }

    /// <summary>
    /// The immutable flag has to go first, or the recursive delete would fail on the lock file. The
    /// static settings are restored so that a planted name or a short limit does not reach the next
    /// test.
    /// </summary>
    protected override void CleanUp()
    {
        foreach (var file in _immutable)
        {
            Chattr("-i", file);
        }

        Preferences.TemporaryNames = Unique;
        Preferences.LockLimit = TimeSpan.FromSeconds(5);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// 32 hexadecimal digits, the form of name the cleaning of stale files has to recognise.
    /// </summary>
    private static string Unique() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Adds or removes a file attribute through the system's command. The exit code is not looked
    /// at: RefusesWriting finds out whether it had an effect.
    /// </summary>
    private static void Chattr(string change, string path)
    {
        try
        {
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [change, path]) { RedirectStandardError = true })!;
            process.WaitForExit(10_000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr here: the test finds the file still writable and has nothing to show.
        }
    }

    /// <summary>
    /// Opens the file for real instead of reading its mode, since root may write despite the mode.
    /// Full sharing keeps the attempt from failing over other open handles.
    /// </summary>
    private static bool RefusesWriting(string path)
    {
        try
        {
            new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite).Dispose();
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>
    /// Counts this process's threads by the name the kernel shows, which Linux cuts to 15
    /// characters. The text searched for is exactly 15 long, so a longer thread name would still
    /// match.
    /// </summary>
    private static int LockWaiters() =>
        Directory.GetDirectories("/proc/self/task").Count(task => File.ReadAllText(Path.Combine(task, "comm")).StartsWith("prefs lock wait", StringComparison.Ordinal));

    /// <summary>
    /// Reads the file without going through Preferences, so a check sees what is on disk and not
    /// what is in memory.
    /// </summary>
    private static Dictionary<string, string> ReadFile(string path) => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path))!;

    /// <summary>
    /// Looks beside the given path for its name followed by any middle part and .tmp, so it would
    /// also match files that no save made.
    /// </summary>
    private static string[] Temporaries(string path) => Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*.tmp");

    /// <summary>
    /// Starts a test from a saved store holding UserId "old", with that file still in use and
    /// nothing pending. The returned bytes let the caller check later that the file was not
    /// touched.
    /// </summary>
    private byte[] SaveOldStore()
    {
        Preferences.UseFile(StorePath);
        Preferences.SetString("UserId", "old");
        Preferences.Save();
        var old = File.ReadAllBytes(StorePath);
        // Makes sure the starting point is real, since comparing with an empty or wrong file would
        // prove nothing.
        Assert.Contains("old", Encoding.UTF8.GetString(old), StringComparison.Ordinal);
        return old;
    }
}
