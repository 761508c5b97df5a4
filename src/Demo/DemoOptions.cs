using System.Globalization;
using Quillmark.Engine;

namespace Quillmark.Demo;

/// <summary>The host game's command line.</summary>
public sealed record DemoOptions
{
    /// <summary>The options a script's "# options:" line may not set: it is the script, and the run's own limits.</summary>
    private static readonly string[] _commandLineOnly = ["--script"];

    /// <summary>Quit after this many frames (0: run until the window closes).</summary>
    public int Frames { get; init; }

    /// <summary>Save a PNG of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Replay the UI actions of this file, then quit (non-zero exit when a step fails).</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Keep the preferences and the database in this folder instead of the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The folder in use: <see cref="DataDirectory"/>, or the user's data folder.</summary>
    public string EffectiveDataDirectory => DataDirectory ?? Path.GetDirectoryName(Preferences.DefaultFilePath)!;

    /// <summary>The store build of the mobile SDK: "webstore" (default), "samsung" or "aptoide".</summary>
    public Panels.StoreBuild Store { get; init; } = Panels.StoreBuild.WebStore;

    /// <summary>The window's width at start.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>The window's height at start.</summary>
    public int Height { get; init; } = 720;

    /// <summary>The command line without the store choice, to start the game again as another build.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    public const string Usage = "Options: --frames N, --screenshot FILE, --script FILE, --data-dir DIR, --store webstore|samsung|aptoide, --size WIDTHxHEIGHT.";

    /// <exception cref="ArgumentException">An unknown option, a missing value or a bad store or size.</exception>
    /// <exception cref="FormatException">A number that is not one.</exception>
    public static DemoOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DemoOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            options = arg switch
            {
                "--frames" => options with { Frames = ParseCount(arg, Next()) },
                "--screenshot" => options with { ScreenshotPath = NonEmpty(arg, Next(), "a file") },
                "--script" => options with { ScriptPath = NonEmpty(arg, Next(), "a file") },
                "--data-dir" => options with { DataDirectory = NonEmpty(arg, Next(), "a folder") },
                "--store" => options with { Store = ParseStore(Next()) },
                "--size" => ParseSize(options, Next()),
                _ => throw new ArgumentException($"Unknown option '{arg}'. {Usage}"),
            };
        }

        var kept = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            // A restarted game runs the script, frame limit and screenshot of the first start no more.
            if (args[i] is "--store" or "--script" or "--frames" or "--screenshot")
            {
                i++;
                continue;
            }

            kept.Add(args[i]);
        }

        return options with { Arguments = kept };
    }

    /// <summary>
    /// The options of a script's "# options: ..." line (the first one), which the script needs to run, such as the
    /// store build; none when the script has no such line.
    /// </summary>
    /// <exception cref="ArgumentException">The line names an option only the command line may give.</exception>
    public static IReadOnlyList<string> ScriptOptions(string scriptText)
    {
        ArgumentNullException.ThrowIfNull(scriptText);
        foreach (var raw in scriptText.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("# options:", StringComparison.Ordinal))
            {
                continue;
            }

            var options = line["# options:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (options.FirstOrDefault(_commandLineOnly.Contains) is { } refused)
            {
                throw new ArgumentException($"The script's options line may not give {refused}.");
            }

            return options;
        }

        return [];
    }

    private static string NonEmpty(string option, string value, string what) =>
        value.Trim().Length > 0 ? value : throw new ArgumentException($"{option} needs {what}, not an empty text.");

    private static int ParseCount(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            ? count
            : throw new ArgumentException($"{option} needs a whole number, not '{value}'.");

    private static DemoOptions ParseSize(DemoOptions options, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= 640 and <= 8192 && height is >= 400 and <= 8192)
        {
            return options with { Width = width, Height = height };
        }

        throw new ArgumentException($"--size needs WIDTHxHEIGHT of at least 640x400, such as 960x600, not '{value}'.");
    }

    private static Panels.StoreBuild ParseStore(string value) => value.ToLowerInvariant() switch
    {
        "webstore" or "web" or "portal" => Panels.StoreBuild.WebStore,
        "samsung" => Panels.StoreBuild.Samsung,
        "aptoide" => Panels.StoreBuild.Aptoide,
        _ => throw new ArgumentException($"Unknown store '{value}'. Stores: webstore, samsung, aptoide."),
    };
}
