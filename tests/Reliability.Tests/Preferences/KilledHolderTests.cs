/*
 * Blocks the store's savers behind a worker process that holds the lock file, kills that process
 * and checks that the waiting saves then go through. One save is first made to give up with an
 * IOException, then six threads save at once and the holder is killed. The file must end up with
 * the keys of all six and with the change of the save that gave up.
 */
using System.Text.Json;
using Quillmark.Engine;
using Quillmark.Reliability.Tests.Support;
using Store = Quillmark.Engine.Preferences;

namespace Quillmark.Reliability.Tests.Preferences;

public sealed class KilledHolderTests : IDisposable
{
    private const int Savers = 6;
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        World.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void Savers_of_many_threads_blocked_by_a_process_killed_while_it_holds_the_lock_all_save_once_it_is_gone()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        World.Reset();
        var file = _folder.File("preferences.json");
        Store.UseFile(file);
        Store.SetString("seed", "0");
        Store.Save();

        using var holder = WorkerProcess.Start("lock-hold", file + ".lock");
        Assert.True(holder.WaitForLines(1, _bound), "the holder never took the lock");

        // A save that gives up leaves its wait blocked in the system; the savers after it take that wait over.
        Store.SetString("given up", "1");
        Assert.Throws<IOException>(Store.Save);

        // Six savers and the test thread, so the kill comes only after the savers were released.
        using var start = new Barrier(Savers + 1);
        var failures = new Exception?[Savers];
        var threads = Enumerable.Range(0, Savers).Select(n => new Thread(() =>
        {
            start.SignalAndWait(_bound);
            Store.SetString("saver " + n, "done");
            // Caught into the thread's own slot, as an exception that escapes a thread would end
            // the test process. The slots are read after the joins.
            failures[n] = Record.Exception(Store.Save);
        })).ToList();
        threads.ForEach(thread => thread.Start());
        start.SignalAndWait(_bound);

        // Killed while it holds the lock and the savers wait: the system gives the lock back with the process.
        holder.Kill();
        Assert.All(threads, thread => Assert.True(thread.Join(_bound)));
        Assert.All(failures, Assert.Null);

        var saved = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(file))!;
        // Its own save threw, so the key can only have been written by one of the later saves.
        Assert.Equal("1", saved["given up"]);
        Assert.All(Enumerable.Range(0, Savers), n => Assert.Equal("done", saved["saver " + n]));
        Assert.False(Store.HasUnsavedChanges);
    }
}
