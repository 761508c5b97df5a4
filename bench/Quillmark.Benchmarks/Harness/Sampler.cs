using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Quillmark.Benchmarks.Harness;

/// <summary>Takes samples of one benchmark method, here or in the process that runs it.</summary>
public interface ISampler : IDisposable
{
    /// <summary>Runs the method until the JIT is done with it, then sizes its samples.</summary>
    void WarmUp();

    /// <summary>One sample, after a full collection: the time of one operation, in nanoseconds.</summary>
    double Sample();

    /// <summary>The bytes one operation allocates, by every thread of the process that runs it.</summary>
    double AllocatedPerOperation();
}

/// <summary>Samples a method of an instance in this process.</summary>
public sealed class LocalSampler : ISampler
{
    private readonly object _instance;
    private readonly MethodInfo _method;
    private readonly Invoker _invoker;
    private readonly bool _hooks;
    private readonly int _operations;
    private readonly RoundOptions _options;
    private long _count = 1;

    /// <summary>A sampler of <paramref name="method"/> on <paramref name="instance"/>, set up already.</summary>
    public LocalSampler(object instance, MethodInfo method, RoundOptions options)
    {
        _instance = instance;
        _method = method;
        _options = options;
        _operations = Math.Max(1, method.GetCustomAttribute<BenchmarkAttribute>()!.OperationsPerInvoke);
        _invoker = Invoker.For(instance, method);
        _hooks = BenchmarkCatalog.HasIterationHooks(instance.GetType(), method.Name);
    }

    /// <summary>
    /// Runs the method in samples of the options' sample time until it stops getting faster (no sample 3 % faster
    /// than the best in the last five) and the warm-up time has passed, at most ten times that: the JIT's later
    /// tiers come at a time of their own choosing. Then sizes the samples.
    /// </summary>
    public void WarmUp()
    {
        var watch = Stopwatch.StartNew();
        var best = double.MaxValue;
        var sinceBest = 0;
        var perCall = Call(1) / (double)Stopwatch.Frequency;
        while ((watch.Elapsed < _options.WarmupTime || sinceBest < 5) && watch.Elapsed < _options.WarmupTime * 10)
        {
            var count = Size(perCall);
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

        _count = Size(perCall);
    }

    /// <inheritdoc />
    public double Sample()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var elapsed = Call(_count);
        return elapsed * 1e9 / Stopwatch.Frequency / (_count * _operations);
    }

    /// <inheritdoc />
    public double AllocatedPerOperation()
    {
        if (_hooks)
        {
            BenchmarkCatalog.InvokeAll<IterationSetupAttribute>(_instance, _method.Name);
        }

        var before = GC.GetTotalAllocatedBytes(precise: true);
        _invoker.Run(_count);
        var after = GC.GetTotalAllocatedBytes(precise: true);
        if (_hooks)
        {
            BenchmarkCatalog.InvokeAll<IterationCleanupAttribute>(_instance, _method.Name);
        }

        return (after - before) / (double)(_count * _operations);
    }

    /// <summary>Nothing to release: the instance belongs to the caller.</summary>
    public void Dispose()
    {
    }

    // A method with an iteration setup gets it before every call, as the harness runs it: one call a sample.
    private long Size(double perCall) =>
        _hooks ? 1 : Math.Max(1, (long)Math.Ceiling(_options.SampleTime.TotalSeconds / Math.Max(perCall, 1e-9)));

    // The timed part is the calls alone; iteration setups and cleanups run outside it.
    private long Call(long count)
    {
        if (_hooks)
        {
            BenchmarkCatalog.InvokeAll<IterationSetupAttribute>(_instance, _method.Name);
        }

        var start = Stopwatch.GetTimestamp();
        _invoker.Run(count);
        var elapsed = Stopwatch.GetTimestamp() - start;
        if (_hooks)
        {
            BenchmarkCatalog.InvokeAll<IterationCleanupAttribute>(_instance, _method.Name);
        }

        return elapsed;
    }
}

/// <summary>Samples one of the methods that a <see cref="ChildProcess"/> serves.</summary>
public sealed class RemoteSampler(ChildProcess child, int index) : ISampler
{
    /// <inheritdoc />
    public void WarmUp() => child.Ask("warmup", index);

    /// <inheritdoc />
    public double Sample() => double.Parse(child.Ask("sample", index), CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public double AllocatedPerOperation() => double.Parse(child.Ask("alloc", index), CultureInfo.InvariantCulture);

    /// <summary>Nothing to release: the child belongs to the caller.</summary>
    public void Dispose()
    {
    }
}

/// <summary>
/// A child process that serves methods of one benchmark class: this program again, started with <c>--serve</c>,
/// set up as the class says, answering one command a line on its standard input ("warmup I", "sample I",
/// "alloc I" for the I-th method it serves, "quit") with one line on its standard output. Lines of the benchmark's
/// own are written to its error output, so that none is taken for an answer.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private const string Prefix = "@@ ";

