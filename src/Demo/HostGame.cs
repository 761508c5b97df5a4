using Quillmark.Demo.Gui;
using Quillmark.Demo.Scripting;
using Quillmark.Engine;
using Quillmark.Engine.Ui;
using Raylib_cs;

namespace Quillmark.Demo;

/// <summary>
/// The host game's window: one engine frame per drawn frame, the log pane, the engine's input fields, and the mouse
/// and keyboard routed to them.
/// </summary>
public sealed class HostGame : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly DemoOptions _options;
    private readonly LogFeed _log = new();
    private readonly Painter _painter = new();
    private readonly List<IPanel> _panels = [];
    private int _selected;
    private ScriptRunner? _script;
    private int _logScroll;

    public HostGame(DemoOptions options)
    {
        _options = options;
    }

    /// <summary>The lines of the log pane; panels add the SDKs' records here.</summary>
    public LogFeed Log => _log;

    public DemoOptions Options => _options;

    /// <summary>Where the preferences and the database live: the user's data folder unless the command line names one.</summary>
    public string DataDirectory => _options.DataDirectory ?? Path.GetDirectoryName(Preferences.DefaultFilePath)!;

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

    public int Run()
    {
        Preferences.UseFile(Path.Combine(DataDirectory, "preferences.json"));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Quillmark");
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);

        ConsoleLog.Info($"Quillmark host game started on {Device.OperatingSystem}.");
        ConsoleLog.Info($"Preferences: {Preferences.FilePath}");
        Setup?.Invoke(this);
        if (_options.ScriptPath is not null)
        {
            _script = new ScriptRunner(UiScript.Parse(File.ReadAllText(_options.ScriptPath)), _painter, _log, SaveScreenshot);
        }

        var frames = 0;
        var screenshotSaved = false;
        while (!Raylib.WindowShouldClose() && !Application.IsQuitting)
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

            frames++;
            if (_options.Frames > 0 && frames >= _options.Frames)
            {
                screenshotSaved = SaveScreenshot();
                break;
            }
        }

        if (!screenshotSaved && _options.ScreenshotPath is not null)
        {
            screenshotSaved = SaveScreenshot();
        }

        Application.Quit();
        Raylib.CloseWindow();
        if (_script?.Failure is { } failure)
        {
            Console.Error.WriteLine(failure);
            return 3;
        }

        return _options.ScreenshotPath is not null && !screenshotSaved ? 1 : 0;
    }

    public void Dispose()
    {
        for (var i = Owned.Count - 1; i >= 0; i--)
        {
            Owned[i].Dispose();
        }

        _log.Dispose();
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

        var logTop = Math.Max(160, height - 250);
        DrawTabs(width);
        for (var i = 0; i < _panels.Count; i++)
        {
            if (_panels[i].Root is { } root)
            {
                root.Active = i == _selected;
            }
        }

        if (_panels.Count > 0)
        {
            _panels[_selected].Draw(_painter, new Rectangle(12, 84, width - 24, logTop - 96));
        }

        DrawLogPane(new Rectangle(12, logTop, width - 24, height - logTop - 12));

        // Fields go on top of the panel that laid them out.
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
                    Painter.InputField(field);
                }
            }
        }

        foreach (var overlay in Overlays)
        {
            overlay(_painter, width, height);
        }
    }

    private void DrawTabs(int width)
    {
        var x = 12f;
        for (var i = 0; i < _panels.Count; i++)
        {
            var title = _panels[i].Title;
            var tabWidth = Math.Max(110, Raylib.MeasureText(title, Theme.SmallFontSize) + 32);
            if (x + tabWidth > width - 12)
            {
                break;
            }

            if (_painter.Button(i == _selected ? "[ " + title + " ]" : title, new Rectangle(x, 46, tabWidth, 30), "tab:" + title))
            {
                _selected = i;
            }

            x += tabWidth + 6;
        }
    }

    private void DrawLogPane(Rectangle area)
    {
        var rows = Math.Max(1, (int)((area.Height - 36) / Theme.LineHeight));
        if (Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), area))
        {
            // The wheel scrolls back through older lines; new lines keep the view where it is unless it is at the end.
            _logScroll = Math.Max(0, _logScroll + (int)(Raylib.GetMouseWheelMove() * 3));
        }

        var lines = _log.Tail(rows + _logScroll);
        _logScroll = Math.Min(_logScroll, Math.Max(0, lines.Count - rows));
        Painter.Panel(area, _logScroll > 0 ? $"Log (scrolled back {_logScroll} lines)" : "Log");
        var y = area.Y + 32;
        foreach (var (color, text) in lines.Take(rows))
        {
            Painter.Label(Painter.Fit(text, (int)area.Width - 24, Theme.SmallFontSize), area.X + 12, y, color, Theme.SmallFontSize);
            y += Theme.LineHeight;
        }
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
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Theme.Background);
        Draw();
        Raylib.EndDrawing();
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
