using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

namespace Quillmark.Benchmarks.Harness;

/// <summary>
/// Measures each group's contenders and baseline interleaved in this process, over several rounds, and reports
/// every ratio as the range the rounds gave. On a shared machine the load changes from one second to the next:
/// interleaving short samples of every contender lets each side meet the same load, and the range over rounds
/// shows how far a ratio moves, where one run of a harness gives a single figure that may sit anywhere in it.
/// </summary>
/// <remarks>
/// A group is the methods of a class that share their [BenchmarkCategory] (all of them when it has none), for each
/// combination of its parameters; its baseline is the method marked <c>Baseline = true</c>. A round takes
/// <see cref="RoundOptions.Samples"/> samples of every method, one method after the other in an order that turns
/// with every sample, each sample after a full collection and long enough to hold many calls (one call when an
/// iteration setup must run before it); the round's figure of a method is the median of its samples, and its ratio
/// is that over the baseline's. A first round runs unreported, after a warm-up of each method, so that the JIT's
/// later tiers are in place. Every global setup of a class runs before its rounds (the targeted ones too: all of
/// the group's methods run in one process). Each group runs in a child process of its own unless
/// <see cref="RoundOptions.OneProcess"/> is set.
/// </remarks>
public static class RoundRunner
{
    /// <summary>Runs the groups the options' filters select; returns the exit code.</summary>
    public static int Run(Assembly assembly, TextWriter output, RoundOptions options)
    {
        if (options.Child is { } child)
        {
            return RunChild(assembly, output, options, child);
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
                if (options.OneProcess)
                {
                    failures += RunClass(type, sets[set].Label, sets[set].Apply, methods, output, options);
                    continue;
                }

                foreach (var category in methods.Select(BenchmarkCatalog.Category).Distinct())
                {
                    failures += RunChildProcess(type, set, category, output, options);
                }
            }
        }

