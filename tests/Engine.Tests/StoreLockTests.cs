/*
 * Checks what StoreLock.Acquire leaves behind when its wait for a lock runs out. A test holds a
 * lock file through a stream of its own, lets Acquire fail after a short limit, and counts blocked
 * threads and open descriptors through /proc, so outside Linux it returns at once. AssertDrained
 * then waits for the abandoned waits to go, because the thread count covers the whole process and
 * a leftover would spoil the next test's starting count.
 */
using Quillmark.Engine;

namespace Quillmark.Engine.Tests;

public sealed class StoreLockTests : WorldTest
{
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(40);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmark-lock-" + Guid.NewGuid().ToString("N"));

    public StoreLockTests()
    {
        Directory.CreateDirectory(_folder);
    }

    [Fact]
    public void Waits_given_up_on_two_stores_held_for_good_cost_one_blocked_thread_each_however_many_saves_alternate()
    {
        // The blocking wait is the one of the advisory lock; threads and descriptors are counted through /proc.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var first = Path.Combine(_folder, "first.json.lock");
        var second = Path.Combine(_folder, "second.json.lock");
        var before = LockWaiters();
        using (Hold(first))
        using (Hold(second))
        {
            // Eight rounds make sixteen failed calls, yet only one wait per file may stay blocked:
            // later calls on a path must not add another.
            for (var i = 0; i < 8; i++)
            {
                Assert.Throws<IOException>(() => StoreLock.Acquire(first, Short));
                Assert.Throws<IOException>(() => StoreLock.Acquire(second, Short));
            }

            Assert.Equal(2, LockWaiters() - before);
            // One descriptor is the holder's stream, the other belongs to the blocked wait.
            Assert.Equal(2, DescriptorsOn(first));
            Assert.Equal(2, DescriptorsOn(second));
        }

        AssertDrained(before, first, second);
        // Both locks must be obtainable within 40 ms again, which shows that the abandoned waits
        // did not keep them.
        using (StoreLock.Acquire(first, Short))
        using (StoreLock.Acquire(second, Short))
        {
        }
    }

    [Fact]
    public void A_lock_held_elsewhere_for_the_whole_limit_fails_as_such_and_one_that_cannot_be_had_at_all_does_not()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var held = Path.Combine(_folder, "held.json.lock");
        var before = LockWaiters();
        using (Hold(held))
        {
            Assert.True(StoreLock.IsHeldElsewhere(Assert.Throws<IOException>(() => StoreLock.Acquire(held, Short))));
        }

        // The wait given up takes the lock once the holder lets go: no test after this one may count it.
        AssertDrained(before, held);

        // A folder that is a file: the lock file cannot even be made.
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, string.Empty);
        // ThrowsAny also accepts types derived from IOException, such as the one for a missing
        // directory, which Assert.Throws would reject.
        var failure = Assert.ThrowsAny<IOException>(() => StoreLock.Acquire(Path.Combine(blocker, "store.json.lock"), Short));
        Assert.False(StoreLock.IsHeldElsewhere(failure));
    }

    [Fact]
    public void Waits_given_up_by_savers_on_many_threads_at_once_cost_no_more_blocked_threads_than_there_are_savers()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        const int Savers = 4;
        var path = Path.Combine(_folder, "crowded.json.lock");
        var before = LockWaiters();
        using (Hold(path))
        {
            using var start = new Barrier(Savers);
            var failures = new Exception?[Savers];
            var threads = Enumerable.Range(0, Savers).Select(n => new Thread(() =>
            {
                start.SignalAndWait(Bound);
                for (var i = 0; i < 6; i++)
                {
                    // An exception escaping a plain thread would end the process, so it is
                    // recorded and asserted after the joins. Null means the call failed as
                    // expected; once something is recorded, ??= skips the remaining calls.
                    failures[n] ??= Record.Exception(() => Assert.Throws<IOException>(() => StoreLock.Acquire(path, Short)));
                }
            })).ToList();
            threads.ForEach(thread => thread.Start());
            Assert.All(threads, thread => Assert.True(thread.Join(Bound)));
            Assert.All(failures, Assert.Null);

            // How many savers end up sharing a wait depends on timing, hence a range: one to four
            // blocked threads, and with the holder's own descriptor two to five.
            Assert.InRange(LockWaiters() - before, 1, Savers);
            Assert.InRange(DescriptorsOn(path), 2, Savers + 1);
        }

        AssertDrained(before, path);
    }

    protected override void CleanUp()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A wait still blocked keeps nothing but a descriptor; the folder is in the temporary directory.
        }
    }

    /// <summary>
    /// FileShare.None makes .NET take an advisory lock on Linux, which lasts until the stream is
    /// disposed.
    /// </summary>
    private static FileStream Hold(string path) =>
        new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    // Once the holders let go, every wait given up takes the lock and gives it back at once.
    private static void AssertDrained(int waitersBefore, params string[] paths)
    {
        // Reaching the deadline only ends the loop; the asserts below then report the counts that
        // remained.
        var deadline = DateTime.UtcNow + Bound;
        while ((LockWaiters() > waitersBefore || paths.Any(path => DescriptorsOn(path) > 0)) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        Assert.Equal(waitersBefore, LockWaiters());
        Assert.All(paths, path => Assert.Equal(0, DescriptorsOn(path)));
    }

    /// <summary>
    /// Linux keeps at most 15 bytes of a thread name, exactly the length of this prefix, so a
    /// longer name cut short still matches.
    /// </summary>
    private static int LockWaiters() =>
        Directory.GetDirectories("/proc/self/task").Count(task => ReadOrEmpty(Path.Combine(task, "comm")).StartsWith("prefs lock wait", StringComparison.Ordinal));

    /// <summary>
    /// Link targets are compared as plain strings, so the path has to be absolute and spelled as
    /// the kernel reports it.
    /// </summary>
    private static int DescriptorsOn(string path) =>
        Directory.GetFiles("/proc/self/fd").Count(fd => LinkOrEmpty(fd) == path);

    // A thread or a descriptor may go between listing and reading.
    private static string ReadOrEmpty(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (IOException)
        {
            return string.Empty;
        }
    }

    private static string LinkOrEmpty(string fd)
    {
        try
        {
            return new FileInfo(fd).LinkTarget ?? string.Empty;
        }
        catch (IOException)
        {
            return string.Empty;
        }
    }
}
