using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

namespace Quillmark.Benchmarks.Harness;

/// <summary>
/// Measures each group's contenders and baseline interleaved, over several rounds, and reports every ratio as the
/// range the rounds gave. On a shared machine the load changes from one second to the next: interleaving short
/// samples of every contender lets each side meet the same load, and the range over rounds shows how far a ratio
/// moves, where one run of a harness gives a single figure that may sit anywhere in it.
/// </summary>
/// <remarks>
/// A group is the methods of a class that share their [BenchmarkCategory] (all of them when it has none), for each
/// combination of its parameters; its baseline is the method marked <c>Baseline = true</c>. Every method runs in a
/// child process of its own, set up as the class says (its global setups, then one iteration setup before each call
/// of a method they target), as under BenchmarkDotNet: so the JIT's profile of code that several methods share (the
/// reader both formatters call, say) is of that method alone. A class marked <see cref="SharedProcessAttribute"/>
/// has each group's methods in one child process instead. The methods of a group are first warmed up one after
/// the other; then a round takes <see cref="RoundOptions.Samples"/> samples of every method, one method after the
/// other in an order that turns with every sample, each sample after a full collection and long enough to hold
/// many calls (one call when an iteration setup must run before it). The round's figure of a method is the median
/// of its samples, and its ratio is that over the baseline's; the ratio of the rounds' fastest samples is reported
/// beside it, the steadier one when the machine is loaded (its noise only ever adds time). A first round runs
/// unreported. With
/// <see cref="RoundOptions.OneProcess"/> every method runs in this process instead, every global setup of the class
/// before its rounds.
/// </remarks>
public static class RoundRunner
{
    /// <summary>Runs the groups the options' filters select; returns the exit code.</summary>
    public static int Run(Assembly assembly, TextWriter output, RoundOptions options)
    {
        if (options.Serve is { } target)
        {
            return ChildProcess.Serve(assembly, options, target);
        }

        var total = Stopwatch.StartNew();
        var failures = 0;
        WriteConditions(output, options, "start");
        foreach (var type in BenchmarkCatalog.Types(assembly))
        {
            var methods = BenchmarkCatalog.Methods(type)
                .Where(m => options.Selects(type.Name, BenchmarkCatalog.Category(m)))
                .ToList();
            if (methods.Count == 0)
            {
                continue;
            }

            var sets = BenchmarkCatalog.ParameterSets(type);
            for (var set = 0; set < sets.Count; set++)
            {
                var name = sets[set].Label.Length == 0 ? type.Name : $"{type.Name}({sets[set].Label})";
                failures += options.OneProcess
                    ? RunHere(type, name, sets[set].Apply, methods, output, options)
                    : methods.GroupBy(BenchmarkCatalog.Category).Sum(g => RunApart(type, set, Title(name, g.Key), [.. g], output, options));
            }
        }

        WriteConditions(output, options, "end");
        output.WriteLine($"{total.Elapsed.TotalSeconds:F0} s, {failures} failures");
        return failures == 0 ? 0 : 1;
    }

    private static string Title(string name, string category) => category.Length == 0 ? name : $"{name}: {category}";

    private static int RunApart(Type type, int parameterSet, string title, List<MethodInfo> methods, TextWriter output, RoundOptions options)
    {
        var children = new List<ChildProcess>();
        try
        {
            // One child at a time: setups that start servers or threads do not overlap.
            var samplers = new List<ISampler>();
            if (type.IsDefined(typeof(SharedProcessAttribute), inherit: true))
            {
                children.Add(ChildProcess.Start(type, parameterSet, methods, options));
                samplers.AddRange(methods.Select((_, i) => new RemoteSampler(children[0], i)));
            }
            else
            {
                foreach (var method in methods)
                {
                    children.Add(ChildProcess.Start(type, parameterSet, [method], options));
                    samplers.Add(new RemoteSampler(children[^1], 0));
                }
            }

            Measure(new Group(title, [.. methods.Select((m, i) => new Entry(m, samplers[i], options.Rounds))]), output, options);
            return 0;
        }
        catch (Exception e)
        {
            output.WriteLine($"FAIL {title}: {BenchmarkCatalog.Describe(e)}");
            return 1;
        }
        finally
        {
            foreach (var child in children)
            {
                child.Dispose();
            }
        }
    }

    private static int RunHere(Type type, string name, Action<object> apply, List<MethodInfo> methods, TextWriter output, RoundOptions options)
    {
        object instance;
        try
        {
            instance = Activator.CreateInstance(type)!;
            apply(instance);
            BenchmarkCatalog.InvokeAll<GlobalSetupAttribute>(instance);
        }
        catch (Exception e)
        {
            output.WriteLine($"FAIL {name} setup: {BenchmarkCatalog.Describe(e)}");
            return 1;
        }

        try
        {
            foreach (var group in methods.GroupBy(BenchmarkCatalog.Category))
            {
                Measure(new Group(Title(name, group.Key), [.. group.Select(m => new Entry(m, new LocalSampler(instance, m, options), options.Rounds))]), output, options);
            }

            return 0;
        }
        catch (Exception e)
        {
            output.WriteLine($"FAIL {name}: {BenchmarkCatalog.Describe(e)}");
            return 1;
        }
        finally
        {
            try
            {
                BenchmarkCatalog.InvokeAll<GlobalCleanupAttribute>(instance);
            }
            catch (Exception e)
            {
                output.WriteLine($"FAIL {name} cleanup: {BenchmarkCatalog.Describe(e)}");
            }
        }
    }