        WriteConditions(output, options, "end");
        output.WriteLine($"{total.Elapsed.TotalSeconds:F0} s, {failures} failures");
        return failures == 0 ? 0 : 1;
    }

    private static int RunChild(Assembly assembly, TextWriter output, RoundOptions options, (string Type, int ParameterSet, string Category) child)
    {
        var type = assembly.GetType(child.Type) ?? throw new ArgumentException($"No benchmark class {child.Type}.");
        var (label, apply) = BenchmarkCatalog.ParameterSets(type)[child.ParameterSet];
        var methods = BenchmarkCatalog.Methods(type).Where(m => BenchmarkCatalog.Category(m) == child.Category).ToList();
        return RunClass(type, label, apply, methods, output, options);
    }

    // The child is this program again, started the way this process was (an app host, or the dotnet host with
    // the program's assembly), so that it runs the same build with the same runtime settings.
    private static int RunChildProcess(Type type, int parameterSet, string category, TextWriter output, RoundOptions options)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("The path of this program is unknown.");
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(type.Assembly.Location);
        }

        foreach (var argument in options.ChildArguments(type, parameterSet, category))
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
        var errors = process.StandardError.ReadToEndAsync();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            output.WriteLine(line);
        }

        process.WaitForExit();
        output.Write(errors.GetAwaiter().GetResult());
        if (process.ExitCode != 0)
        {
            output.WriteLine($"FAIL {type.Name}: {category}: the child process exited with {process.ExitCode}.");
            return 1;
        }

        return 0;
    }

    private static int RunClass(Type type, string label, Action<object> apply, List<MethodInfo> methods, TextWriter output, RoundOptions options)
    {
        var name = label.Length == 0 ? type.Name : $"{type.Name}({label})";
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
            var groups = methods
                .GroupBy(BenchmarkCatalog.Category)
                .Select(g => new Group(g.Key.Length == 0 ? name : $"{name}: {g.Key}", [.. g.Select(m => new Case(instance, m, options.Rounds))]))
                .ToList();
            foreach (var group in groups)
            {
                foreach (var item in group.Cases)
                {
                    item.WarmUp(options.WarmupTime, options.SampleTime);
                }
            }

            for (var round = -1; round < options.Rounds; round++)
            {
                foreach (var group in groups)
                {
                    group.RunRound(round, options.Samples);
                }
            }

            foreach (var group in groups)
            {
                group.Write(output);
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
                + (options.OneProcess ? "every group in this process." : "each group in a process of its own."));
        }

        output.WriteLine($"Load average at the {moment} (1, 5, 15 min, running/all, last pid): {load}");
        output.WriteLine();
    }

    private sealed class Group(string title, List<Case> cases)
    {
        public List<Case> Cases { get; } = cases;

        private Case? Baseline { get; } = cases.FirstOrDefault(c => c.IsBaseline);

        public void RunRound(int round, int samples)
        {
            var times = Cases.Select(_ => new List<double>(samples)).ToList();
            for (var sample = 0; sample < samples; sample++)
            {
                for (var step = 0; step < Cases.Count; step++)
                {
                    var index = (step + sample + Math.Max(round, 0)) % Cases.Count;
                    times[index].Add(Cases[index].Sample());
                }
            }

            if (round < 0)
            {
                return;
            }

            for (var i = 0; i < Cases.Count; i++)
            {
                Cases[i].Medians[round] = Median(times[i]);
                Cases[i].Allocations[round] = Cases[i].AllocatedPerOperation();
            }
        }

        public void Write(TextWriter output)
        {
            output.WriteLine($"## {title}");
            output.WriteLine();
            output.WriteLine("| method | median | ratio, min-max | ratio per round | allocated |");
            output.WriteLine("|---|---:|---:|---|---:|");
            foreach (var item in Cases)
            {
                var ratios = Baseline is null || item == Baseline
                    ? null
                    : item.Medians.Zip(Baseline.Medians, (a, b) => a / b).ToArray();
                var range = ratios is null ? (item == Baseline ? "1.00" : string.Empty) : Range(ratios.Min(), ratios.Max(), "F2");
                var perRound = ratios is null ? string.Empty : string.Join(" ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)));
                var allocated = Range(item.Allocations.Min(), item.Allocations.Max(), null);
                output.WriteLine($"| {item.Name}{(item == Baseline ? " (baseline)" : string.Empty)} | {Time(Median([.. item.Medians]))} "
                    + $"| {range} | {perRound} | {allocated} |");
            }

            output.WriteLine();
        }

        private static string Range(double min, double max, string? format)
        {
            string Show(double value) => format is null ? Bytes(value) : value.ToString(format, CultureInfo.InvariantCulture);
            return Show(min) == Show(max) ? Show(min) : $"{Show(min)}-{Show(max)}";
        }
    }

    private sealed class Case
    {
        private readonly object _instance;
        private readonly Invoker _invoker;
        private readonly bool _hooks;
        private readonly int _operations;
        private long _count = 1;

        public Case(object instance, MethodInfo method, int rounds)
        {
            _instance = instance;
            Method = method;
            Name = BenchmarkCatalog.Name(method);
            var attribute = method.GetCustomAttribute<BenchmarkAttribute>()!;
            IsBaseline = attribute.Baseline;
            _operations = Math.Max(1, attribute.OperationsPerInvoke);
            _invoker = Invoker.For(instance, method);
            _hooks = BenchmarkCatalog.HasIterationHooks(instance.GetType(), method.Name);
            Medians = new double[rounds];
            Allocations = new double[rounds];
        }

        public MethodInfo Method { get; }

        public string Name { get; }

        public bool IsBaseline { get; }

        /// <summary>Each round's median time of one operation, in nanoseconds.</summary>
        public double[] Medians { get; }

        /// <summary>Each round's bytes allocated per operation, by every thread of the process.</summary>
        public double[] Allocations { get; }

        /// <summary>
        /// Runs the method in samples of about <paramref name="sample"/> until it stops getting faster (no sample
        /// 3 % faster than the best in the last five) and <paramref name="warmup"/> has passed, at most ten times
        /// that: the JIT's later tiers come at a time of their own choosing, sooner for some methods than others.
        /// Then sizes the samples to <paramref name="sample"/>.
        /// </summary>
        public void WarmUp(TimeSpan warmup, TimeSpan sample)
        {
            var watch = Stopwatch.StartNew();
            var best = double.MaxValue;
            var sinceBest = 0;
            var perCall = Call(1) / (double)Stopwatch.Frequency;
            while ((watch.Elapsed < warmup || sinceBest < 5) && watch.Elapsed < warmup * 10)
            {
                var count = Size(sample, perCall);
                perCall = Call(count) / (double)Stopwatch.Frequency / count;
                if (perCall < best * 0.97)
                {
                    best = perCall;
                    sinceBest = 0;
                }
                else
                {
                    sinceBest++;
                }
            }

            _count = Size(sample, perCall);
        }

        // A method with an iteration setup gets it before every call, as the harness runs it: one call a sample.
        private long Size(TimeSpan sample, double perCall) =>
            _hooks ? 1 : Math.Max(1, (long)Math.Ceiling(sample.TotalSeconds / Math.Max(perCall, 1e-9)));

        /// <summary>One sample, after a full collection: the time of one operation, in nanoseconds.</summary>
        public double Sample()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var elapsed = Call(_count);
            return elapsed * 1e9 / Stopwatch.Frequency / (_count * _operations);
        }

        public double AllocatedPerOperation()
        {
            if (_hooks)
            {
                BenchmarkCatalog.InvokeAll<IterationSetupAttribute>(_instance, Method.Name);
            }

            var before = GC.GetTotalAllocatedBytes(precise: true);
            _invoker.Run(_count);
            var after = GC.GetTotalAllocatedBytes(precise: true);
            if (_hooks)
            {
                BenchmarkCatalog.InvokeAll<IterationCleanupAttribute>(_instance, Method.Name);
            }

            return (after - before) / (double)(_count * _operations);
        }

        // The timed part is the calls alone; iteration setups and cleanups run outside it.
        private long Call(long count)
        {
            if (_hooks)
            {
                BenchmarkCatalog.InvokeAll<IterationSetupAttribute>(_instance, Method.Name);
            }

            var start = Stopwatch.GetTimestamp();
            _invoker.Run(count);
            var elapsed = Stopwatch.GetTimestamp() - start;
            if (_hooks)
            {
                BenchmarkCatalog.InvokeAll<IterationCleanupAttribute>(_instance, Method.Name);
            }

            return elapsed;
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
