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
    private int _logScroll;
    private int _signal;
    private bool _disposed;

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
    public static string? MissingDisplay(Func<string, string?> environment, Func<bool> canOpen)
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

        return canOpen() ? null : $"The display '{display}' cannot be opened (is its X server running?). On a machine without a screen run the game under Xvfb: xvfb-run -a dotnet run --project src/Demo";
    }

    public int Run()
    {
        if (MissingDisplay(Environment.GetEnvironmentVariable, X11Display.CanOpen) is { } missing)
        {
            Console.Error.WriteLine(missing);
            return StartFailed;
        }

        // The web host of the stand-ins listens for these too and would stop only itself; the window must close first.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        Preferences.UseFile(Path.Combine(DataDirectory, "preferences.json"));
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_options.Width, _options.Height, "Quillmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not open (no OpenGL?). On a machine without a screen run the game under Xvfb: xvfb-run -a dotnet run --project src/Demo");
            return StartFailed;
        }

        X11Display.Watch(CloseAfterDisplayLoss);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);

        ConsoleLog.Info($"Quillmark host game started on {Device.OperatingSystem}.");
        ConsoleLog.Info($"Preferences: {Preferences.FilePath}");
        Setup?.Invoke(this);
        if (_steps is not null)
        {
            _script = new ScriptRunner(_steps, _painter, _log, SaveScreenshot);
        }

        var frames = 0;
        var screenshotSaved = false;
        while (!Raylib.WindowShouldClose() && !Application.IsQuitting && Volatile.Read(ref _signal) == 0)
        {
            if (_script is not null)
            {
                _script.Tick();
                if (_script.Failure is not null)
                {
                    // The window as it stood when the step gave up tells more than the message alone.
                    SaveScreenshot(Path.Combine("artifacts", "screenshots", Path.GetFileNameWithoutExtension(_options.ScriptPath) + "-failure.png"));
                    break;
                }

                if (_script.IsDone)
                {
                    break;
                }
            }

            _painter.BeginFrame();
            _painter.ModalOpen = ModalOpen?.Invoke() ?? false;
            RouteInput();
            World.RunFrame();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Theme.Background);
            Draw();
            Raylib.EndDrawing();
            Text.EndFrame();

            frames++;
            if (_options.Frames > 0 && frames >= _options.Frames)
            {
                screenshotSaved = SaveScreenshot();
                break;
            }
        }

        var signal = Volatile.Read(ref _signal);
        if (signal != 0)
        {
            _log.Add(Theme.Warning, $"[host] {(signal == (int)PosixSignal.SIGINT ? "SIGINT" : "SIGTERM")}: closing the window, saving and stopping the services");
        }

        if (!screenshotSaved && _options.ScreenshotPath is not null)
        {
            screenshotSaved = SaveScreenshot();
        }

        Application.Quit();
        Text.Unload();
        Raylib.CloseWindow();
        if (_script?.Failure is { } failure)
        {
            Console.Error.WriteLine(failure);
            return ScriptFailed;
        }

        if (signal != 0)
        {
            // The shell's convention for a run ended by a signal, after the orderly close.
            return 128 + (signal == (int)PosixSignal.SIGINT ? 2 : 15);
        }

        return _options.ScreenshotPath is not null && !screenshotSaved ? 1 : 0;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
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
        _log.Add(Theme.Warning, "[host] The display went away: saving and stopping the services");
        Application.Quit();
        Dispose();
        Console.Out.Flush();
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
            Console.Error.WriteLine("The preferences could not be saved: " + exception.Message);
        }
    }

    private void RouteInput()
    {
        // An open modal view takes the pointer; the fields under it do not.
        if (!_painter.ModalOpen && Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            var mouse = Raylib.GetMousePosition();
            UiInput.ClickAt(mouse.X, mouse.Y);
        }

        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            UiInput.Type(char.ConvertFromUtf32(codepoint));
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            UiInput.Backspace();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            UiInput.Focused?.DeactivateInputField();
        }
    }

    private void Draw()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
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
        var panelArea = new Rectangle(12, HeaderHeight, width - 24, panelHeight);
        if (_panels.Count > 0)
        {
            var panel = _panels[_selected];
            _painter.PushClip(panelArea);
            _contentHeights[panel] = panel.Draw(_painter, panelArea);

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
        }

        var logTop = panelArea.Y + panelArea.Height + 12;
        DrawLogPane(new Rectangle(12, logTop, width - 24, height - logTop - 12));

        foreach (var overlay in Overlays)
        {
            overlay(_painter, width, height);
        }

        _painter.DrawTooltip(width);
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
        if (Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), area))
        {
            // The wheel scrolls back through older lines; new lines keep the view where it is unless it is at the end.
            _logScroll = Math.Max(0, _logScroll + (int)(Raylib.GetMouseWheelMove() * 3));
        }

        // Every record takes at least one row, so this many records fill the rows asked for.
        var textWidth = (int)area.Width - 24;
        var lines = new List<(Color Color, string Text, bool Continued)>();
        foreach (var (color, text) in _log.Tail(rows + _logScroll))
        {
            var wrapped = Text.Wrap(text, textWidth - 16, line => Text.Measure(line, Theme.SmallFontSize));
            for (var i = 0; i < wrapped.Count; i++)
            {
                lines.Add((color, wrapped[i], i > 0));
            }
        }

        _logScroll = Math.Min(_logScroll, Math.Max(0, lines.Count - rows));
        Painter.Panel(area, _logScroll > 0 ? $"Log (scrolled back {_logScroll} lines)" : "Log");
        _painter.PushClip(new Rectangle(area.X + 1, area.Y + 30, area.Width - 2, area.Height - 32));
        var y = area.Y + 32;
        var first = Math.Max(0, lines.Count - rows - _logScroll);
        foreach (var (color, text, continued) in lines.Skip(first).Take(rows))
        {
            // Continuation rows of a record of several lines are indented under its first row.
            Painter.Label(text, area.X + 12 + (continued ? 16 : 0), y, color, Theme.SmallFontSize);
            y += Theme.LineHeight;
        }

        _painter.PopClip();
    }

    private bool SaveScreenshot() => _options.ScreenshotPath is not null && SaveScreenshot(_options.ScreenshotPath);

    private bool SaveScreenshot(string file)
    {
        var path = Path.GetFullPath(file);
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        // The back buffer holds the frame just presented's successor; draw the frame again so the capture is whole.
        _painter.BeginFrame(redraw: true);
        _painter.ModalOpen = ModalOpen?.Invoke() ?? false;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Theme.Background);
        Draw();
        Raylib.EndDrawing();
        Text.EndFrame();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var saved = Raylib.ExportImage(image, path);
            ConsoleLog.Info(saved ? $"Screenshot saved: {path}" : $"Screenshot could not be saved: {path}");
            return saved;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
