/*
 * Runs two worker processes that save one preferences file side by side while a thread here keeps
 * reading it, and checks that no read finds a missing, torn or older store. The file is seeded
 * first, then the workers start, then the reader. The reader's counters are judged after it has
 * been stopped. Each payload can be computed from its generation number, which exposes a store
 * mixed from two saves.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Preferences;

public sealed class SharedSaveTests(ITestOutputHelper output) : IDisposable
{
    private const int Generations = 4000;
    private const string UserKey = "101:UserToken";
    private static readonly string[] _names = ["left", "right"];

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Two_processes_saving_one_store_side_by_side_lose_nothing_and_a_reader_never_sees_half_a_store()
    {
        var figures = new Figures(output, "prefs.shared");
        var file = _folder.File("preferences.json");
        // Seeded before the workers start, so a missing file counts against the saves, and the
        // token tells whether a save drops a key that was already there.
        File.WriteAllText(file, JsonSerializer.Serialize(new Dictionary<string, string> { [UserKey] = "seeded-token" }));

        long reads = 0, missing = 0, torn = 0, withoutUser = 0, stepsBack = 0, payloadsWrong = 0;
        var seen = _names.ToDictionary(name => name, _ => 0L);
        var stop = new CancellationTokenSource();
        var watch = Stopwatch.StartNew();

        // This process reads the file as a host starting up would: every read must be a whole store.
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(file);
                }
                catch (FileNotFoundException)
                {
                    missing++;
                    continue;
                }

                reads++;
                Dictionary<string, string> store;
                try
                {
                    store = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes)!;
                }
                catch (JsonException)
                {
                    torn++;
                    continue;
                }

                if (!store.ContainsKey(UserKey))
                {
                    withoutUser++;
                }

                foreach (var name in _names)
                {
                    if (!store.TryGetValue(name + ":generation", out var text))
                    {
                        // A worker that has not saved yet has no key, which is fine while its
                        // highest seen number is 0; once a number was seen, a missing key counts
                        // as a step back.
                        stepsBack += seen[name] > 0 ? 1 : 0;
                        continue;
                    }

                    var generation = long.Parse(text, CultureInfo.InvariantCulture);
                    if (generation < seen[name])
                    {
                        stepsBack++;
                    }

                    // Keeping the maximum means that after 7, reads of 5 and 6 both count as steps
                    // back.
                    seen[name] = Math.Max(seen[name], generation);
                    if (store[name + ":payload"] != Payload(text, generation))
                    {
                        payloadsWrong++;
                    }
                }
            }
        })
        { IsBackground = true, Name = "store reader" };

        // ToList starts both processes once, here; a lazy query would start new ones at every
        // enumeration.
        var workers = _names.Select(name => WorkerProcess.Start("prefs-shared", file, name, Generations.ToString(CultureInfo.InvariantCulture))).ToList();
        try
        {
            reader.Start();
            foreach (var worker in workers)
            {
                // A time-out or an early exit only returns false here; the line count asserted
                // below catches it.
                worker.WaitForLines(Generations, TimeSpan.FromSeconds(120));
            }
        }
        finally
        {
            // Runs even when a wait throws. The join comes before the counters are read because
            // the reader changes them without a lock.
            stop.Cancel();
            reader.Join(TimeSpan.FromSeconds(10));
        }

        var seconds = watch.Elapsed.TotalSeconds;
        var lines = workers.Select(worker => worker.Lines).ToList();
        var errors = workers.Select(worker => string.Join(" ", worker.Errors.Take(2))).ToList();
        // Dispose kills a worker that still runs, so no save competes with the final read.
        foreach (var worker in workers)
        {
            worker.Dispose();
        }

        for (var i = 0; i < _names.Length; i++)
        {
            Assert.True(lines[i].Count == Generations && lines[i][^1] == Generations.ToString(CultureInfo.InvariantCulture), $"{_names[i]}: {string.Join(" | ", lines[i].TakeLast(3))} {errors[i]}");
        }

        var final = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(file))!;
        Assert.Equal("seeded-token", final[UserKey]);
        Assert.All(_names, name => Assert.Equal(Generations.ToString(CultureInfo.InvariantCulture), final[name + ":generation"]));
        Assert.Empty(Directory.GetFiles(_folder.Path, "preferences.json.*.tmp"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "preferences.json.unreadable-*"));
        Assert.Equal((0L, 0L, 0L, 0L, 0L), (missing, torn, withoutUser, stepsBack, payloadsWrong));
        // Without one successful read, the zero counters above would prove nothing.
        Assert.True(reads > 0);

        figures.Report("processes", _names.Length);
        figures.Report("saves completed", lines.Sum(l => l.Count));
        figures.Report("reads of the file", reads);
        figures.Report("reads that found no file", missing);
        figures.Report("empty or partial reads", torn);
        figures.Report("reads without the seeded user", withoutUser);
        figures.Report("reads where a process's saved generation went back", stepsBack);
        figures.Report("wall time s", seconds.ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The length varies with the generation: 1499 gives 1999 repeats and 1500 only 500, so a
    /// payload also shrinks from one save to the next.
    /// </summary>
    private static string Payload(string text, long generation) => string.Concat(Enumerable.Repeat(text + ";", 500 + (int)(generation % 1500)));
}
