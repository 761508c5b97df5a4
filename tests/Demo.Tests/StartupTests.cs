/*
 * Checks how the host game reads its options and how it refuses to start. Two tests call
 * Startup.Prepare in this process and look at the options, the script steps or the exception it
 * gives. The others start the built game with dotnet and judge what a user would see: exit code 2,
 * an empty standard output and, where standard error can be read, a single line naming the
 * problem. Each test works in a temporary folder of its own, which Dispose deletes with its
 * contents; Write fills it, and Here puts its path into texts that hold {folder}.
 */
using System.Diagnostics;
using Quillmark.Demo.Panels;

namespace Quillmark.Demo.Tests;

public sealed class StartupTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qm-demo-start-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_script_brings_its_own_options_and_the_command_line_still_overrides_them()
    {
        // The options line and the comment are not steps, so this script holds one step, the
        // click.
        var script = Write("aptoide.txt", "# options: --store aptoide --size 960x600\n# a comment\nclick tab:Mobile\n");
        var data = Path.Combine(_folder, "data");

        var (own, steps) = Startup.Prepare(["--data-dir", data, "--script", script]);
        // --store samsung stands before --script, so the command line wins by rank and not by
        // coming later.
        var (overridden, _) = Startup.Prepare(["--store", "samsung", "--data-dir", data, "--script", script]);

        Assert.Equal(StoreBuild.Aptoide, own.Store);
        Assert.Equal((960, 600), (own.Width, own.Height));
        Assert.Equal(StoreBuild.Samsung, overridden.Store);
        Assert.Single(steps!);
        // Nothing here created the folder: Prepare did.
        Assert.True(Directory.Exists(data));

        // A restart as another build keeps the data folder and the window size, not the script.
        Assert.Equal(["--size", "960x600", "--data-dir", data], own.Arguments);
    }

    [Fact]
    public void A_script_may_not_name_another_script_in_its_options()
    {
        var script = Write("loop.txt", "# options: --script other.txt\nclick tab:Mobile\n");

        // Prepare throws before it looks for other.txt, which does not exist; the message speaks
        // of the option, not of a missing file.
        var error = Assert.Throws<StartupException>(() => Startup.Prepare(["--data-dir", _folder, "--script", script]));

        Assert.Contains("may not give --script", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a label for the failure report, the arguments and a part of the expected
    /// message. The rows are static and the folder belongs to one test instance, so {folder} stands
    /// in both texts until the test replaces it.
    /// </summary>
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "missing script", ["--script", "{folder}/none.txt", "--data-dir", "{folder}"], "The script '{folder}/none.txt' cannot be read" },
        { "unknown action", ["--script", "{folder}/jump.txt", "--data-dir", "{folder}"], "{folder}/jump.txt: Script line 2: unknown action 'jump'. Actions: click NAME" },
        { "bad frames in a script", ["--script", "{folder}/frames.txt", "--data-dir", "{folder}"], "Script line 1: 'frames' needs a whole number of frames, not 'ten'." },
        { "data folder is a file", ["--data-dir", "{folder}/file.txt"], "The data folder '{folder}/file.txt' is a file; --data-dir needs a folder." },
        { "data folder under a file", ["--data-dir", "{folder}/file.txt/data"], "The data folder '{folder}/file.txt/data' cannot be created" },
        { "unknown option", ["--fullscreen"], "Unknown option '--fullscreen'. Options: --frames N" },
        { "bad frame count", ["--frames", "-3"], "--frames needs a whole number, not '-3'." },
        { "bad size", ["--size", "200x100"], "--size needs WIDTHxHEIGHT of at least 640x400" },
        { "unknown store", ["--store", "steam"], "Unknown store 'steam'. Stores: webstore, samsung, aptoide." },
        { "script is a folder", ["--script", "{folder}", "--data-dir", "{folder}"], "The script '{folder}' is a folder; --script needs a file." },
        { "empty data folder", ["--data-dir", ""], "--data-dir needs a folder, not an empty text." },
        { "script option without its value", ["--script", "{folder}/options.txt", "--data-dir", "{folder}"], "{folder}/options.txt, its line \"# options:\": --frames needs a value." },
        { "preferences file is a folder", ["--data-dir", "{folder}/kept"], "The preferences file '{folder}/kept/preferences.json' is a folder" },
        { "script that never ends", ["--script", "/dev/zero", "--data-dir", "{folder}"], "The script '/dev/zero' cannot be read: it holds more than 1048576 characters" },
        { "stand-ins folder is a file", ["--data-dir", "{folder}/shared"], "The state folder '{folder}/shared/stand-ins' is a file; it needs a folder." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_run_that_cannot_start_says_why_in_one_line_and_exits_2_before_any_window(string problem, string[] args, string expected)
    {
        // The whole set of files is laid out for each row, though a row uses only one or two of
        // them.
        Write("jump.txt", "click tab:Mobile\njump now\n");
        Write("frames.txt", "frames ten\n");
        Write("file.txt", "not a folder");
        Write("options.txt", "# options: --frames\nclick tab:Mobile\n");
        // Makes a folder with the name of the preferences file, so that the path exists but cannot
        // be read as a file.
        Directory.CreateDirectory(Path.Combine(_folder, "kept", "preferences.json"));
        Directory.CreateDirectory(Path.Combine(_folder, "shared"));
        // Write does not create folders, so "shared" has to exist before this call.
        Write(Path.Combine("shared", "stand-ins"), "not a folder");

        // A display is named so that the refusal has to come from the arguments and not from a
        // missing DISPLAY.
        var (exitCode, output, error) = RunGame([.. args.Select(Here)], display: ":0");

        Assert.True(exitCode == 2, $"{problem}: exit {exitCode}, stderr {error}");
        Assert.Equal(string.Empty, output);
        // Blank lines are dropped before counting, so the line break at the end does not count as
        // a second line.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Here(expected), line, StringComparison.Ordinal);
        // An unhandled .NET exception would print its type name, which this rules out.
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// RunGame turns null into an empty DISPLAY, the case of no display at all; ":77" names one
    /// that does not answer. The two get different messages, and both must lead the user to
    /// xvfb-run.
    /// </summary>
    [Theory]
    [InlineData(null, "No display: the host game needs a window.")]
    [InlineData(":77", "The display ':77' cannot be opened (is its X server running?).")]
    public void Without_a_display_the_game_names_xvfb_run_in_one_line_and_exits_2(string? display, string expected)
    {
        // No X server answers on :77 here; the window library would crash on it rather than report.
        var (exitCode, output, error) = RunGame(["--data-dir", _folder, "--frames", "3"], display);

        Assert.Equal(2, exitCode);
        Assert.Equal(string.Empty, output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--fullscreen")]
    [InlineData("--script", "{folder}/none.txt", "--data-dir", "{folder}")]
    public async Task A_refused_start_whose_standard_error_is_full_still_exits_2(params string[] args)
    {
        // /dev/full refuses every write, as a full disk under a redirected log does.
        var start = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add("-c");
        // The shell is there only to point standard error at the device. exec then puts dotnet in
        // the shell's place, so the exit code and a kill both concern the game itself.
        start.ArgumentList.Add("exec dotnet \"$@\" 2>/dev/full");
        // The first word after the command text becomes $0, so "$@" starts with the assembly path
        // that follows. Without this word the path would be taken as $0 and dotnet would not
        // receive it.
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add(typeof(DemoOptions).Assembly.Location);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(Here(arg));
        }

        // An empty DISPLAY keeps the run away from the tester's own screen.
        start.Environment["DISPLAY"] = string.Empty;
        using var process = Process.Start(start)!;
        // Reading starts before the wait, because a child that fills the pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The host game did not exit within 30 s.");
        }

        Assert.Equal(2, process.ExitCode);
        Assert.Equal(string.Empty, await output);
    }

    /// <summary>
    /// Used on arguments and on expected messages alike, so both name the same real path.
    /// </summary>
    private string Here(string text) => text.Replace("{folder}", _folder, StringComparison.Ordinal);

    /// <summary>
    /// Writes the file, replacing one of that name, and returns its full path for use as an
    /// argument.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs the host game as its own process, as a user would, and collects what it printed.</summary>
    private static (int ExitCode, string Output, string Error) RunGame(IEnumerable<string> args, string? display)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(DemoOptions).Assembly.Location);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The child inherits the environment of the test run, so both variables are set outright:
        // an empty WAYLAND_DISPLAY stops a desktop session from serving as a display that the test
        // did not choose.
        start.Environment["DISPLAY"] = display ?? string.Empty;
        start.Environment["WAYLAND_DISPLAY"] = string.Empty;
        using var process = Process.Start(start)!;
        // Both pipes are drained at the same time; reading one to its end first could leave the
        // game blocked on the other.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The host game did not exit within 30 s.");
        }

        // The process has ended, so its pipes close and the two reads come to their end; Result
        // waits for the last of the text.
        return (process.ExitCode, output.Result, error.Result);
    }
}
