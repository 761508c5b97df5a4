using System.Runtime.InteropServices;

namespace Quillmark.Engine;

/// <summary>
/// Application queries and services: identifier, runtime platform, editor flag, opening URLs with the system's
/// handler, deep links handed to the application, and quitting.
/// </summary>
public static class Application
{
    /// <summary>The identifier this application reports unless the host sets another.</summary>
    public const string DefaultIdentifier = "com.quillmark.game";

    private static string? _identifier;
    private static RuntimePlatform? _platform;
    private static bool? _isEditor;
    private static Action<string>? _urlHandler;

    /// <summary>
    /// Raised when a URL is opened through the default handler, on the calling thread. The host game shows or
    /// follows it (a browser stand-in).
    /// </summary>
    public static event Action<string>? UrlOpenRequested;

    /// <summary>Raised on the main thread when the system hands the application a deep link.</summary>
    public static event Action<string>? DeepLinkActivated;

    /// <summary>Raised once, on the calling thread, when the application is asked to quit.</summary>
    public static event Action? Quitting;

    /// <summary>The application identifier (package name).</summary>
    public static string Identifier
    {
        get => _identifier ?? DefaultIdentifier;
        set => _identifier = value;
    }

    /// <summary>The runtime platform (this machine's desktop platform by default).</summary>
    public static RuntimePlatform Platform
    {
        get => _platform ?? CurrentDesktop();
        set => _platform = value;
    }

    /// <summary>Whether the game runs inside the engine's editor (false by default).</summary>
    public static bool IsEditor
    {
        get => _isEditor ?? false;
        set => _isEditor = value;
    }

    /// <summary>The last deep link handed to the application, or "" when none was.</summary>
    public static string AbsoluteUrl { get; private set; } = string.Empty;

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>
    /// Replaces the system's URL handler; null restores the default, which writes the URL to the console log and
    /// raises <see cref="UrlOpenRequested"/>. A handler that cannot open the URL throws.
    /// </summary>
    public static Action<string>? UrlHandler
    {
        get => _urlHandler;
        set => _urlHandler = value;
    }

    /// <summary>Opens a URL with the system's handler.</summary>
    public static void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var handler = _urlHandler;
        if (handler is not null)
        {
            handler(url);
            return;
        }

        ConsoleLog.Info("Open URL: " + url);
        UrlOpenRequested?.Invoke(url);
    }

    /// <summary>
    /// Hands the application a deep link, as the operating system does when a link of the application is followed.
    /// Safe from any thread; <see cref="DeepLinkActivated"/> is raised on the main thread at the next frame.
    /// </summary>
    public static void ActivateDeepLink(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        World.Post(() =>
        {
            AbsoluteUrl = url;
            DeepLinkActivated?.Invoke(url);
        });
    }

    /// <summary>
    /// Asks the application to quit: the preferences are saved when something in them changed (a failure to save is
    /// written to the console log) and <see cref="Quitting"/> is raised once.
    /// </summary>
    public static void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        try
        {
            Preferences.Save();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Error("Preferences could not be saved at quit: " + exception.Message);
        }

        Quitting?.Invoke();
    }

    /// <summary>Restores the defaults and forgets subscribers, the handler, the last deep link and the quit request.</summary>
    public static void ResetToDefaults()
    {
        _identifier = null;
        _platform = null;
        _isEditor = null;
        _urlHandler = null;
        AbsoluteUrl = string.Empty;
        IsQuitting = false;
        UrlOpenRequested = null;
        DeepLinkActivated = null;
        Quitting = null;
    }

    private static RuntimePlatform CurrentDesktop() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? RuntimePlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? RuntimePlatform.MacOS
        : RuntimePlatform.Linux;
}
