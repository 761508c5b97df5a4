/*
 * Walks the benchmark classes that BenchmarkCatalog finds and, for each parameter set, takes a new
 * instance through global setup, one call of each method by reflection, and global cleanup. Each
 * stage catches its own exceptions, writes a FAIL line and adds to one failure count, so a broken
 * benchmark does not keep the others from running. That count and the number of methods tried
 * decide the exit code.
 */
using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Quillmark.Benchmarks.Harness;

/// <summary>
/// Runs every benchmark method once, in this process, with its class's setup and cleanup (once for each
/// combination of the class's parameters): a check that every benchmark still builds, runs and gets the right
/// answer, without measuring anything.
/// </summary>
public static class SmokeRunner
{
    /// <summary>Runs the benchmarks of the classes whose name matches <paramref name="filter"/>; returns the exit code.</summary>
    public static int Run(Assembly assembly, TextWriter output, string? filter = null)
    {
        var total = Stopwatch.StartNew();
        var failures = 0;
        var count = 0;
        foreach (var type in BenchmarkCatalog.Types(assembly))
        {
            if (filter is not null && !type.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            foreach (var (label, apply) in BenchmarkCatalog.ParameterSets(type))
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
                    failures++;
                    output.WriteLine($"FAIL {name} setup: {BenchmarkCatalog.Describe(e)}");
                    // Skips the methods and the global cleanup of this parameter set; its methods
                    // are not counted, so a lone class that fails here ends with "0 benchmarks, 1
                    // failures".
                    continue;
                }

                try
                {
                    foreach (var method in BenchmarkCatalog.Methods(type))
                    {
                        count++;
                        var watch = Stopwatch.StartNew();
                        try
                        {
                            BenchmarkCatalog.InvokeAll<IterationSetupAttribute>(instance, method.Name);
                            // An async method returns its task before the work is over: blocking
                            // on it brings a late exception into this try, and keeps the iteration
                            // cleanup from running under unfinished work.
                            if (method.Invoke(instance, null) is Task task)
                            {
                                task.GetAwaiter().GetResult();
                            }

                            BenchmarkCatalog.InvokeAll<IterationCleanupAttribute>(instance, method.Name);
                            // Written only after the iteration cleanup, so a cleanup that throws
                            // makes the method a FAIL; the time includes both iteration hooks.
                            output.WriteLine($"ok   {name}.{method.Name} ({watch.ElapsedMilliseconds} ms)");
                        }
                        catch (Exception e)
                        {
                            failures++;
                            output.WriteLine($"FAIL {name}.{method.Name}: {BenchmarkCatalog.Describe(e)}");
                        }
                    }
                }
                finally
                {
                    try
                    {
                        BenchmarkCatalog.InvokeAll<GlobalCleanupAttribute>(instance);
                    }
                    catch (Exception e)
                    {
                        failures++;
                        output.WriteLine($"FAIL {name} cleanup: {BenchmarkCatalog.Describe(e)}");
                    }
                }
            }
        }

        output.WriteLine($"{count} benchmarks, {failures} failures, {total.Elapsed.TotalSeconds:F1} s");
        // A run that tried no method also returns 1, so a mistyped filter that matches no class
        // cannot pass as success.
        return failures == 0 && count > 0 ? 0 : 1;
    }
}
