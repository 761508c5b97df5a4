/*
 * Crowds one preferences file with many worker processes and checks that no save fails and no key
 * is lost. The first test starts the workers, lets them save back to back, then judges them twice:
 * by the lines they printed and by the final content of the file. The second test has one process
 * save, makes the lock file it left read-only to the next saver, and expects that saver to succeed
 * all the same. Both work on preferences.json in a temporary folder that Dispose removes.
 */
using System.Globalization;
using System.Text.Json;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Preferences;

public sealed class CrowdedSaveTests(ITestOutputHelper output) : IDisposable
{
    private const string UserKey = "101:UserToken";

    // The runtime's switch that turns its emulation of file sharing off: the store's lock must not rest on it.
    private static readonly Dictionary<string, string> _noRuntimeLocking = new() { ["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1" };

    /// <summary>
    /// xUnit builds a new instance for each test case, so each pair of processes and saves starts
    /// in a folder of its own.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(8, 200)]
    [InlineData(32, 50)]
    public void Processes_saving_back_to_back_with_the_runtime_locking_off_all_save_and_lose_no_key(int processes, int saves)
    {
        var figures = new Figures(output, "prefs.crowd." + processes.ToString(CultureInfo.InvariantCulture));
        var file = _folder.File("preferences.json");
        // No worker is given this key, so its survival shows that saves keep what they did not
        // write themselves.
        File.WriteAllText(file, JsonSerializer.Serialize(new Dictionary<string, string> { [UserKey] = "seeded-token" }));
        var names = Enumerable.Range(1, processes).Select(i => "p" + i.ToString(CultureInfo.InvariantCulture)).ToList();

        var workers = names.Select(name => WorkerProcess.Start(new WorkerOptions(_noRuntimeLocking), "prefs-crowd", file, name, saves.ToString(CultureInfo.InvariantCulture))).ToList();
        List<IReadOnlyList<string>> lines;
        try
        {
            // Created only after the last worker was started, so no worker can see it before the
            // whole crowd exists.
            File.WriteAllText(file + ".go", "");
            foreach (var worker in workers)
            {
                // One line for each save and a closing "done": 200 saves make 201 lines. A
                // shortfall does not stop the test here; the asserts below report it, after the
                // figures.
                worker.WaitForLines(saves + 1, TimeSpan.FromSeconds(180));
            }

            lines = [.. workers.Select(worker => worker.Lines)];
        }
        finally
        {
            workers.ForEach(worker => worker.Dispose());
        }

        var all = lines.SelectMany(l => l).ToList();
        var failed = all.Where(line => line.StartsWith("failed", StringComparison.Ordinal)).ToList();
        var lost = all.Where(line => line.StartsWith("lost", StringComparison.Ordinal)).ToList();
        // The third word of a "saved" line is its time in milliseconds. The sort is what lets the
        // figures below pick by position.
        var waits = all.Where(line => line.StartsWith("saved", StringComparison.Ordinal))
            .Select(line => double.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture)).Order().ToList();
        figures.Report("processes x saves", processes.ToString(CultureInfo.InvariantCulture) + " x " + saves.ToString(CultureInfo.InvariantCulture));
        figures.Report("saves completed", waits.Count);
        figures.Report("failed saves", failed.Count);
        figures.Report("keys lost", lost.Count);
        if (waits.Count > 0)
        {
            // Both cases make 1600 saves when all succeed: the median is then at index 800, p99 at
            // 1584 and the maximum at 1599.
            figures.Report("save ms, median / p99 / max", string.Join(" / ", new[] { waits[waits.Count / 2], waits[(int)(waits.Count * 0.99)], waits[^1] }.Select(ms => ms.ToString("0.0", CultureInfo.InvariantCulture))));
        }

        Assert.All(lines, (l, i) => Assert.True(l.Count > 0 && l[^1] == "done", names[i] + " did not finish: " + string.Join(" | ", l.TakeLast(3))));
        Assert.Empty(failed.Take(5));
        Assert.Empty(lost.Take(5));
        Assert.Equal(processes * saves, waits.Count);

        var final = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(file))!;
        Assert.Equal("seeded-token", final[UserKey]);
        // Each worker's key must hold the number of its last save, 200 or 50. A lower number would
        // mean that an older copy of the store had overwritten a newer one.
        Assert.All(names, name => Assert.Equal(saves.ToString(CultureInfo.InvariantCulture), final[name + ":generation"]));
        Assert.Empty(Directory.GetFiles(_folder.Path, "preferences.json.*.tmp"));
    }

    [Fact]
    public void A_lock_file_left_by_another_user_does_not_stop_a_save()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var file = _folder.File("preferences.json");
        var lockFile = file + ".lock";

        // A save by one user leaves the lock file behind, as a run under sudo would for the player's account.
        var first = WorkerProcess.Start("prefs-save", file, UserKey, "seeded-token");
        first.WaitForLines(1, TimeSpan.FromSeconds(30));
        Assert.Equal(["saved"], first.Lines);
        first.Dispose();
        File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Root may write any file: the save that must succeed runs as nobody, to whom the lock file is read-only. Any
        // other user finds it read-only by its mode alone.
        WorkerOptions player;
        if (Environment.IsPrivilegedProcess)
        {
            // All nine permission bits: the second saver runs under another user id and needs
            // write access to the folder to create files there.
            File.SetUnixFileMode(_folder.Path, (UnixFileMode)0x1ff);
            player = new WorkerOptions(RunAs: 65534);
        }
        else
        {
            // A process that is not root owns the lock file, so the owner's write bit has to go as
            // well.
            File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            player = new WorkerOptions();
        }

        var second = WorkerProcess.Start(player, "prefs-save", file, "101:UserName", "player");
        second.WaitForLines(1, TimeSpan.FromSeconds(30));
        var said = second.Lines;
        var errors = string.Join(" | ", second.Errors);
        second.Dispose();

        Assert.True(said is ["saved"], string.Join(" | ", said) + " " + errors);
        var final = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(file))!;
        // Both values must be there: the second save has to merge with what the first one wrote,
        // not replace it.
        Assert.Equal(("seeded-token", "player"), (final[UserKey], final["101:UserName"]));
    }
}
