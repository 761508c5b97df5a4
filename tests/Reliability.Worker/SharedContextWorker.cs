using System.Diagnostics;
using System.Globalization;
using Quillmark.Data;

namespace Quillmark.Reliability.Worker;

/// <summary>
/// "shared-context {database} {milliseconds}": two threads use one context at once, against the rule that a context
/// serves one thread at a time, for the given time: inserts of texts and blobs on both sides of the context's kept
/// buffer, reads of every row's columns, scalar reads, transactions. Every failure is caught and counted.
/// </summary>
/// <remarks>
/// Prints "ready" first, then "ops {n}", one "exception {type} {count}" line per type of failure caught and "done",
/// and exits with 0. A process that a signal ends prints no "done".
/// </remarks>
internal static class SharedContextWorker
{
    private const int Seed = 2611;

    public static int Run(string[] args)
    {
        var database = args[1];
        var duration = TimeSpan.FromMilliseconds(int.Parse(args[2], CultureInfo.InvariantCulture));
        var context = new DataContext("Data Source=" + database + ";Version=3;");
        context.Sql("CREATE TABLE IF NOT EXISTS items (id INTEGER PRIMARY KEY, name TEXT NOT NULL, payload TEXT, data BLOB)").Execute();

        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();

        var failures = new Dictionary<string, int>[2];
        var ops = new long[2];
        var watch = Stopwatch.StartNew();
        var threads = new Thread[2];
        for (var t = 0; t < threads.Length; t++)
        {
            var index = t;
            failures[index] = [];
            threads[index] = new Thread(() =>
            {
                var random = new Random(Seed + index);
                while (watch.Elapsed < duration)
                {
                    try
                    {
                        Step(context, random);
                    }
                    catch (Exception e)
                    {
                        var name = e.GetType().Name;
                        failures[index][name] = failures[index].GetValueOrDefault(name) + 1;
                    }

                    ops[index]++;
                }
            })
            { Name = "shared-context-" + index };
            threads[index].Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        try
        {
            context.Dispose();
        }
        catch (InvalidOperationException)
        {
            // Cannot happen once both threads have ended; kept so that the figures are printed whatever.
        }

        output.WriteLine("ops " + (ops[0] + ops[1]).ToString(CultureInfo.InvariantCulture));
        foreach (var failure in failures.SelectMany(f => f).GroupBy(f => f.Key).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            output.WriteLine("exception " + failure.Key + " " + failure.Sum(f => f.Value).ToString(CultureInfo.InvariantCulture));
        }

        output.WriteLine("done");
        output.Flush();
        return 0;
    }

    private static void Step(DataContext context, Random random)
    {
        switch (random.Next(6))
        {
            case 0:
            case 1:
                // Texts from empty to five times the kept buffer, so both ways of binding a text meet the other thread.
                context.Sql("INSERT INTO items (name, payload, data) VALUES (@name, @payload, @data)")
                    .Set("@name", "item-" + random.Next(1000).ToString(CultureInfo.InvariantCulture))
                    .Set("@payload", new string((char)('a' + random.Next(26)), random.Next(0, 20_000)))
                    .Set("@data", new byte[random.Next(0, 20_000)])
                    .Execute();
                break;
            case 2:
                // Each row's text and blob are copied out of SQLite's memory while the other thread may step or finalize.
                context.Sql("SELECT id, name, payload, data FROM items ORDER BY id DESC LIMIT 40")
                    .ReadAll(r => (r.Get<long>(0), r.Get<string>(1), r.Get<string>(2)?.Length, r.Get<byte[]>(3)?.Length));
                break;
            case 3:
                context.Sql("SELECT COUNT(*) FROM items WHERE name = @name; DELETE FROM items WHERE id < (SELECT MAX(id) - 300 FROM items)")
                    .Set("name", "item-7")
                    .Read();
                break;
            case 4:
                context.BeginTransaction()
                    .Sql("INSERT INTO items (name, payload) VALUES (?, ?)").Set("a", "tx").Set("b", "in a transaction")
                    .Execute()
                    .Commit();
                break;
            default:
                context.Sql("SELECT name FROM items ORDER BY random() LIMIT 1").Read<string>();
                break;
        }
    }
}
