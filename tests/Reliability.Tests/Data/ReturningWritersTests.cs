/*
 * Runs three kinds of threads against one SQLite file: four writers insert rows into events, two
 * readers scan that table, and one more thread starts and kills a worker process whose units show
 * up in orders. A writer files its write under kept or failed by whether the call returned or
 * threw. One gate releases the threads together, and the end of the writers cancels the token that
 * stops the others. Only when they have ended does the test read the file back and compare it with
 * kept, failed and the ids the worker printed.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Quillmark.Data;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Data;

/// <summary>
/// Writes that return their row ("INSERT ... RETURNING id") and run on their own, beside readers that hold the file
/// while their row readers work and beside a writer process that is killed again and again. Such a write commits only
/// as it ends, after its first row, so the readers' locks meet it at its commit.
/// </summary>
public sealed class ReturningWritersTests(ITestOutputHelper output) : IDisposable
{
    private const int Seed = 1709;
    private const int Writers = 4;
    private const int WritesPerWriter = 120;
    private const int Readers = 2;
    /// <summary>
    /// SQLite's primary result code for a locked database. It is the one failure the test accepts,
    /// for the writers, the readers and the look for the next id alike.
    /// </summary>
    private const int SqliteBusy = 5;
    /// <summary>
    /// Applies to each wait by itself, not to the whole test: the writers, the readers and the
    /// killer are awaited in turn, and each wait may take this long before it throws a
    /// TimeoutException.
    /// </summary>
    private static readonly TimeSpan _failureBound = TimeSpan.FromSeconds(150);

    private readonly UnitDatabase _db = new();

    public void Dispose() => _db.Dispose();

    [Fact]
    public async Task Every_write_reported_kept_is_there_once_with_its_id_and_every_write_reported_failed_is_absent()
    {
        var figures = new Figures(output, "data.returning");
        using (var context = _db.Open())
        {
            // No unique constraint covers (writer, seq), so a write that was applied twice would
            // show as two rows instead of being refused by the table.
            context.Sql("CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, writer INT NOT NULL, seq INT NOT NULL)").Execute();
        }

        // Holds the threads back until they have all been created, so that the first writes
        // already meet readers and the worker process.
        using var start = new ManualResetEventSlim();
        using var writersDone = new CancellationTokenSource();
        var kept = new ConcurrentDictionary<(int Writer, int Seq), long>();
        var failed = new ConcurrentDictionary<(int Writer, int Seq), int>();
        var unexpected = new ConcurrentQueue<string>();
        // Shared by the reader threads, hence added to and read through Interlocked.
        var readerRows = 0L;

        // LongRunning keeps these blocking loops off the pool's threads. The body is synchronous,
        // so the task ends only when the writer has made its 120 attempts or an unforeseen
        // exception has ended it.
        var writers = Enumerable.Range(0, Writers).Select(writer => Task.Factory.StartNew(
            () =>
            {
                start.Wait();
                for (var seq = 1; seq <= WritesPerWriter; seq++)
                {
                    // One context per write, as the host makes one per unit of work; half by Read, half by Execute.
                    using var context = _db.Open();
                    context.Sql("INSERT INTO events (writer, seq) VALUES (@writer, @seq) RETURNING id").Set("writer", writer).Set("seq", seq);
                    try
                    {
                        if (seq % 2 == 0)
                        {
                            // The entry is made only after Read has returned. A commit that fails
                            // as the statement ends must therefore surface as an exception from
                            // Read, or the comparison below finds a kept write that is absent.
                            kept[(writer, seq)] = context.Read<long>();
                        }
                        else
                        {
                            context.Execute();
                            // Execute hands back no id, so -1 marks it as unknown. The comparison
                            // then checks only that the row is there once.
                            kept[(writer, seq)] = -1;
                        }
                    }
                    catch (DatabaseException e)
                    {
                        failed[(writer, seq)] = e.ResultCode;
                    }
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default)).ToArray();

        var readers = Enumerable.Range(0, Readers).Select(reader => Task.Factory.StartNew(
            () =>
            {
                // Random is not thread-safe, so each reader has its own, seeded 1709 or 1710; the
                // killer uses 1708.
                var random = new Random(Seed + reader);
                start.Wait();
                while (!writersDone.IsCancellationRequested)
                {
                    try
                    {
                        using var context = _db.Open();

                        // The first rows take a moment each: the file stays held while the row reader works.
                        var rows = context.Sql("SELECT id FROM events ORDER BY id").ReadAll(r =>
                        {
                            // About one row in eight sleeps: a scan of 480 rows pauses some 60
                            // times with its statement still open.
                            if (random.Next(8) == 0)
                            {
                                Thread.Sleep(1);
                            }

                            return r.Get<long>(0);
                        });
                        // Counted only when the scan has run to its end; one that ends with the
                        // busy code adds nothing.
                        Interlocked.Add(ref readerRows, rows.Count);
                    }
                    catch (DatabaseException e) when (e.ResultCode == SqliteBusy)
                    {
                    }

                    Thread.Sleep(random.Next(0, 4));
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default)).ToArray();

        // A writer process of whole units, killed at seeded moments and started again, until the writers are done.
        var printed = new HashSet<long>();
        // Like printed, changed only by the killer's thread and read by the test after that task
        // has been awaited, so neither needs a lock.
        var kills = 0;
        var killer = Task.Factory.StartNew(
            () =>
            {
                var random = new Random(Seed - 1);
                start.Wait();
                while (!writersDone.IsCancellationRequested)
                {
                    // Past every unit a killed run committed, printed or not; the look can meet the writers' lock like any read.
                    long nextId;
                    try
                    {
                        // Append(0) covers the empty table, where Max would throw: no orders give
                        // 1, orders up to 7 give 8.
                        nextId = _db.OrderIds().Append(0).Max() + 1;
                    }
                    catch (DatabaseException e) when (e.ResultCode == SqliteBusy)
                    {
                        continue;
                    }

                    using (var worker = WorkerProcess.Start("units", _db.Path, nextId.ToString(CultureInfo.InvariantCulture)))
                    {
                        // Waits for 1 to 14 lines, so that the kill falls at varying points of the
                        // worker's run.
                        worker.WaitForLines(random.Next(1, 15), TimeSpan.FromSeconds(30));
                        worker.Kill();
                        kills++;
                        foreach (var line in worker.Lines)
                        {
                            printed.Add(long.Parse(line, CultureInfo.InvariantCulture));
                        }
                    }
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);

        start.Set();
        try
        {
            await Task.WhenAll(writers).WaitAsync(_failureBound);
        }
        finally
        {
            // In a finally block so that the readers and the killer are told to stop even when a
            // writer threw or the bound ran out.
            writersDone.Cancel();
        }

        await Task.WhenAll(readers).WaitAsync(_failureBound);
        await killer.WaitAsync(_failureBound);

        // Maps a write to the ids of its rows. The list is what lets a duplicate be seen: two rows
        // for writer 2, seq 4 give one key with two ids.
        var present = new Dictionary<(int Writer, int Seq), List<long>>();
        using (var context = _db.Open())
        {
            foreach (var (id, writer, seq) in context.Sql("SELECT id, writer, seq FROM events").ReadAll(r => (r.Get<long>(0), r.Get<int>(1), r.Get<int>(2))))
            {
                if (!present.TryGetValue((writer, seq), out var ids))
                {
                    present[(writer, seq)] = ids = [];
                }

                ids.Add(id);
            }
        }

        // A write read back as id 57 passes only if the file holds exactly [57]; absent, [58] and
        // [57, 91] are all reported. With -1 any single id passes.
        foreach (var ((writer, seq), id) in kept)
        {
            if (!present.TryGetValue((writer, seq), out var ids))
            {
                unexpected.Enqueue($"write {writer}/{seq} reported kept (id {id}) is absent");
            }
            else if (ids.Count != 1 || (id >= 0 && ids[0] != id))
            {
                unexpected.Enqueue($"write {writer}/{seq} reported id {id}, the file holds {string.Join(", ", ids)}");
            }
        }

        foreach (var (writer, seq) in failed.Keys.Where(present.ContainsKey))
        {
            unexpected.Enqueue($"write {writer}/{seq} reported failed is present");
        }

        Assert.True(unexpected.IsEmpty, string.Join("; ", unexpected.Take(10)) + $" ({unexpected.Count} in all)");
        // Each of the 480 attempts must have ended as kept or as failed, so none was lost without
        // an outcome.
        Assert.Equal(Writers * WritesPerWriter, kept.Count + failed.Count);
        Assert.All(failed.Values, code => Assert.Equal(SqliteBusy, code));
        Assert.Equal("ok", _db.IntegrityCheck());
        Assert.Equal(0, _db.HalfUnits());
        var orders = _db.OrderIds();
        // Goes one way only: a printed unit must have survived the kill, while an order that was
        // never printed is fine, since the worker may die between its commit and its line.
        Assert.DoesNotContain(printed, id => !orders.Contains(id));

        figures.Report("writes that return their id", Writers * WritesPerWriter);
        figures.Report("kept, failed with the busy code", $"{kept.Count}, {failed.Count}");
        figures.Report("rows read beside them", Interlocked.Read(ref readerRows));
        figures.Report("writer process kills, units it printed", $"{kills}, {printed.Count}");
        figures.Report("half units, integrity_check", $"{_db.HalfUnits()}, {_db.IntegrityCheck()}");
    }
}