    private readonly Process _process;
    private readonly string _name;

    private ChildProcess(Process process, string name)
    {
        _process = process;
        _name = name;
    }

    /// <summary>Starts the child for <paramref name="methods"/> and waits until its setup is done.</summary>
    public static ChildProcess Start(Type type, int parameterSet, IReadOnlyList<MethodInfo> methods, RoundOptions options)
    {
        // The child is started the way this process was (an app host, or the dotnet host with the program's
        // assembly), so that it runs the same build with the same runtime settings.
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("The path of this program is unknown.");
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(type.Assembly.Location);
        }

        foreach (var argument in options.ServeArguments(type, parameterSet, methods.Select(m => m.Name)))
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
        var child = new ChildProcess(process, $"{type.Name}.{string.Join('+', methods.Select(m => m.Name))}");
        try
        {
            child.Answer();
            return child;
        }
        catch
        {
            child.Dispose();
            throw;
        }
    }

    /// <summary>Sends <paramref name="command"/> for the <paramref name="index"/>-th method and returns the answer.</summary>
    public string Ask(string command, int index)
    {
        _process.StandardInput.WriteLine(command + " " + index.ToString(CultureInfo.InvariantCulture));
        _process.StandardInput.Flush();
        return Answer();
    }

    /// <summary>Tells the child to clean up and waits for it to end.</summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.StandardInput.WriteLine("quit");
                _process.StandardInput.Flush();
                if (!_process.WaitForExit(TimeSpan.FromSeconds(30)))
                {
                    _process.Kill(entireProcessTree: true);
                }
            }
        }
        catch (IOException)
        {
            // The child is gone already.
        }
        finally
        {
            _process.Dispose();
        }
    }

    /// <summary>
    /// Serves the commands of a parent, in the child: sets the class up, answers "ready", then one answer a command
    /// until "quit" or the end of the input. Returns the exit code.
    /// </summary>
    public static int Serve(Assembly assembly, RoundOptions options, (string Type, int ParameterSet, IReadOnlyList<string> Methods) target)
    {
        var replies = Console.Out;
        Console.SetOut(Console.Error);
        object? instance = null;
        try
        {
            var type = assembly.GetType(target.Type) ?? throw new ArgumentException($"No benchmark class {target.Type}.");
            instance = Activator.CreateInstance(type)!;
            BenchmarkCatalog.ParameterSets(type)[target.ParameterSet].Apply(instance);
            BenchmarkCatalog.InvokeAll<GlobalSetupAttribute>(instance);
            var samplers = target.Methods
                .Select(name => new LocalSampler(instance, BenchmarkCatalog.Methods(type).Single(m => m.Name == name), options))
                .ToList();
            Reply(replies, "ready");
            while (Console.In.ReadLine() is { } line && line != "quit")
            {
                var parts = line.Split(' ', 2);
                var sampler = samplers[int.Parse(parts[1], CultureInfo.InvariantCulture)];
                Reply(replies, parts[0] switch
                {
                    "warmup" => Done(sampler.WarmUp),
                    "sample" => sampler.Sample().ToString("R", CultureInfo.InvariantCulture),
                    "alloc" => sampler.AllocatedPerOperation().ToString("R", CultureInfo.InvariantCulture),
                    _ => throw new InvalidOperationException($"Unknown command {line}."),
                });
            }

            return 0;
        }
        catch (Exception e)
        {
            Reply(replies, "error " + BenchmarkCatalog.Describe(e).ReplaceLineEndings(" | "));
            return 1;
        }
        finally
        {
            if (instance is not null)
            {
                BenchmarkCatalog.InvokeAll<GlobalCleanupAttribute>(instance);
            }
        }
    }

    private static string Done(Action action)
    {
        action();
        return "done";
    }

    private static void Reply(TextWriter replies, string text)
    {
        replies.WriteLine(Prefix + text);
        replies.Flush();
    }

    private string Answer()
    {
        while (_process.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith(Prefix, StringComparison.Ordinal))
            {
                Console.Error.WriteLine(line);
                continue;
            }

            var answer = line[Prefix.Length..];
            return answer.StartsWith("error ", StringComparison.Ordinal)
                ? throw new InvalidOperationException($"{_name}: {answer["error ".Length..]}")
                : answer;
        }

        throw new InvalidOperationException($"{_name}: the child process ended without an answer.");
    }
}
