using Quillmark.Demo.Gui;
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

    public HostGame(DemoOptions options)
    {
        _options = options;
    }

    public int Run()
    {
        Preferences.UseFile(Preferences.DefaultFilePath);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Quillmark");
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
        Application.Quitting += OnQuitting;

        ConsoleLog.Info($"Quillmark host game started on {Device.OperatingSystem}.");
        ConsoleLog.Info($"Preferences: {Preferences.FilePath}");

        var frames = 0;
        var screenshotSaved = false;
        while (!Raylib.WindowShouldClose() && !Application.IsQuitting)
        {
            _painter.BeginFrame();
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
        return _options.ScreenshotPath is not null && !screenshotSaved ? 1 : 0;
    }

    public void Dispose()
    {
        Application.Quitting -= OnQuitting;
        _log.Dispose();
    }

    private static void OnQuitting()
    {
        // The window closes at the end of the current frame.
    }

    private static void RouteInput()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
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

        var logTop = Math.Max(140, height - 260);
        DrawLogPane(new Rectangle(12, logTop, width - 24, height - logTop - 12));
    }

    private void DrawLogPane(Rectangle area)
    {
        Painter.Panel(area, "Log");
        var rows = Math.Max(1, (int)((area.Height - 36) / Theme.LineHeight));
        var y = area.Y + 32;
        foreach (var (color, text) in _log.Tail(rows))
        {
            Painter.Label(Painter.Fit(text, (int)area.Width - 24, Theme.SmallFontSize), area.X + 12, y, color, Theme.SmallFontSize);
            y += Theme.LineHeight;
        }
    }

    private bool SaveScreenshot()
    {
        if (_options.ScreenshotPath is null)
        {
            return false;
        }

        var path = Path.GetFullPath(_options.ScreenshotPath);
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
