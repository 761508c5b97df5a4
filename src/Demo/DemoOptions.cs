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
                _ => throw new ArgumentException($"Unknown option '{arg}'. Options: --frames N, --screenshot FILE, --script FILE, --data-dir DIR."),
            };
        }

        return options;
    }
}
