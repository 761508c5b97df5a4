using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Quillmark.Demo.Gui;
using Quillmark.Demo.Scripting;
using Quillmark.Engine;
using Quillmark.Engine.Ui;
using Raylib_cs;

namespace Quillmark.Demo;

/// <summary>
/// The host game's window: one engine frame per drawn frame, the open tab above the log pane, the engine's input
/// fields, and the mouse and keyboard routed to them. SIGINT and SIGTERM close it in order.
/// </summary>
public sealed class HostGame : IDisposable
{
    /// <summary>The exit code of a run that could not start (bad options, no display).</summary>
    public const int StartFailed = 2;

    /// <summary>The exit code of a script step that failed.</summary>
    public const int ScriptFailed = 3;

    /// <summary>
    /// The exit code of a run in which a step of the host game's own failed (a screenshot, the preferences' save, an
    /// unexpected error): the game still closed in order.
    /// </summary>
    public const int StepFailed = 1;

    private const int HeaderHeight = 84;
    private const int MinLogRows = 5;
    private readonly DemoOptions _options;
    private readonly List<ScriptStep>? _steps;
    private readonly LogFeed _log;
    private readonly Painter _painter = new();
    private readonly List<IPanel> _panels = [];
    private readonly Dictionary<IPanel, float> _contentHeights = [];
    private int _selected;
    private ScriptRunner? _script;
    private const float ScrollBarWidth = 12;
    private readonly InputQueue _input = new();
    private readonly Dictionary<IPanel, float> _panelScroll = [];
    private Rectangle _panelViewport;
    private readonly LogView _logView = new();
    private bool _screenshotTried;
    private int _signal;
    private bool _disposed;
    private bool _displayLost;
    private Task<bool>? _preferencesSave;
    private double _preferencesRetryAt;
    private bool _preferencesFailing;

    /// <param name="options">The command line.</param>
    /// <param name="steps">The script to replay, read before the window opens (null: none).</param>
    /// <param name="echo">Where the log pane's records are copied as they arrive (null: nowhere).</param>
    public HostGame(DemoOptions options, List<ScriptStep>? steps = null, TextWriter? echo = null)
    {
        _options = options;
        _steps = steps;
        _log = new LogFeed(echo);
    }

    /// <summary>The lines of the log pane; panels add the SDKs' records here.</summary>
    public LogFeed Log => _log;

    public DemoOptions Options => _options;

    /// <summary>Where the preferences and the database live: the user's data folder unless the command line names one.</summary>
    public string DataDirectory => _options.EffectiveDataDirectory;

    /// <summary>Adds a tab.</summary>
    public void AddPanel(IPanel panel) => _panels.Add(panel);

    /// <summary>Drawn over everything else (the browser view).</summary>
    public List<Action<Painter, int, int>> Overlays { get; } = [];

    /// <summary>True while a modal overlay is open (only its own buttons take clicks then).</summary>
    public Func<bool>? ModalOpen { get; set; }

    /// <summary>Released when the window closes (the stand-ins, the SDKs).</summary>
    public List<IDisposable> Owned { get; } = [];

    /// <summary>Creates the panels once the window and the preferences are ready.</summary>
    public Action<HostGame>? Setup { get; init; }

    /// <summary>
    /// The line printed when the window cannot open, or null when the display can be used. On Linux the window needs
    /// an X display (Xwayland under Wayland); without one the native window library would crash the process.
    /// </summary>
    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="canOpen">Tries the display that DISPLAY names.</param>
    /// <param name="hasGlx">Whether that display's X server offers GLX, through which the window draws (null: do not ask).</param>
    public static string? MissingDisplay(Func<string, string?> environment, Func<bool> canOpen, Func<bool>? hasGlx = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(canOpen);
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "No display: the host game needs a window. On a machine without a screen run it under Xvfb: xvfb-run -a dotnet run --project src/Demo";
        }

        if (!canOpen())
        {
            return $"The display '{display}' cannot be opened (is its X server running?). On a machine without a screen run the game under Xvfb: xvfb-run -a dotnet run --project src/Demo";
        }

