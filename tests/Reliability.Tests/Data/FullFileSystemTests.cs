/*
 * Checks a database after a separate worker process has written to it with too little room. The
 * two tests differ in whether the room is bounded by a small mounted file system or by a file-size
 * limit passed to the worker. `FillAndCheck` runs eight workers in turn on the same file, kills
 * every second one, and works out from their printed lines which order ids should exist. That
 * expected set and the next free id carry over, so each worker's output is settled before the next
 * one starts.
 */
using System.Globalization;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Data;

/// <summary>
/// Units of work on a file system that really fills up, run by a child process that is let finish or killed in the
/// middle of a unit. The child is a caller that goes on with its unit's remaining steps after a failed one, the
/// way that turns a transaction SQLite rolled back into half a unit when those steps run on their own.
/// </summary>
public sealed class FullFileSystemTests(ITestOutputHelper output)
{
    private const int Runs = 8;
    private const int UnitsPerRun = 120;
    private const int SizeKibibytes = 256;
    private static readonly TimeSpan _runBound = TimeSpan.FromSeconds(120);

    [TmpfsFact]
    public void On_a_full_tmpfs_every_unit_is_whole_or_absent_whether_the_writer_finishes_or_is_killed()
    {
        // Declared before the database so that it is disposed after it: the database file lies on
        // this mount.
        using var tmpfs = new SmallTmpfs(SizeKibibytes);
        using var db = new UnitDatabase(tmpfs.Path);
        FillAndCheck(db, fileSizeLimit: 0, new Figures(output, "data.full.tmpfs"), seed: 1303);
    }

    [FileSizeLimitFact]
    public void Under_a_file_size_limit_every_unit_is_whole_or_absent_whether_the_writer_finishes_or_is_killed()
    {
        using var db = new UnitDatabase();
        // 256 * 1024 gives 262,144 bytes, the same figure as the size of the tmpfs in the other
        // test.
        FillAndCheck(db, fileSizeLimit: SizeKibibytes * 1024L, new Figures(output, "data.full.fsize"), seed: 1304);
    }

    private static void FillAndCheck(UnitDatabase db, long fileSizeLimit, Figures figures, int seed)
    {
        var random = new Random(seed);
        var expected = new HashSet<long>();
        var nextId = 1L;
        var committed = 0;
        var failures = new Dictionary<string, int>(StringComparer.Ordinal);
        var rolledBackBySqlite = 0;
        var refused = 0;
        var killedInsideUnit = 0;

        for (var run = 0; run < Runs; run++)
        {
            // Runs 0, 2, 4 and 6 finish and the others are killed, so a finishing run also has to
            // cope with the file a kill left behind.
            var killed = run % 2 == 1;
            var units = new List<string[]>();
            using (var worker = WorkerProcess.Start(
                "fill", db.Path, nextId.ToString(CultureInfo.InvariantCulture), UnitsPerRun.ToString(CultureInfo.InvariantCulture),
                (seed + run).ToString(CultureInfo.InvariantCulture), fileSizeLimit.ToString(CultureInfo.InvariantCulture)))
            {
                if (killed)
                {
                    // Waits for 1 to 119 lines, so the kill is aimed before the last unit. Lines
                    // printed between the wait and the kill are picked up below.
                    worker.WaitForLines(random.Next(1, UnitsPerRun), _runBound);
                    worker.Kill();
                }
                else
                {
                    // One line for each of the 120 units plus the closing `done`.
                    Assert.True(worker.WaitForLines(UnitsPerRun + 1, _runBound), "the worker did not finish: " + string.Join(" | ", worker.Errors));
                }

                units.AddRange(worker.Lines.Where(line => line != "done").Select(line => line.Split(' ')));
            }

            foreach (var unit in units)
            {
                // A line such as `7 ok 3` means that order 7 is now stored and order 3 is gone.
                if (unit[1] == "ok")
                {
                    committed++;
                    expected.Remove(long.Parse(unit[2], CultureInfo.InvariantCulture));
                    expected.Add(long.Parse(unit[0], CultureInfo.InvariantCulture));
                    continue;
                }

                // A failed unit names its step and result code in fields 2 and 3, the number of
                // later steps refused in field 4, and `1` in field 5 if SQLite rolled the
                // transaction back. It leaves `expected` as it was.
                var key = unit[2] + " " + unit[3];
                failures[key] = failures.GetValueOrDefault(key) + 1;
                refused += int.Parse(unit[4], CultureInfo.InvariantCulture);
                rolledBackBySqlite += unit[5] == "1" ? 1 : 0;
            }

            Assert.Equal("ok", db.IntegrityCheck());
            Assert.Equal(0, db.HalfUnits());
            var present = db.OrderIds();
            if (killed)
            {
                // The unit in flight at the kill may have committed without being printed; nothing else may differ.
                var inFlight = nextId + units.Count;
                // Ids are consecutive with one line each: a run that starts at 122 and prints 30
                // lines accounts for 122 to 151, which leaves 152 in flight.
                var unexpected = present.Except(expected).Where(id => id != inFlight).ToList();
                Assert.True(unexpected.Count == 0, $"run {run + 1}: units present that were never committed: {string.Join(", ", unexpected)}");
                var missing = expected.Except(present).ToList();
                // A unit can store its order and remove an older one, so one missing order is
                // accepted, but only when the unit in flight is present; a removal without its
                // insert would be half a unit.
                Assert.True(missing.Count == 0 || (present.Contains(inFlight) && missing.Count == 1), $"run {run + 1}: units missing: {string.Join(", ", missing)}");
                killedInsideUnit += present.Contains(inFlight) ? 1 : 0;
                // The file's content becomes the new expectation, or an unprinted commit would
                // count as an error in the next run.
                expected = present;
            }
            else
            {
                Assert.Equal(expected.Order(), present.Order());
            }

            // The extra one skips the id in flight, which may be taken: 122 with 30 lines goes on
            // at 153. After a finished run it merely leaves an unused id.
            nextId += units.Count + 1;
        }

        // Both outcomes must have occurred, or the runs would not have tested the change from room
        // to no room.
        Assert.True(committed > 0, "no unit fitted");
        Assert.True(failures.Count > 0, "the file system never filled");
        figures.Report("units committed", committed);
        figures.Report("units failed (step, result code)", string.Join(", ", failures.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => $"{f.Key}: {f.Value}")));
        figures.Report("failed units whose transaction SQLite rolled back", rolledBackBySqlite);
        figures.Report("later steps refused", refused);
        figures.Report("kills, of them between a commit and its print", $"{Runs / 2}, {killedInsideUnit}");
        figures.Report("units present at the end", expected.Count);
        figures.Report("half units, printed units missing", "0, 0");
    }
}