    private static void Measure(Group group, TextWriter output, RoundOptions options)
    {
        foreach (var entry in group.Entries)
        {
            entry.Sampler.WarmUp();
        }

        for (var round = -1; round < options.Rounds; round++)
        {
            group.RunRound(round, options.Samples);
        }

        group.Write(output);
        output.Flush();
    }

    private static void WriteConditions(TextWriter output, RoundOptions options, string moment)
    {
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
        if (moment == "start")
        {
            var cpu = File.Exists("/proc/cpuinfo")
                ? File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim()
                : null;
            output.WriteLine($"# Rounds, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
            output.WriteLine();
            output.WriteLine($"{cpu ?? RuntimeInformation.ProcessArchitecture.ToString()}, {Environment.ProcessorCount} cores, "
                + $"{RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}, "
                + $"{(GCSettings.IsServerGC ? "server" : "workstation")} GC{(GCSettings.LatencyMode == GCLatencyMode.Interactive ? ", concurrent" : string.Empty)}.");
            output.WriteLine($"{options.Rounds} rounds after one unreported, {options.Samples} interleaved samples of at least "
                + $"{options.SampleTime.TotalMilliseconds:F0} ms per method and round; ratios of the rounds' medians; "
                + (options.OneProcess ? "every method in this process." : "each method in a process of its own."));
        }

        output.WriteLine($"Load average at the {moment} (1, 5, 15 min, running/all, last pid): {load}");
        output.WriteLine();
    }

    private sealed class Entry(MethodInfo method, ISampler sampler, int rounds)
    {
        public string Name { get; } = BenchmarkCatalog.Name(method);

        public bool IsBaseline { get; } = method.GetCustomAttribute<BenchmarkAttribute>()!.Baseline;

        public ISampler Sampler { get; } = sampler;

        /// <summary>Each round's median time of one operation, in nanoseconds.</summary>
        public double[] Medians { get; } = new double[rounds];

        /// <summary>Each round's fastest sample of one operation, in nanoseconds.</summary>
        public double[] Bests { get; } = new double[rounds];

        /// <summary>Each round's bytes allocated per operation.</summary>
        public double[] Allocations { get; } = new double[rounds];
    }

    private sealed class Group(string title, List<Entry> entries)
    {
        public List<Entry> Entries { get; } = entries;

        private Entry? Baseline { get; } = entries.FirstOrDefault(c => c.IsBaseline);

        public void RunRound(int round, int samples)
        {
            var times = Entries.Select(_ => new List<double>(samples)).ToList();
            for (var sample = 0; sample < samples; sample++)
            {
                for (var step = 0; step < Entries.Count; step++)
                {
                    var index = (step + sample + Math.Max(round, 0)) % Entries.Count;
                    times[index].Add(Entries[index].Sampler.Sample());
                }
            }

            if (round < 0)
            {
                return;
            }

            for (var i = 0; i < Entries.Count; i++)
            {
                Entries[i].Medians[round] = Median(times[i]);
                Entries[i].Bests[round] = times[i].Min();
                Entries[i].Allocations[round] = Entries[i].Sampler.AllocatedPerOperation();
            }
        }

        public void Write(TextWriter output)
        {
            output.WriteLine($"## {title}");
            output.WriteLine();
            output.WriteLine("| method | median | ratio, min-max | ratio per round | best | ratio of bests, min-max | allocated |");
            output.WriteLine("|---|---:|---:|---|---:|---:|---:|");
            foreach (var item in Entries)
            {
                var ratios = Ratios(item, e => e.Medians);
                var bests = Ratios(item, e => e.Bests);
                var perRound = ratios is null ? string.Empty : string.Join(" ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)));
                var allocated = Range(item.Allocations.Min(), item.Allocations.Max(), null);
                output.WriteLine($"| {item.Name}{(item == Baseline ? " (baseline)" : string.Empty)} | {Time(Median([.. item.Medians]))} "
                    + $"| {Show(item, ratios)} | {perRound} | {Time(item.Bests.Min())} | {Show(item, bests)} | {allocated} |");
            }

            output.WriteLine();
        }

        private double[]? Ratios(Entry item, Func<Entry, double[]> figures) =>
            Baseline is null || item == Baseline ? null : figures(item).Zip(figures(Baseline), (a, b) => a / b).ToArray();

        private string Show(Entry item, double[]? ratios) =>
            ratios is null ? (item == Baseline ? "1.00" : string.Empty) : Range(ratios.Min(), ratios.Max(), "F2");

        private static string Range(double min, double max, string? format)
        {
            string Show(double value) => format is null ? Bytes(value) : value.ToString(format, CultureInfo.InvariantCulture);
            return Show(min) == Show(max) ? Show(min) : $"{Show(min)}-{Show(max)}";
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        var middle = values.Count / 2;
        return values.Count % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2;
    }

    private static string Time(double nanoseconds) => nanoseconds switch
    {
        < 1e3 => (nanoseconds < 10 ? nanoseconds.ToString("F2", CultureInfo.InvariantCulture) : nanoseconds.ToString("F1", CultureInfo.InvariantCulture)) + " ns",
        < 1e6 => (nanoseconds / 1e3).ToString("F2", CultureInfo.InvariantCulture) + " µs",
        < 1e9 => (nanoseconds / 1e6).ToString("F2", CultureInfo.InvariantCulture) + " ms",
        _ => (nanoseconds / 1e9).ToString("F2", CultureInfo.InvariantCulture) + " s",
    };

    private static string Bytes(double bytes) => bytes switch
    {
        0 => "0 B",
        < 0.05 => "<0.1 B",
        < 10 => bytes.ToString("F1", CultureInfo.InvariantCulture) + " B",
        _ => Math.Round(bytes).ToString("N0", CultureInfo.InvariantCulture) + " B",
    };
}
