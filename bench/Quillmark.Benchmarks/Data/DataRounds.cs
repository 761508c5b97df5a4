using System.Diagnostics;
using System.Globalization;

namespace Quillmark.Benchmarks.Data;

/// <summary>
/// Runs the data context and its raw baseline interleaved in one process, round after round, and prints each
/// round's ratio and the range over the rounds: on a machine shared with other work, a ratio taken from
/// alternating runs moves far less than one taken from two separate runs.
/// </summary>
/// <remarks>
/// Each round runs both contenders <see cref="PairsPerRound"/> times, alternating which goes first, and takes the
/// ratio of their median times; it also gives the ratio of their best times, which other work on the machine can only
/// lengthen, and the median of the ratios of the two runs of each pair, which ran back to back under the same load. The benchmark classes' own methods are what runs, so the probe measures exactly
/// what BenchmarkDotNet measures.
/// </remarks>
public static class DataRounds
{
    private const int PairsPerRound = 21;

    /// <summary>Runs <paramref name="rounds"/> rounds of each data group and writes the figures.</summary>
    public static int Run(TextWriter output, int rounds)
    {
        var insert = new DataInsertBenchmarks();
        insert.Setup();
        var readAll = new DataReadAllBenchmarks();
        readAll.Setup();
        var scalar = new DataScalarBenchmarks();
        scalar.Setup();
        try
        {
            var groups = new (string Name, Func<object> Contender, Func<object> Baseline)[]
            {
                ("10,000 inserts: DataContext / raw SQLitePCLRaw prepared anew", () => insert.DataContextInsert(), () => insert.RawPreparedAnew()),
                ("10,000 inserts: reference raw pointers without mutex / raw SQLitePCLRaw prepared anew", () => insert.RawPointersPreparedAnew(), () => insert.RawPreparedAnew()),
                ("ReadAll 10,000 rows by position / raw SQLitePCLRaw stepping", readAll.DataContextByPosition, readAll.Raw),
                ("ReadAll 10,000 rows by name / raw SQLitePCLRaw stepping", readAll.DataContextByName, readAll.Raw),
                ("ReadAll 10,000 rows: reference raw pointers without mutex / raw SQLitePCLRaw stepping", readAll.RawPointersRead, readAll.Raw),
                ("1,000 scalar reads: DataContext / raw SQLitePCLRaw prepared anew", () => scalar.DataContextRead(), () => scalar.RawPreparedAnew()),
            };

            foreach (var (name, contender, baseline) in groups)
            {
                // Warm-up: the tiered JIT settles after a few dozen calls of each method.
                for (var i = 0; i < 30; i++)
                {
                    contender();
                    baseline();
                }

                var ratios = new double[rounds];
                var bestRatios = new double[rounds];
                var pairRatios = new double[rounds];
                var contenderMs = new double[rounds];
                var baselineMs = new double[rounds];
                for (var round = 0; round < rounds; round++)
                {
                    var a = new double[PairsPerRound];
                    var b = new double[PairsPerRound];
                    for (var pair = 0; pair < PairsPerRound; pair++)
                    {
                        if (pair % 2 == 0)
                        {
                            a[pair] = Time(contender);
                            b[pair] = Time(baseline);
                        }
                        else
                        {
                            b[pair] = Time(baseline);
                            a[pair] = Time(contender);
                        }
                    }

                    contenderMs[round] = Median(a);
                    baselineMs[round] = Median(b);
                    ratios[round] = contenderMs[round] / baselineMs[round];
                    bestRatios[round] = a.Min() / b.Min();
                    pairRatios[round] = Median(a.Zip(b, (x, y) => x / y).ToArray());
                }

                output.WriteLine(string.Format(
                    CultureInfo.InvariantCulture,
                    "{0}: ratio {1:F3}-{2:F3} (median {3:F3}) over {4} rounds; medians {5:F2} ms / {6:F2} ms",
                    name, ratios.Min(), ratios.Max(), Median(ratios), rounds, Median(contenderMs), Median(baselineMs)));
                output.WriteLine("  rounds: " + string.Join(" ", ratios.Select(r => r.ToString("F3", CultureInfo.InvariantCulture))));
                output.WriteLine(string.Format(
                    CultureInfo.InvariantCulture,
                    "  best of each round's runs: ratio {0:F3}-{1:F3} (median {2:F3}); median of each round's pairs: ratio {3:F3}-{4:F3} (median {5:F3})",
                    bestRatios.Min(), bestRatios.Max(), Median(bestRatios), pairRatios.Min(), pairRatios.Max(), Median(pairRatios)));
            }
        }
        finally
        {
            insert.Cleanup();
            readAll.Cleanup();
            scalar.Cleanup();
        }

        return 0;
    }

    private static double Time(Func<object> run)
    {
        var start = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
