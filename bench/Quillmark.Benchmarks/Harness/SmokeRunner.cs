using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Quillmark.Benchmarks.Harness;

/// <summary>
/// Runs every benchmark method once, in this process, with its class's setup and cleanup: a check that every
/// benchmark still builds, runs and gets the right answer, without measuring anything.
/// </summary>
public static class SmokeRunner
{
    /// <summary>Runs the benchmarks of the classes whose name matches <paramref name="filter"/>; returns the exit code.</summary>
    public static int Run(Assembly assembly, TextWriter output, string? filter = null)
    {
        var total = Stopwatch.StartNew();
        var failures = 0;
        var count = 0;
        foreach (var type in BenchmarkTypes(assembly))
        {
            if (filter is not null && !type.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            object instance;
            try
            {
                instance = Activator.CreateInstance(type)!;
                InvokeAll<GlobalSetupAttribute>(instance);
            }
            catch (Exception e)
            {
                failures++;
                output.WriteLine($"FAIL {type.Name} setup: {Describe(e)}");
                continue;
            }

            try
            {
                foreach (var method in type.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
                {
                    count++;
                    var watch = Stopwatch.StartNew();
                    try
                    {
                        InvokeAll<IterationSetupAttribute>(instance);
                        method.Invoke(instance, null);
                        InvokeAll<IterationCleanupAttribute>(instance);
                        output.WriteLine($"ok   {type.Name}.{method.Name} ({watch.ElapsedMilliseconds} ms)");
                    }
                    catch (Exception e)
                    {
                        failures++;
                        output.WriteLine($"FAIL {type.Name}.{method.Name}: {Describe(e)}");
                    }
                }
            }
            finally
            {
                try
                {
                    InvokeAll<GlobalCleanupAttribute>(instance);
                }
                catch (Exception e)
                {
                    failures++;
                    output.WriteLine($"FAIL {type.Name} cleanup: {Describe(e)}");
                }
            }
        }

        output.WriteLine($"{count} benchmarks, {failures} failures, {total.Elapsed.TotalSeconds:F1} s");
        return failures == 0 && count > 0 ? 0 : 1;
    }

    private static IEnumerable<Type> BenchmarkTypes(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t is { IsPublic: true, IsAbstract: false }
                && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
            .OrderBy(t => t.Namespace, StringComparer.Ordinal)
            .ThenBy(t => t.Name, StringComparer.Ordinal);

    private static void InvokeAll<TAttribute>(object instance)
        where TAttribute : Attribute
    {
        foreach (var method in instance.GetType().GetMethods().Where(m => m.GetCustomAttribute<TAttribute>() is not null))
        {
            method.Invoke(instance, null);
        }
    }

    private static string Describe(Exception e) => (e is TargetInvocationException { InnerException: { } inner } ? inner : e).ToString();
}