        // Without GLX the window library's OpenGL context fails deep in native code and takes the process down.
        return hasGlx is null || hasGlx()
            ? null
            : $"The display '{display}' has no GLX extension: the window draws with OpenGL through GLX. Start its X server with GLX (Xvfb has it unless started with -extension GLX), or run the game under xvfb-run -a.";
    }

    /// <summary>The game started by "Restart as ...", which this process waits for once its own window has closed.</summary>
    public Process? Successor { get; private set; }

    public int Run()
    {
        if (MissingDisplay(Environment.GetEnvironmentVariable, X11Display.CanOpen, X11Display.HasGlx) is { } missing)
        {
            ConsoleLines.Error(missing);
            return StartFailed;
        }

        // The web host of the stand-ins listens for these too and would stop only itself; the window must close first.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        Preferences.UseFile(Path.Combine(DataDirectory, "preferences.json"));
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, "Quillmark");
        if (!Raylib.IsWindowReady())
        {
            ConsoleLines.Error("The window could not open (no OpenGL?). On a machine without a screen run the game under Xvfb: xvfb-run -a dotnet run --project src/Demo");
            return StartFailed;
        }

        X11Display.Watch(CloseAfterDisplayLoss);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // The host paces the frames itself and reads the input between them (see InputQueue), so that a press and its
        // release that both come within one frame are not lost.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);

        var screenshotSaved = false;
        var stepFailed = false;
        try
        {
            ConsoleLog.Info($"Quillmark host game started on {Device.OperatingSystem}.");
            ConsoleLog.Info($"Preferences: {Preferences.FilePath}");
            Setup?.Invoke(this);
            if (_steps is not null)
            {
                _script = new ScriptRunner(_steps, _painter, _log, SaveScreenshot, ScrollTo);
            }

            screenshotSaved = Loop();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // Whatever went wrong, the player's data is saved and the services stopped below, as at any other end.
            stepFailed = true;
            var line = $"[host] The game stopped on an error it did not expect: {exception.GetType().Name}: {Flatten(exception.Message)}";
            _log.Add(Theme.Error, line);
            ConsoleLines.Error(line);
        }

        var signal = Volatile.Read(ref _signal);
        if (signal != 0)
        {
            _log.Add(Theme.Warning, $"[host] {(signal == (int)PosixSignal.SIGINT ? "SIGINT" : "SIGTERM")}: closing the window, saving and stopping the services");
        }

        if (!_screenshotTried && _options.ScreenshotPath is not null && !stepFailed)
        {
            screenshotSaved = SaveScreenshot();
        }

        if (_script is { Failure: null, IsDone: false } unfinished && signal == 0 && !stepFailed)
        {
            unfinished.Stop(Application.IsQuitting ? "the game quit" : Raylib.WindowShouldClose() ? "the window was closed" : "the frame limit (--frames) ended the run");
        }

        Application.Quit();
        if (Preferences.HasUnsavedChanges)
        {
            // The quit's save failed and said why on the console log; the run must not look like a good one.
            stepFailed = true;
            _log.Add(Theme.Error, $"[host] The preferences were not saved to {Preferences.FilePath}: this run's changes (a signed-in user, for one) are lost.");
        }

        Text.Unload();
        Raylib.CloseWindow();
        if (_script?.Failure is { } failure)
        {
            ConsoleLines.Error(failure);
            return ScriptFailed;
        }

        if (signal != 0)
        {
            // The shell's convention for a run ended by a signal, after the orderly close.
            return 128 + (signal == (int)PosixSignal.SIGINT ? 2 : 15);
        }

        return stepFailed || (_options.ScreenshotPath is not null && !screenshotSaved) ? StepFailed : 0;
    }

    /// <summary>
    /// Starts the game again with <paramref name="arguments"/> and closes this one. The preferences are saved first,
    /// so that the new process finds the signed-in user; this process then waits for the new one, so that a session
    /// that ends with the first process (an X server started by xvfb-run) stays up for it.
    /// </summary>
    public void Restart(IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        try
        {
            Preferences.Save();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log.Add(Theme.Error, "[host] Restart refused: the preferences could not be saved first: " + Flatten(exception.Message));
            return;
        }

        try
        {
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
            {
                start.ArgumentList.Add(typeof(HostGame).Assembly.Location);
            }

            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            Successor = Process.Start(start);
            _log.Add(Theme.Info, $"[host] Started the new game (process {Successor?.Id}); this window closes and waits for it");
            Application.Quit();
        }
        catch (Exception exception) when (exception is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            _log.Add(Theme.Error, "[host] Restart failed: " + Flatten(exception.Message));
        }
    }

    /// <summary>Runs frames until the window closes, the game quits, a signal comes, the script ends or the frame limit is reached.</summary>
    /// <returns>Whether the screenshot of the last frame was saved.</returns>
    private bool Loop()
    {
        var frames = 0;
        while (!Raylib.WindowShouldClose() && !Application.IsQuitting && Volatile.Read(ref _signal) == 0)
        {
            if (_script is not null)
            {
                _script.Tick();
                if (_script.Failure is not null)
                {
                    // The window as it stood when the step gave up tells more than the message alone.
                    SaveScreenshot(Path.Combine("artifacts", "screenshots", Path.GetFileNameWithoutExtension(_options.ScriptPath) + "-failure.png"));
                    return false;
                }

                if (_script.IsDone)
                {
                    return false;
                }
            }

            _painter.BeginFrame(_input.Take());
            _painter.ModalOpen = ModalOpen?.Invoke() ?? false;
            RouteInput();
            World.RunFrame();
            SaveChangedPreferencesSoon();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Theme.Background);
            Draw();
            Raylib.EndDrawing();
            Text.EndFrame();
            _input.WaitForNextFrame();

            frames++;
            if (_options.Frames > 0 && frames >= _options.Frames)
            {
                return SaveScreenshot();
            }
        }

        return false;
    }

    /// <summary>
    /// A kill (SIGKILL, a crash, a power cut) runs no quit: what a frame changed in the preferences, a signed-in user for
    /// one, goes to disk soon after, on a worker, so that a slow disk or another game's hold of the store never stalls a
    /// frame. A save that fails is tried again a little later, and at quit.
    /// </summary>
    private void SaveChangedPreferencesSoon()
    {
        var now = Raylib.GetTime();
        if (_preferencesSave is { IsCompleted: false })
        {
            return;
        }

        if (_preferencesSave is { } done)
        {
            _preferencesSave = null;
            // An error the save did not expect stops the game here, in order, as any other would.
            if (!done.GetAwaiter().GetResult())
            {
                _preferencesRetryAt = now + 2;
            }
        }

        if (now >= _preferencesRetryAt && Preferences.HasUnsavedChanges)
        {
            _preferencesSave = Task.Run(SavePreferences);
        }
    }

    private bool SavePreferences()
    {
        try
        {
            Preferences.Save();
            _preferencesFailing = false;
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Said once for a run of failures; the quit says whether the changes were kept at last.
            if (!_preferencesFailing)
            {
                _preferencesFailing = true;
                _log.Add(Theme.Warning, $"[host] The preferences could not be saved to {Preferences.FilePath} yet: {Flatten(exception.Message)}; the game tries again, and at quit.");
            }

            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // Closing a connection to an X server that went away runs the display-loss handler again from inside the
        // close, which ends the process before the services below have stopped; the process's exit closes it.
        if (!_displayLost)
        {
            _input.Dispose();
        }

        for (var i = Owned.Count - 1; i >= 0; i--)
        {
            Owned[i].Dispose();
        }

        _log.Dispose();
    }

    /// <summary>The X server is gone and the window with it: save, stop the services and end the process.</summary>
    private void CloseAfterDisplayLoss()
    {
        var signal = Volatile.Read(ref _signal);
        _displayLost = true;
        _log.Add(Theme.Warning, "[host] The display went away: saving and stopping the services");
        Application.Quit();
        Dispose();
        ConsoleLines.FlushOutput();
        Environment.Exit(signal == 0 ? 1 : 128 + (signal == (int)PosixSignal.SIGINT ? 2 : 15));
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Interlocked.CompareExchange(ref _signal, (int)context.Signal, 0);

        // Under xvfb-run the X server gets the same Ctrl+C and may take the window down before the next frame:
        // what must survive is written now, on the signal's thread.
        try
        {
            Preferences.Save();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            ConsoleLines.Error("The preferences could not be saved: " + exception.Message);
        }
    }

    private void RouteInput()
    {
        var input = _painter.Input;

        // An open modal view takes the pointer; so does anything outside the open tab's visible area, where a field
        // scrolled out of view must not be hit.
        if (!_painter.ModalOpen && input.Press is { } press)
        {
            if (Raylib.CheckCollisionPointRec(press, _panelViewport))
            {
                UiInput.ClickAt(press.X, press.Y);
            }
            else
            {
                UiInput.Focused?.DeactivateInputField();
            }
        }

        foreach (var edit in input.Edits)
        {
            if (edit is null)
            {
                UiInput.Backspace();
            }
            else
            {
                UiInput.Type(edit);
            }
        }

        if (input.EndEdit)
        {
            UiInput.Focused?.DeactivateInputField();
        }
    }

    private void Draw()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        _painter.Screen = new Vector2(width, height);
        Painter.Label("Quillmark", 16, 12, Theme.Accent, 24);
        Painter.Label("host game", 140, 18, Theme.Muted, Theme.SmallFontSize);
        DrawTabs(width);
        for (var i = 0; i < _panels.Count; i++)
        {
            if (_panels[i].Root is { } root)
            {
                root.Active = i == _selected;
            }
        }

        // The tab takes the height its content needed last frame; the log pane gets the rest, and at least a few rows.
        var available = height - HeaderHeight - 12;
        var minLog = (MinLogRows * Theme.LineHeight) + 44;
        var wanted = _panels.Count > 0 && _contentHeights.TryGetValue(_panels[_selected], out var needed) ? needed + 12 : available / 2f;
        var panelHeight = Math.Clamp(wanted, Math.Min(120, available - minLog), Math.Max(120, available - minLog - 12));
        _panelViewport = new Rectangle(12, HeaderHeight, width - 24, panelHeight);
        if (_panels.Count > 0)
        {
            DrawPanel(_panels[_selected], _panelViewport);
        }

        var logTop = _panelViewport.Y + _panelViewport.Height + 12;
        DrawLogPane(new Rectangle(12, logTop, width - 24, height - logTop - 12));

        foreach (var overlay in Overlays)
        {
            overlay(_painter, width, height);
        }

        _painter.DrawTooltip(width);
    }

    /// <summary>
    /// Draws the open tab inside <paramref name="viewport"/>; content taller than the viewport scrolls with the wheel
    /// over it or a click on its scroll bar, so that every button stays within reach in a small window.
    /// </summary>
    private void DrawPanel(IPanel panel, Rectangle viewport)
    {
        var content = _contentHeights.TryGetValue(panel, out var height) ? height : viewport.Height;
        var maxScroll = Math.Max(0, content - viewport.Height);
        var scroll = _panelScroll.GetValueOrDefault(panel);
        if (maxScroll > 0 && !_painter.ModalOpen && Raylib.CheckCollisionPointRec(_painter.Mouse, viewport))
        {
            scroll -= _painter.Input.Wheel * Theme.LineHeight * 3;
        }

        var bar = new Rectangle(viewport.X + viewport.Width - ScrollBarWidth, viewport.Y, ScrollBarWidth, viewport.Height);
        if (maxScroll > 0 && !_painter.ModalOpen && _painter.Press is { } press && Raylib.CheckCollisionPointRec(press, bar))
        {
            // A click on the bar moves the view there, as most scroll bars do.
            scroll = (press.Y - viewport.Y) / viewport.Height * content - (viewport.Height / 2);
        }

        scroll = Math.Clamp(scroll, 0, maxScroll);
        _panelScroll[panel] = scroll;

        var width = maxScroll > 0 ? viewport.Width - ScrollBarWidth - 4 : viewport.Width;
        var area = new Rectangle(viewport.X, viewport.Y - scroll, width, Math.Max(viewport.Height, content));
        _painter.PushClip(viewport);
        _contentHeights[panel] = panel.Draw(_painter, area);

        // Fields go on top of the panel that laid them out, inside its area.
        foreach (var sceneObject in World.Objects)
        {
            if (!sceneObject.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var field in sceneObject.GetComponents<InputField>())
            {
                if (field.Bounds.Width > 0)
                {
                    _painter.InputField(field);
                }
            }
        }

        _painter.PopClip();
        if (maxScroll > 0)
        {
            Raylib.DrawRectangleRec(bar, Theme.Panel);
            Raylib.DrawRectangleLinesEx(bar, 1, Theme.PanelBorder);
            var thumbHeight = Math.Max(24, viewport.Height * viewport.Height / content);
            var thumbTop = viewport.Y + ((viewport.Height - thumbHeight) * scroll / maxScroll);
            Raylib.DrawRectangleRec(new Rectangle(bar.X + 2, thumbTop, bar.Width - 4, thumbHeight), Theme.Accent);
        }
    }

    /// <summary>Scrolls the open tab so that the button or field <paramref name="name"/> shows whole; false when it has none.</summary>
    private bool ScrollTo(string name)
    {
        Rectangle target;
        if (_painter.Buttons.TryGetValue(name, out var button))
        {
            target = button.Area;
        }
        else if (World.FindObject(name)?.GetComponent<InputField>() is { } field && _painter.Fields.ContainsKey(name))
        {
            target = new Rectangle(field.Bounds.X, field.Bounds.Y, field.Bounds.Width, field.Bounds.Height);
        }
        else
        {
            return false;
        }

        if (_panels.Count == 0)
        {
            return false;
        }

        var panel = _panels[_selected];
        var scroll = _panelScroll.GetValueOrDefault(panel);
        if (target.Y < _panelViewport.Y)
        {
            scroll -= _panelViewport.Y - target.Y + 8;
        }
        else if (target.Y + target.Height > _panelViewport.Y + _panelViewport.Height)
        {
            scroll += target.Y + target.Height - (_panelViewport.Y + _panelViewport.Height) + 8;
        }

        _panelScroll[panel] = scroll;
        return true;
    }

    private void DrawTabs(int width)
    {
        var row = new ButtonRow(12, 46, width - 24);
        for (var i = 0; i < _panels.Count; i++)
        {
            var title = _panels[i].Title;
            var area = row.Next(Math.Max(110, Text.Measure(title, Theme.SmallFontSize) + 32));
            if (area.Y > 46)
            {
                break;
            }

            if (_painter.Button(i == _selected ? "[ " + title + " ]" : title, area, "tab:" + title))
            {
                _selected = i;
            }
        }
    }

    private void DrawLogPane(Rectangle area)
    {
        var rows = Math.Max(1, (int)((area.Height - 40) / Theme.LineHeight));
        var textWidth = (int)area.Width - 24;
        var wheel = Raylib.CheckCollisionPointRec(_painter.Mouse, area) && !_painter.ModalOpen ? _painter.Input.Wheel : 0;
        var shown = _logView.Layout(_log, rows, text => Text.Wrap(text, textWidth - 16, line => Text.Measure(line, Theme.SmallFontSize)), wheel);
        Painter.Panel(area, _logView.Scroll > 0 ? $"Log (scrolled back {_logView.Scroll} lines)" : "Log");
        _painter.PushClip(new Rectangle(area.X + 1, area.Y + 30, area.Width - 2, area.Height - 32));
        var y = area.Y + 32;
        foreach (var (color, text, continued) in shown)
        {
            // Continuation rows of a record of several lines are indented under its first row.
            Painter.Label(text, area.X + 12 + (continued ? 16 : 0), y, color, Theme.SmallFontSize);
            y += Theme.LineHeight;
        }

        _painter.PopClip();
    }

    private bool SaveScreenshot()
    {
        _screenshotTried = true;
        return _options.ScreenshotPath is not null && SaveScreenshot(_options.ScreenshotPath);
    }

    /// <summary>Saves a PNG of the window; a file that cannot be written is one line on the log, never an exception.</summary>
    private bool SaveScreenshot(string file)
    {
        string path;
        try
        {
            path = Path.GetFullPath(file);
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ConsoleLog.Error($"Screenshot could not be saved: {file}: {Flatten(exception.Message)}");
            return false;
        }

        // The back buffer holds the frame just presented's successor; draw the frame again so the capture is whole.
        _painter.BeginFrame(FrameInput.None, redraw: true);
        _painter.ModalOpen = ModalOpen?.Invoke() ?? false;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Theme.Background);
        Draw();
        Raylib.EndDrawing();
        _input.Collect();
        Text.EndFrame();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var saved = Raylib.ExportImage(image, path);
            if (saved)
            {
                ConsoleLog.Info($"Screenshot saved: {path}");
            }
            else
            {
                ConsoleLog.Error($"Screenshot could not be saved: {path}");
            }

            return saved;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A message on one line.</summary>
    private static string Flatten(string message) => message.ReplaceLineEndings(" ").Trim();
}
