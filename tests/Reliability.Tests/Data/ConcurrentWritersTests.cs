/*
 * Lets eight threads write small two-row transactions to one database file at once and checks that
 * none is lost or split. Each writer opens its own context, waits at a shared gate, then commits
 * its units one after the other and records how long each transaction took to begin. The
 * per-writer arrays need no lock, as each task touches its own index and the totals are read once
 * all have finished. Row counts, sequences and file integrity are asserted; the timings are only
 * reported.
 */
using System.Diagnostics;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Data;

public sealed class ConcurrentWritersTests(ITestOutputHelper output) : IDisposable
{
    private const int Writers = 8;
    private const int UnitsPerWriter = 250;
    /// <summary>
    /// Bounds the wait, not the work: on expiry `WaitAsync` throws, but it does not cancel the
    /// writers.
    /// </summary>
    private static readonly TimeSpan _failureBound = TimeSpan.FromSeconds(120);

    private readonly UnitDatabase _db = new();

    public void Dispose() => _db.Dispose();

    [Fact]
    public async Task Eight_writers_on_one_file_commit_every_unit_whole_and_in_sequence()
    {
        var figures = new Figures(output, "data.writers");
        using var start = new ManualResetEventSlim();
        var waits = new long[Writers];
        var waited = new int[Writers];
        var longest = new TimeSpan[Writers];
        var watch = new Stopwatch();

        // `LongRunning` asks for a thread outside the pool for each writer, since tasks blocked on
        // the gate and the lock could starve the pool and keep the writers from running side by
        // side.
        var writers = Enumerable.Range(0, Writers).Select(writer => Task.Factory.StartNew(
            () =>
            {
                using var context = _db.Open();
                // The context is opened before the gate, so writers released together meet at
                // their first transaction and not at connection set-up.
                start.Wait();
                for (var seq = 1; seq <= UnitsPerWriter; seq++)
                {
                    // Keeps the writers' ids apart: writer 3 uses 30001 to 30250, and 250 units
                    // stay well below the step of 10,000.
                    var id = (writer * 10_000L) + seq;
                    var begin = Stopwatch.GetTimestamp();
                    context.BeginTransaction();

                    // BEGIN IMMEDIATE is where a writer meets the others' lock; the retry loop waits there.
                    var wait = Stopwatch.GetElapsedTime(begin);
                    // A shorter start does not count as a wait, though its ticks still enter the
                    // sum and the maximum.
                    if (wait >= TimeSpan.FromMilliseconds(1))
                    {
                        waited[writer]++;
                    }

                    waits[writer] += wait.Ticks;
                    if (wait > longest[writer])
                    {
                        longest[writer] = wait;
                    }

                    context.Sql("INSERT INTO orders (id, player, amount, writer, seq) VALUES (@id, @player, @amount, @writer, @seq)")
                        .Set("@id", id).Set("@player", "p" + writer).Set("@amount", seq * 10).Set("@writer", writer).Set("@seq", seq)
                        .Execute()
                        .Sql("INSERT INTO grants (order_id, pack, payload, writer, seq) VALUES (@id, @pack, @payload, @writer, @seq)")
                        .Set("@id", id).Set("@pack", "gems").Set("@payload", new string('g', 64 + seq)).Set("@writer", writer).Set("@seq", seq)
                        .Execute()
                        .Commit();
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default)).ToArray();

        watch.Start();
        start.Set();
        await Task.WhenAll(writers).WaitAsync(_failureBound);
        watch.Stop();

        Assert.Equal(Writers * UnitsPerWriter, _db.Scalar("SELECT COUNT(*) FROM orders"));
        Assert.Equal(Writers * UnitsPerWriter, _db.Scalar("SELECT COUNT(*) FROM grants"));
        Assert.Equal(0, _db.HalfUnits());

        // Each writer's sequence is 1..250 without a gap, in both tables.
        for (var writer = 0; writer < Writers; writer++)
        {
            foreach (var table in new[] { "orders", "grants" })
            {
                // Together the three checks leave no room for a gap: 250 distinct integers with
                // lowest 1 and highest 250. A duplicate would have pushed the table's total past
                // 2,000 above.
                Assert.Equal(UnitsPerWriter, _db.Scalar($"SELECT COUNT(DISTINCT seq) FROM {table} WHERE writer = {writer}"));
                Assert.Equal(1, _db.Scalar($"SELECT MIN(seq) FROM {table} WHERE writer = {writer}"));
                Assert.Equal(UnitsPerWriter, _db.Scalar($"SELECT MAX(seq) FROM {table} WHERE writer = {writer}"));
            }
        }

        Assert.Equal("ok", _db.IntegrityCheck());

        figures.Report("units committed", Writers * UnitsPerWriter);
        figures.Report("wall time (s)", watch.Elapsed.TotalSeconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
        figures.Report("units that waited for the lock", waited.Sum());
        figures.Report("longest wait for the lock (ms)", longest.Max().TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        // The mean runs over all 2,000 units, including those that found the lock free.
        figures.Report("mean wait for the lock (ms)", TimeSpan.FromTicks(waits.Sum() / (Writers * UnitsPerWriter)).TotalMilliseconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
    }
}
