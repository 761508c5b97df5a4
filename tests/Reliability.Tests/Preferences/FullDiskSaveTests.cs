/*
 * Runs the store on a tiny tmpfs to check how saves behave when space runs out. The first part
 * fills the disk, expects the save to fail with an IOException and the old file to stay byte for
 * byte, then frees the space and saves again. The second part kills a saving worker again and
 * again and leaves so little room that the next save fits only if it first removes the dead
 * worker's temporary files. Fill sets the free space, Temporaries finds leftovers and
 * WholeGeneration checks that the worker's data is not torn.
 */
using System.Globalization;
using System.Text.Json;
using Quillmark.Engine;
using Quillmark.Reliability.Tests.Data;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;
using Store = Quillmark.Engine.Preferences;

namespace Quillmark.Reliability.Tests.Preferences;

// The store on a real file system that fills up (a small tmpfs), with savers killed while they write.
public sealed class FullDiskSaveTests(ITestOutputHelper output) : IDisposable
{
    private const int SizeKibibytes = 192;
    private const int MaxKills = 200;
    private const int LeftoversWanted = 4;
    private const int Seed = 3307;
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(30);

    public void Dispose() => World.Reset();

    [TmpfsFact]
    public void A_full_disk_fails_the_save_and_keeps_the_old_store_and_the_space_a_killed_save_left_is_won_back()
    {
        var figures = new Figures(output, "prefs.full.tmpfs");
        var random = new Random(Seed);
        using var tmpfs = new SmallTmpfs(SizeKibibytes);
        var file = Path.Combine(tmpfs.Path, "preferences.json");
        var filler = Path.Combine(tmpfs.Path, "filler");
        World.Reset();
        Store.UseFile(file);
        Store.SetString("101:UserToken", "seeded");
        Store.Save();

        // Full: the save fails as a save, nothing of it stays on the disk, and its change waits for the next one.
        var before = File.ReadAllBytes(file);
        Fill(tmpfs.Path, filler, leave: 0);
        Store.SetString("big", new string('b', 20_000));
        var full = Record.Exception(Store.Save);
        Assert.True(full is IOException, full?.ToString());
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(Temporaries(tmpfs.Path));
        Assert.True(Store.HasUnsavedChanges);
        File.Delete(filler);
        Store.Save();
        Assert.Equal(20_000, Read(file)["big"].Length);
        // Changed in memory only; the first Save in the loop below takes the 20,000 characters out
        // of the file.
        Store.DeleteKey("big");

        var temporariesLeft = 0;
        var wonBack = 0;
        var kills = 0;

        // Killed at seeded moments until enough kills have left a temporary file behind (a tmpfs write is quick).
        for (var kill = 1; kill <= MaxKills && wonBack < LeftoversWanted; kill++)
        {
            kills = kill;
            using (var worker = WorkerProcess.Start("prefs", file))
            {
                // Between 1 and 11 lines and then a random spin, so that the kills land at
                // different points of a save.
                worker.WaitForLines(random.Next(1, 12), _bound);
                Thread.SpinWait(random.Next(0, 200_000));
                worker.Kill();
            }

            var left = Temporaries(tmpfs.Path).Sum(path => new FileInfo(path).Length);
            // Checked before this process saves, so it is the killed worker's own file that has to
            // be whole.
            WholeGeneration(Read(file));
            var key = "kill " + kill.ToString(CultureInfo.InvariantCulture);
            Store.SetString(key, "saved");
            if (left > 0)
            {
                temporariesLeft++;
            }

            // What the killed save left is all the room there is: the next save must clear it before it writes.
            var store = new FileInfo(file).Length;
            // Only leftovers at least as large as the store prove anything, as clearing them makes
            // room for a whole new copy.
            var clearsLeftovers = left >= store;
            // With a store of 40,000 bytes and leftovers of 45,000, only 8192 are left free, so
            // the save must clear first. With leftovers of 10,000 it gets 56,384 and fits without
            // clearing.
            Fill(tmpfs.Path, filler, leave: clearsLeftovers ? 8192 : store + 16384);
            Store.Save();
            if (clearsLeftovers)
            {
                wonBack++;
            }

            File.Delete(filler);
            var saved = Read(file);
            WholeGeneration(saved);
            Assert.Equal("seeded", saved["101:UserToken"]);
            Assert.All(Enumerable.Range(1, kill), n => Assert.True(saved.ContainsKey("kill " + n.ToString(CultureInfo.InvariantCulture)), "lost the key of kill " + n.ToString(CultureInfo.InvariantCulture)));
            Assert.Empty(Temporaries(tmpfs.Path));
        }

        // Fails too when 200 kills did not leave enough large leftovers, since the clearing was
        // then not tested often enough.
        Assert.Equal(LeftoversWanted, wonBack);
        figures.Report("kills", kills);
        figures.Report("kills that left a temporary file", temporariesLeft);
        figures.Report("saves that only fitted once the leftovers were cleared", wonBack);
    }

    // Fills the file system until only about 'leave' bytes are free.
    private static void Fill(string mount, string filler, long leave)
    {
        var free = new DriveInfo(mount).AvailableFreeSpace;
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write);
        var chunk = new byte[4096];
        // Never negative: with less free than asked for, the filler stays empty.
        var toWrite = Math.Max(0, free - leave);
        try
        {
            for (long written = 0; written < toWrite; written += chunk.Length)
            {
                // The last chunk is cut to size: 10,000 bytes go out as 4096, 4096 and 1808.
                stream.Write(chunk, 0, (int)Math.Min(chunk.Length, toWrite - written));
            }

            stream.Flush(flushToDisk: true);
        }
        catch (IOException) when (leave == 0)
        {
            // Full, as asked.
        }
    }

    private static string[] Temporaries(string folder) => Directory.GetFiles(folder, "preferences.json.*.tmp");

    private static Dictionary<string, string> Read(string file) => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(file))!;

    private static void WholeGeneration(Dictionary<string, string> store)
    {
        // Without a generation no worker has saved yet, and there is no payload to compare.
        if (!store.TryGetValue("generation", out var text))
        {
            return;
        }

        var generation = long.Parse(text, CultureInfo.InvariantCulture);
        // The payload follows from the generation: 7 gives "7;" 4007 times, 3001 gives "3001;"
        // 4001 times. A cut payload, or one from another generation, does not match.
        Assert.Equal(string.Concat(Enumerable.Repeat(text + ";", 4000 + (int)(generation % 3000))), store["payload"]);
    }
}
