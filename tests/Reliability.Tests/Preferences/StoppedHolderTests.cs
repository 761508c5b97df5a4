/*
 * Checks what saves do when another process is frozen while it holds the store's lock file. In
 * each round a worker that keeps saving is stopped until it is caught with the lock; this process
 * and a second one then try to save, and both must fail and leave the file unchanged. Once the
 * worker is continued, the change kept in memory here must reach the disk. Outside Linux the test
 * returns at once and counts as passed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Quillmark.Engine;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;
using Store = Quillmark.Engine.Preferences;

namespace Quillmark.Reliability.Tests.Preferences;

// A saver frozen (SIGSTOP) while it holds the store's lock: a debugger, a suspended app, a swapped-out process.
public sealed class StoppedHolderTests(ITestOutputHelper output) : IDisposable
{
    private const int Rounds = 4;
    /// <summary>
    /// These signal numbers hold for Linux on x86 and Arm. On macOS 19 means continue, so the test
    /// must not run there with them.
    /// </summary>
    private const int Stop = 19;
    private const int Continue = 18;
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        World.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void Saves_against_a_holder_frozen_mid_save_all_end_and_lose_nothing_once_it_runs_again()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var figures = new Figures(output, "prefs.stopped");
        World.Reset();
        var file = _folder.File("preferences.json");
        Store.UseFile(file);
        Store.SetString("seed", "0");
        Store.Save();

        // SIGKILL ends a stopped process too, so disposal also works when an assertion fails while
        // the worker is frozen.
        using var worker = WorkerProcess.Start("prefs", file);
        Assert.True(worker.WaitForLines(3, _bound), "the saver never saved");
        var stopsTried = 0;
        var longestFailedSave = TimeSpan.Zero;
        for (var round = 1; round <= Rounds; round++)
        {
            stopsTried += FreezeWhileHolding(worker, file + ".lock");
            // Taken while the worker is frozen, so a later difference would come from one of the
            // failing saves.
            var before = File.ReadAllBytes(file);
            var printedBefore = worker.Lines.Count;
            var key = "round " + round.ToString(CultureInfo.InvariantCulture);
            Store.SetString(key, "saved");

            // This process and another one both try to save while the holder is frozen: each must give up in time.
            var watch = Stopwatch.StartNew();
            using var other = WorkerProcess.Start("prefs-save", file, "other " + key, "saved");
            var failure = Record.Exception(Store.Save);
            longestFailedSave = watch.Elapsed > longestFailedSave ? watch.Elapsed : longestFailedSave;
            Assert.IsType<IOException>(failure);
            Assert.Contains("stayed locked by another save", failure.Message, StringComparison.Ordinal);
            Assert.True(other.WaitForLines(1, _bound), "the other process's save never ended");
            Assert.StartsWith("failed IOException", other.Lines[0], StringComparison.Ordinal);
            Assert.Equal(before, File.ReadAllBytes(file));
            Assert.Equal(printedBefore, worker.Lines.Count);
            Assert.True(Store.HasUnsavedChanges);

            Signal(worker.Id, Continue);
            // The first new line may only finish the save that was frozen; the second shows a
            // further one. With 7 lines at the freeze, this waits for 9.
            Assert.True(worker.WaitForLines(printedBefore + 2, _bound), "the saver did not go on after it was continued");

            // Kept in memory, the change goes out with the next save.
            Store.Save();
            var onDisk = Read(file);
            Assert.Equal("saved", onDisk[key]);
            Assert.False(onDisk.ContainsKey("other " + key));
            WholeGeneration(onDisk);
        }

        // The kill can leave a temporary file; the save that follows must succeed and clear it
        // away, as the check for .tmp files expects.
        worker.Kill();
        Store.SetString("after", "1");
        Store.Save();
        var final = Read(file);
        Assert.All(Enumerable.Range(1, Rounds), round => Assert.Equal("saved", final["round " + round.ToString(CultureInfo.InvariantCulture)]));
        Assert.Equal("0", final["seed"]);
        WholeGeneration(final);
        Assert.Empty(Directory.GetFiles(_folder.Path, "preferences.json.*.tmp"));
        Assert.DoesNotContain(worker.Errors, line => line.Contains("Exception", StringComparison.Ordinal));

        figures.Report("rounds frozen while holding the lock", Rounds);
        figures.Report("freezes tried", stopsTried);
        figures.Report("longest failed save (s)", longestFailedSave.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture));
    }

    // Freezes the worker, and lets it go on again until it is frozen with the lock held.
    private static int FreezeWhileHolding(WorkerProcess worker, string lockFile)
    {
        var watch = Stopwatch.StartNew();
        // The count includes the successful try: two misses and then a hit return 3. On return the
        // worker is still stopped, so the caller has to continue it.
        for (var tries = 1; ; tries++)
        {
            Assert.True(watch.Elapsed < _bound, "the saver was never caught holding the lock");
            Signal(worker.Id, Stop);
            Thread.Sleep(2);
            if (IsHeld(lockFile))
            {
                return tries;
            }

            Signal(worker.Id, Continue);
            Thread.Sleep(Random.Shared.Next(0, 3));
        }
    }

    private static bool IsHeld(string lockFile)
    {
        try
        {
            // FileShare.None makes the open fail while another process holds the lock. On success
            // the handle is closed at once, so that the probe does not block the worker's next
            // save.
            new FileStream(lockFile, FileMode.Open, FileAccess.Read, FileShare.None).Dispose();
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static Dictionary<string, string> Read(string file) => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(file))!;

    // The worker's payload repeats its generation's number: a store mixed from two saves would not.
    private static void WholeGeneration(Dictionary<string, string> store)
    {
        var generation = long.Parse(store["generation"], CultureInfo.InvariantCulture);
        // For example, generation 3002 needs 4002 repeats of its number, since 3002 % 3000 is 2.
        Assert.Equal(string.Concat(Enumerable.Repeat(store["generation"] + ";", 4000 + (int)(generation % 3000))), store["payload"]);
    }

    /// <summary>
    /// A signal that cannot be sent returns -1 and fails the test here, before any wait for its
    /// effect.
    /// </summary>
    private static void Signal(int process, int signal) => Assert.Equal(0, Kill(process, signal));

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int process, int signal);
}
