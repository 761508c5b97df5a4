/*
 * Runs the built game on an Xvfb display, mostly through scripts, and judges it from outside by
 * its exit code, its printed lines and the preferences file it leaves. A test starts a
 * VirtualDisplay, writes a script with Write, and either lets GameProcess.Run take the game to its
 * end or starts it and steps in with signals, real input or the loss of the display. WaitForOutput
 * is what puts such steps in order, so the texts waited for are part of the contract with the
 * game. The data folder lies in a temporary folder of each test, and runs that share it see each
 * other's saved user.
 */
namespace Quillmark.Demo.Tests.Window;

/// <summary>The window run as a person runs it: its own process on an X server of the test's own.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qm-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The test does not create this folder; the game does when it starts.
    /// </summary>
    private string Data => Path.Combine(_folder, "data");

    [WindowFact]
    public void A_script_whose_last_step_is_a_click_ends_only_after_the_click_took_effect()
    {
        using var display = VirtualDisplay.Start();
        var script = Write("guest.txt", "click tab:Mobile\nclick Sign in as guest\n");

        // No frame limit is given, so the end of the script is what ends the run. The printed
        // login request proves that the last press was carried out first.
        var (exitCode, output, error) = GameProcess.Run(display.Name, "--data-dir", Data, "--script", script);

        Assert.True(exitCode == 0, error);
        Assert.Contains("PortalUserInfo. Request guest login from the server", output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_saved_is_one_line_and_the_signed_in_user_is_still_kept()
    {
        using var display = VirtualDisplay.Start();
        // A plain file stands where the screenshot path needs a folder, so the save has to fail
        // whatever rights the user has.
        var blocker = Write("a-file", "not a folder");
        var script = Write("shot.txt", $"click Sign in as guest\nwait Signed in as guest\nscreenshot {blocker}/shots/x.png\n");

        var (exitCode, output, error) = GameProcess.Run(display.Name, "--data-dir", Data, "--script", script);

        Assert.Equal(HostGame.ScriptFailed, exitCode);
        Assert.Equal($"Script line 3: the screenshot '{blocker}/shots/x.png' could not be saved.", error.Trim());
        Assert.Contains($"Screenshot could not be saved: {blocker}/shots/x.png", output, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with "   at ", so this shows that no trace was printed
        // on either stream.
        Assert.DoesNotContain("   at ", output + error, StringComparison.Ordinal);
        Assert.Contains("\"1207:UserId\"", File.ReadAllText(Path.Combine(Data, "preferences.json")), StringComparison.Ordinal);

        // The same for the screenshot of the command line: the run ends in order with exit 1.
        var (frames, _, framesError) = GameProcess.Run(display.Name, "--data-dir", Data, "--frames", "3", "--screenshot", blocker + "/x.png");
        // The exit code differs from the one above: a failed script step gives ScriptFailed, a
        // failed --screenshot gives StepFailed.
        Assert.Equal(HostGame.StepFailed, frames);
        Assert.DoesNotContain("   at ", framesError, StringComparison.Ordinal);
    }

    [WindowFact]
    public void An_x_server_that_goes_away_closes_the_game_once_in_order_with_the_signed_in_user_kept()
    {
        // The display can vanish at a different point of a frame each time, so the case is tried
        // three times. Each round has its own data folder, or the user saved by an earlier round
        // would satisfy the last check.
        for (var round = 0; round < 3; round++)
        {
            var data = Path.Combine(_folder, "gone-" + round);
            var script = Write("hold.txt", "click Sign in as guest\nwait Signed in as guest\nwait never comes 120s\n");
            // Not a using declaration, because the test ends the server itself while the game
            // runs.
            var display = VirtualDisplay.Start();
            using var game = GameProcess.Start(display.Name, "--data-dir", data, "--script", script);
            game.WaitForOutput("[script] line 3: wait never comes");

            display.Dispose();
            var exitCode = game.WaitForExit();

            Assert.Equal(HostGame.StepFailed, exitCode);
            // Exactly one such line: the loss must be handled once, though more frames or calls
            // could meet it.
            Assert.Equal(1, GameProcess.Count(game.Output, "The display went away"));
            Assert.DoesNotContain("   at ", game.Output + game.Error, StringComparison.Ordinal);
            Assert.Contains("\"1207:UserId\"", File.ReadAllText(Path.Combine(data, "preferences.json")), StringComparison.Ordinal);
        }
    }

    [WindowFact]
    public void An_x_server_without_glx_is_named_in_one_line_with_exit_2_before_any_window()
    {
        // The server runs but is told to leave out GLX, which the game's OpenGL window needs. The
        // display can therefore be opened, and only the missing extension can be the reason for
        // the refusal.
        using var display = VirtualDisplay.Start("1280x720x24", "-extension", "GLX");

        var (exitCode, output, error) = GameProcess.Run(display.Name, "--data-dir", Data, "--frames", "3");

        Assert.Equal(HostGame.StartFailed, exitCode);
        Assert.Equal(string.Empty, output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The display '{display.Name}' has no GLX extension", line, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_aptoide_build_keeps_buy_off_until_its_billing_has_started_so_the_first_purchase_succeeds()
    {
        using var display = VirtualDisplay.Start();
        // The script clicks buy first, with no wait of its own for billing, so the button's state
        // is what has to hold the click back until billing is ready.
        var script = Write("aptoide.txt", "# options: --store aptoide\nclick buy:gems_small\nwait Payment sheet for gems_small at 0.99 USD\nclick sheet:Pay\nwait CheckoutResult Success for gems_small\n");

        var (exitCode, output, error) = GameProcess.Run(display.Name, "--data-dir", Data, "--script", script);

        Assert.True(exitCode == 0, error + output);
        Assert.DoesNotContain("Billing has not been initialized yet", output, StringComparison.Ordinal);
    }

    public static TheoryData<string, int, string> SmallWindow => new()
    {
        { "click fault:accounts\n", HostGame.ScriptFailed, "Script line 2: the button 'fault:accounts' cannot be reached: it lies outside the visible area (scroll the panel to it)" },
        { "scroll fault:accounts\nclick fault:accounts\nwait Guest sign-in answers 500\n", 0, string.Empty },
    };

    [Theory]
    [MemberData(nameof(SmallWindow))]
    public void In_the_smallest_window_a_button_below_the_fold_is_reached_by_scrolling_and_a_click_on_it_unscrolled_fails(string steps, int expected, string failure)
    {
        // WindowFact takes no rows of data, so this theory asks the attribute for its skip reason
        // by hand and fails with that text where Xvfb is missing.
        if (new WindowFactAttribute().Skip is { } skip)
        {
            Assert.Fail(skip);
        }

        // The screen is exactly as large as the window, 640x400, the smallest size that --size
        // accepts.
        using var display = VirtualDisplay.Start("640x400x24");
        var script = Write("small.txt", "# options: --size 640x400\n" + steps);

        var (exitCode, _, error) = GameProcess.Run(display.Name, "--data-dir", Data, "--script", script);

        Assert.True(exitCode == expected, error);
        Assert.Equal(failure, error.Trim());
    }

    [WindowFact(needsXdotool: true)]
    public void Quick_clicks_and_keys_of_real_input_are_each_taken_once()
    {
        using var display = VirtualDisplay.Start();
        // The script only keeps the game running for up to 80 seconds while the input comes from
        // xdotool.
        using var game = GameProcess.Start(display.Name, "--data-dir", Data, "--script", Write("hold.txt", "wait a line that never comes 80s\n"));
        game.WaitForOutput("[script] line 1: wait");

        // Press and release come within a few milliseconds, well inside one frame.
        for (var i = 0; i < 10; i++)
        {
            // The coordinates point at the button that prints the prices. They depend on the
            // layout at the default window size, so moving the controls means changing the numbers
            // here and below.
            display.Xdotool("mousemove", "229", "161", "click", "1");
        }

        // Waits for ten lines, one a click; a lost click would leave the wait to run into its
        // bound.
        game.WaitForOutput("[mobile] Prices: 101", 10);

        display.Xdotool("mousemove", "420", "61", "click", "1");
        display.Xdotool("mousemove", "910", "186", "click", "1");
        // Eight presses, 5 ms apart, leave the key "musi". One lost press would leave five letters
        // and one taken twice only three, so the line waited for below checks each of them.
        display.Xdotool("key", "--delay", "5", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        display.Xdotool("mousemove", "1207", "186", "click", "1");
        game.WaitForOutput("[data] Value set: musi = 0.8");
        // Counted again after the later input, so that a click taken twice shows up even if its
        // line came late.
        Assert.Equal(10, GameProcess.Count(game.Output, "[mobile] Prices: 101"));
    }

    [WindowFact]
    public void A_restarted_game_keeps_the_first_process_and_its_display_until_it_ends()
    {
        using var display = VirtualDisplay.Start();
        using var game = GameProcess.Start(display.Name, "--data-dir", Data, "--script", Write("restart.txt", "click restart:Samsung\n"));
        game.WaitForOutput("$SamsungStore Initialize for gameId: 1207");
        // The first game printed this line once and the new one prints it again on the same
        // output, so the second means that the new game has got through this part of its start.
        game.WaitForOutput("[data] Schema revisions applied", 2);
        Assert.False(game.HasExited);

        // The first process passes the signal on; the new game closes in order and its exit code is the run's.
        game.Terminate();

        // 143 is 128 + 15, the usual exit code for a process ended by SIGTERM.
        Assert.Equal(143, game.WaitForExit());
        Assert.Contains("SIGTERM: closing the window, saving and stopping the services", game.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_signal_that_comes_while_the_first_window_of_a_restart_closes_ends_the_new_game_too()
    {
        using var display = VirtualDisplay.Start();
        var script = Write("restart-now.txt", "click restart:Samsung\n");
        // The signal has to fall into a short span, so three rounds give it more chances to do so;
        // each uses a fresh data folder.
        for (var round = 0; round < 3; round++)
        {
            using var game = GameProcess.Start(display.Name, "--data-dir", Path.Combine(_folder, "now-" + round), "--script", script);
            game.WaitForOutput("[host] Started the new game (process ");

            // At once: the first window is still closing and stopping its services, and has not begun to wait.
            game.Terminate();
            var exitCode = game.WaitForExit();

            var line = game.Output.Split('\n').First(l => l.Contains("[host] Started the new game (process ", StringComparison.Ordinal));
            // Takes the process number from between "(process " and the next ")": a line with
            // "(process 4242)" gives 4242.
            var successor = int.Parse(line.Split("(process ")[1].Split(')')[0], System.Globalization.CultureInfo.InvariantCulture);
            // The finding is kept and a leftover game is killed before the assertion, so that a
            // failing round does not leave a process behind.
            var orphaned = Running(successor);
            if (orphaned)
            {
                using var left = System.Diagnostics.Process.GetProcessById(successor);
                left.Kill();
            }

            Assert.False(orphaned, $"round {round}: the new game was left running without the process that keeps its display; output:\n{game.Output}");
            Assert.Equal(143, exitCode);
        }
    }

    [WindowFact]
    public void A_signed_in_user_outlives_a_kill_of_the_game()
    {
        using var display = VirtualDisplay.Start();
        var script = Write("hold-user.txt", "click Sign in as guest\nwait Signed in as guest\nwait a line that never comes 80s\n");
        var preferences = Path.Combine(Data, "preferences.json");
        // The block ends the first game before the second run opens the same data folder.
        using (var game = GameProcess.Start(display.Name, "--data-dir", Data, "--script", script))
        {
            game.WaitForOutput("[mobile] Signed in as guest ");

            // A kill runs nothing more: the user must be on disk while the game still runs.
            var kept = System.Diagnostics.Stopwatch.StartNew();
            // Polls the file from outside, since the printed line can come before the write. The
            // loop gives up after 30 seconds or when the game ends by itself.
            while (!(File.Exists(preferences) && File.ReadAllText(preferences).Contains("\"1207:UserId\"", StringComparison.Ordinal)))
            {
                Assert.True(kept.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited, "the signed-in user was not written while the game ran; output:\n" + game.Output);
                Thread.Sleep(20);
            }

            game.KillAbruptly();
            // The exit code of a killed process says nothing here; the call only makes sure that
            // it is gone.
            game.WaitForExit();
        }

        var (exitCode, output, error) = GameProcess.Run(display.Name, "--data-dir", Data, "--frames", "3");

        Assert.True(exitCode == 0, error);
        // The second run signs nobody in, so the user it reports can only come from the file that
        // the first run left.
        Assert.Contains("[mobile] Stored user 1001 ", output, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task A_failed_script_whose_standard_error_is_full_still_closes_in_order_with_exit_3()
    {
        using var display = VirtualDisplay.Start();
        // The first two steps give the game something to save; the third names a button that does
        // not exist and so fails the script.
        var script = Write("fails.txt", "click Sign in as guest\nwait Signed in as guest\nclick No such button\n");
        var start = new System.Diagnostics.ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add("-c");
        // GameProcess reads standard error through a pipe, so the shell is used here to send it to
        // a device that refuses writes. The lone "sh" below fills $0 and keeps the assembly path
        // in "$@".
        start.ArgumentList.Add("exec dotnet \"$@\" 2>/dev/full");
        start.ArgumentList.Add("sh");
        foreach (var arg in new[] { typeof(DemoOptions).Assembly.Location, "--data-dir", Data, "--script", script })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display.Name;
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The host game did not exit within its bound.");
        }

        var printed = await output;
        Assert.True(process.ExitCode == HostGame.ScriptFailed, $"exit {process.ExitCode}; output:\n{printed}");
        // The saved user shows that the failed write of the error did not cut the closing short.
        Assert.Contains("\"1207:UserId\"", File.ReadAllText(Path.Combine(Data, "preferences.json")), StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_ping_with_no_game_connected_to_the_launcher_is_a_line_not_the_end_of_the_game()
    {
        using var display = VirtualDisplay.Start();
        // The connection is dropped before the ping, and the wait looks for the line that reports
        // it. The steps after that prove that the game goes on: it still takes a click and draws
        // three more frames.
        var script = Write("ping.txt", "click tab:Desktop\nclick desktop:Restart\nwait Open quillmark://rungame\nclick browser:Close\nclick Drop connection\nclick Send ping\nwait No ping sent: No game is connected\nclick Sign-in complete\nframes 3\n");

        var (exitCode, output, error) = GameProcess.Run(display.Name, "--data-dir", Data, "--script", script);

        Assert.True(exitCode == 0, error + output);
        Assert.DoesNotContain("error it did not expect", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Tells whether the process is alive and is still the game, by reading its entries under
    /// /proc.
    /// </summary>
    private static bool Running(int pid)
    {
        try
        {
            // A process that ended but was not reaped yet shows as Z in its stat line.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The stat line reads like "4242 (dotnet) S 1 ...". The name in brackets may itself
            // hold blanks or brackets, so the state letter is found two characters after the last
            // ")". The command line is checked too, since a process number can be given to another
            // program once the game is gone.
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z') is false && File.ReadAllText($"/proc/{pid}/cmdline").Contains("Quillmark.Demo", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // The entry is missing or went away while it was read, which means that the process
            // has ended.
            return false;
        }
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }
}
