using System.Globalization;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Data;

public sealed class KilledWriterTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 50;
    private const int Seed = 1301;

    private readonly UnitDatabase _db = new();

    public void Dispose() => _db.Dispose();

    [Fact]
    public void A_writer_killed_at_fifty_random_moments_leaves_every_printed_unit_and_no_half_unit()
    {
        var figures = new Figures(output, "data.kill");
        var random = new Random(Seed);
        var printed = new HashSet<long>();
        var nextId = 1L;
        var journalsLeft = 0;
        var killedInsideUnit = 0;

        for (var kill = 0; kill < Kills; kill++)
        {
            using (var worker = WorkerProcess.Start("units", _db.Path, nextId.ToString(CultureInfo.InvariantCulture)))
            {
                // Half the kills come after a few units, the other half at a random time after start.
                if (kill % 2 == 0)
                {
                    worker.WaitForLines(random.Next(0, 20), TimeSpan.FromSeconds(20));
                }
                else
                {
                    Thread.Sleep(random.Next(0, 40));
                }

                worker.Kill();
                foreach (var line in worker.Lines)
                {
                    printed.Add(long.Parse(line, CultureInfo.InvariantCulture));
                }
            }

            // A hot journal beside the file means the kill came inside a unit; opening must roll it back.
            if (File.Exists(_db.Path + "-journal") && new FileInfo(_db.Path + "-journal").Length > 0)
            {
                journalsLeft++;
            }

            Assert.Equal("ok", _db.IntegrityCheck());
            Assert.Equal(0, _db.HalfUnits());
            var present = _db.OrderIds();
            var missing = printed.Where(id => !present.Contains(id)).ToList();
            Assert.True(missing.Count == 0, $"after kill {kill + 1}, printed units are missing: {string.Join(", ", missing.Take(10))}");

            // A unit committed but not yet printed is allowed; it is taken as present from now on.
            if (present.Count > printed.Count)
            {
                killedInsideUnit++;
            }

            nextId = present.Count == 0 ? nextId : present.Max() + 1;
            printed.UnionWith(present);
        }

        figures.Report("kills", Kills);
        figures.Report("units committed", _db.Scalar("SELECT COUNT(*) FROM orders"));
        figures.Report("kills that left a hot journal", journalsLeft);
        figures.Report("kills between a commit and its print", killedInsideUnit);
        figures.Report("printed units missing", 0);
        figures.Report("half units", 0);
    }
}
