using System.Globalization;

namespace Quillmark.Benchmarks.Harness;

/// <summary>How <see cref="RoundRunner"/> measures, read from the command line.</summary>
public sealed record RoundOptions
{
    /// <summary>The rounds reported, after one unreported.</summary>
    public int Rounds { get; init; } = 5;

    /// <summary>The samples of every method in each round.</summary>
    public int Samples { get; init; } = 25;

    /// <summary>The least time of one sample: calls are added until a sample lasts about this long.</summary>
    public TimeSpan SampleTime { get; init; } = TimeSpan.FromMilliseconds(5);

    /// <summary>How long every method runs before its samples are sized.</summary>
    public TimeSpan WarmupTime { get; init; } = TimeSpan.FromMilliseconds(1000);

    /// <summary>
    /// Parts of class names ("Formatter") or of a class name and a category ("Formatter: Deserialize") that select
    /// groups, ignoring case; none selects all.
    /// </summary>
    public IReadOnlyList<string> Filters { get; init; } = [];

    /// <summary>
    /// Whether every method runs in this process; by default each runs in a child process of its own, so that the
    /// JIT's profile of code that several methods share (a reader both formatters call, say) is of that method
    /// alone, as it is when a harness runs every benchmark in a process of its own.
    /// </summary>
    public bool OneProcess { get; init; }

    /// <summary>In a child process: what it serves (the class's full name, parameter set and methods).</summary>
    public (string Type, int ParameterSet, IReadOnlyList<string> Methods)? Serve { get; init; }

    /// <summary>Whether a group of <paramref name="type"/> with <paramref name="category"/> is selected.</summary>
    public bool Selects(string type, string category) =>
        Filters.Count == 0 || Filters.Any(filter =>
        {
            var parts = filter.Split(':', 2, StringSplitOptions.TrimEntries);
            return type.Contains(parts[0], StringComparison.OrdinalIgnoreCase)
                && (parts.Length == 1 || category.Contains(parts[1], StringComparison.OrdinalIgnoreCase));
        });

    /// <summary>
    /// Reads <c>--rounds N [--samples S] [--sample-ms T] [--warmup-ms W] [--one-process] [filter ...]</c>; null
    /// with a message when an argument is wrong.
    /// </summary>
    public static RoundOptions? Parse(IReadOnlyList<string> args, TextWriter error)
    {
        var options = new RoundOptions();
        var filters = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith('-'))
            {
                filters.Add(arg);
                continue;
            }

            if (arg == "--one-process")
            {
                options = options with { OneProcess = true };
                continue;
            }

            if (arg == "--serve" && i + 3 < args.Count && int.TryParse(args[i + 2], CultureInfo.InvariantCulture, out var set))
            {
                options = options with { Serve = (args[i + 1], set, args[i + 3].Split(',')) };
                i += 3;
                continue;
            }

            if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1)
            {
                error.WriteLine($"{arg} needs a whole number above zero after it.");
                return null;
            }

            i++;
            switch (arg)
            {
                case "--rounds":
                    options = options with { Rounds = value };
                    break;
                case "--samples":
                    options = options with { Samples = value };
                    break;
                case "--sample-ms":
                    options = options with { SampleTime = TimeSpan.FromMilliseconds(value) };
                    break;
                case "--warmup-ms":
                    options = options with { WarmupTime = TimeSpan.FromMilliseconds(value) };
                    break;
                default:
                    error.WriteLine($"Unknown option {arg}; the rounds take --rounds, --samples, --sample-ms and --warmup-ms.");
                    return null;
            }
        }

        return options with { Filters = filters };
    }

    /// <summary>The arguments that make a child process serve <paramref name="methods"/> of <paramref name="type"/>.</summary>
    public IEnumerable<string> ServeArguments(Type type, int parameterSet, IEnumerable<string> methods) =>
    [
        "--rounds", Format(Rounds), "--samples", Format(Samples),
        "--sample-ms", Format((int)SampleTime.TotalMilliseconds), "--warmup-ms", Format((int)WarmupTime.TotalMilliseconds),
        "--serve", type.FullName!, Format(parameterSet), string.Join(',', methods),
    ];

    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}
