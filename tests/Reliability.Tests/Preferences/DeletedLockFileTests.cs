/*
 * Saves from two processes into one store while a third party keeps deleting its lock file, and
 * checks that neither a save nor a key is lost. A worker process saves on its own, a remover
 * thread deletes the lock file about every 10 ms, and the test thread makes 400 saves, each with a
 * new key. The remover is stopped first, then the worker, and only then is the file read back and
 * compared.
 */
using System.Globalization;
using System.Text.Json;
using Quillmark.Engine;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;
using Store = Quillmark.Engine.Preferences;

namespace Quillmark.Reliability.Tests.Preferences;

// Someone removes the lock file while saves run (a clean-up script, a user who takes "*.lock" for a stale lock).
public sealed class DeletedLockFileTests(ITestOutputHelper output) : IDisposable
{
    private const int Saves = 400;
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        World.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void A_lock_file_removed_again_and_again_while_two_processes_save_costs_no_save_and_no_key()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var figures = new Figures(output, "prefs.lock-removed");
        // The store is static and shared by the tests of this process, so it is reset before it
        // gets its file and again in Dispose.
        World.Reset();
        var file = _folder.File("preferences.json");
        Store.UseFile(file);
        Store.SetString("seed", "0");
        Store.Save();

        using var worker = WorkerProcess.Start("prefs", file);
        // The race starts only once the other process has reported progress, so the two really
        // overlap.
        Assert.True(worker.WaitForLines(2, _bound), "the saver never saved");
        var removals = 0;
        using var stop = new CancellationTokenSource();
        var remover = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    File.Delete(file + ".lock");
                    removals++;
                }
                catch (IOException)
                {
                }

                Thread.Sleep(10);
            }
        });
        remover.Start();
        var failed = 0;
        var done = 0;
        try
        {
            for (var n = 1; n <= Saves && !worker.HasExited; n++)
            {
                // Noted before the save, so that after an early end of the loop the check below
                // still looks for each key that was set.
                done = n;
                Store.SetString("mine " + n.ToString(CultureInfo.InvariantCulture), "saved");
                try
                {
                    Store.Save();
                }
                catch (IOException)
                {
                    failed++;
                }
            }
        }
        finally
        {
            stop.Cancel();
            remover.Join(_bound);
        }

        // Read before Kill, after which an exit would no longer tell a failed worker from one
        // stopped here.
        var exited = worker.HasExited;
        worker.Kill();
        // With the other process gone, this save writes any change that a failed save left
        // pending. A key still missing afterwards was truly lost.
        Store.Save();
        var saved = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(file))!;
        var lost = Enumerable.Range(1, done).Count(n => !saved.ContainsKey("mine " + n.ToString(CultureInfo.InvariantCulture)));
        figures.Report("saves here", done);
        figures.Report("saves of the other process", worker.Lines.Count);
        figures.Report("lock files removed", removals);
        figures.Report("failed saves here", failed);
        figures.Report("keys lost", lost);

        Assert.False(exited, "the other process's save failed: " + string.Join(" | ", worker.Errors.Take(3)));
        Assert.Equal(0, lost);
        Assert.Equal(0, failed);
        Assert.Equal(Saves, done);
    }
}
