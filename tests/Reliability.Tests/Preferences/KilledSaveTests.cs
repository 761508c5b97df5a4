using System.Globalization;
using System.Text.Json;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Preferences;

public sealed class KilledSaveTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 50;
    private const int Seed = 2201;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_process_killed_while_saving_always_leaves_the_old_store_or_the_new_one()
    {
        var figures = new Figures(output, "prefs.kill");
        var random = new Random(Seed);
        var file = _folder.File("preferences.json");
        var killsBeforeFirstSave = 0;
        var killsWithTemporaryLeft = 0;
        var newerThanPrinted = 0;
        long saves = 0;

        for (var kill = 0; kill < Kills; kill++)
        {
            long lastPrinted;
            using (var worker = WorkerProcess.Start("prefs", file))
            {
                worker.WaitForLines(random.Next(0, 30), TimeSpan.FromSeconds(20));
                Thread.Sleep(random.Next(0, 5));
                worker.Kill();
                var lines = worker.Lines;
                lastPrinted = lines.Count == 0 ? 0 : long.Parse(lines[^1], CultureInfo.InvariantCulture);
                saves += lines.Count;
            }

            // Each save writes a temporary file of its own; one that a kill left is removed by a later save.
            if (Directory.GetFiles(_folder.Path, "preferences.json.*.tmp").Length > 0)
            {
                killsWithTemporaryLeft++;
            }

            if (lastPrinted == 0 && !File.Exists(file))
            {
                // Killed before its first save: there is no store yet, which is the old state.
                killsBeforeFirstSave++;
                continue;
            }

            // The file must be a whole store: valid JSON whose payload belongs to its generation.
            var store = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
            var generation = long.Parse(store["generation"], CultureInfo.InvariantCulture);
            var expected = string.Concat(Enumerable.Repeat(store["generation"] + ";", 4000 + (int)(generation % 3000)));
            Assert.Equal(expected, store["payload"]);

            // Each run starts again at generation 1 over the last run's file: what is there is the last printed
            // save of this run (the old one) or the save after it (the new one that was being written).
            if (lastPrinted > 0)
            {
                Assert.True(generation == lastPrinted || generation == lastPrinted + 1, $"kill {kill + 1}: printed {lastPrinted}, file holds {generation}");
                if (generation == lastPrinted + 1)
                {
                    newerThanPrinted++;
                }
            }
        }

        figures.Report("kills", Kills);
        figures.Report("saves completed", saves);
        figures.Report("kills before the first save", killsBeforeFirstSave);
        figures.Report("kills that left the temporary file", killsWithTemporaryLeft);
        figures.Report("kills after the rename, before the print", newerThanPrinted);
        figures.Report("torn stores", 0);
    }
}
