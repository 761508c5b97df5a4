using System.Globalization;

namespace Quillmark.Demo;

/// <summary>The host game's command line.</summary>
public sealed record DemoOptions
{
    /// <summary>Quit after this many frames (0: run until the window closes).</summary>
    public int Frames { get; init; }

    /// <summary>Save a PNG of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Replay the UI actions of this file, then quit (non-zero exit when a step fails).</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Keep the preferences and the database in this folder instead of the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The store build of the mobile SDK: "webstore" (default), "samsung" or "aptoide".</summary>
    public Panels.StoreBuild Store { get; init; } = Panels.StoreBuild.WebStore;

    /// <summary>The command line without the store choice, to start the game again as another build.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    public static DemoOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DemoOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            options = arg switch
            {
                "--frames" => options with { Frames = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture) },
                "--screenshot" => options with { ScreenshotPath = Next() },
                "--script" => options with { ScriptPath = Next() },
                "--data-dir" => options with { DataDirectory = Next() },
                "--store" => options with { Store = ParseStore(Next()) },
                _ => throw new ArgumentException($"Unknown option '{arg}'. Options: --frames N, --screenshot FILE, --script FILE, --data-dir DIR, --store webstore|samsung|aptoide."),
            };
        }

        var kept = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--store")
            {
                i++;
                continue;
            }

            // A restarted game runs the script of the first start no more.
            if (args[i] is "--script" or "--frames" or "--screenshot")
            {
                i++;
                continue;
            }

            kept.Add(args[i]);
        }

        return options with { Arguments = kept };
    }

    private static Panels.StoreBuild ParseStore(string value) => value.ToLowerInvariant() switch
    {
        "webstore" or "web" or "portal" => Panels.StoreBuild.WebStore,
        "samsung" => Panels.StoreBuild.Samsung,
        "aptoide" => Panels.StoreBuild.Aptoide,
        _ => throw new ArgumentException($"Unknown store '{value}'. Stores: webstore, samsung, aptoide."),
    };
}
