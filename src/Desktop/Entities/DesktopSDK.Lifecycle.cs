using System.Globalization;
using Quillmark.Desktop.Tracking;
using Quillmark.Engine;

namespace Quillmark.Desktop.Entities;

// The life of the bridge: its configuration, initialization and teardown, the check at start-up whether the
// launcher started the game, and the hand-over to the launcher when it did not.
public sealed partial class DesktopSDK
{
    /// <summary>The launcher's executable, relative to the working directory.</summary>
    public const string ThinLauncherPath = "..\\..\\..\\CorvaneGamesLauncher.exe";

    /// <summary>The link that starts the game through the launcher; {0} is the game id.</summary>
    public const string PlatformLaunchUrl = "quillmark://rungame?gameId={0}";

    private DesktopSettings? _settings;
    private InternalTrackingClient? _trackingClient;

    internal DesktopSettings? CurrentSettings => _settings;

    internal InternalTrackingClient? TrackingClient => _trackingClient;

    /// <summary>
    /// Configures the bridge with the host's game id and private key, reads the launcher's command line into
    /// <see cref="Settings"/> and queues the start check (which hands over to the launcher when the game was
    /// started without it). Call it on the main thread. It opens no connection: the link opens on the first
    /// request. While the link is ready, the bridge is torn down first, with a warning.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="privateKey"/> is null.</exception>
    /// <exception cref="NullReferenceException">No main-thread dispatcher is alive.</exception>
    public void Initialize(int gameId, string privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        if (Ready)
        {
            Write(LogSeverity.Warning, "QuillmarkBridge is already initializes.");
            Uninitialize();
        }

        if (_root.GetComponent<MainThreadDispatcher>() is null)
        {
            _root.AddComponent<MainThreadDispatcher>();
        }

        _gameId = gameId;
        _privateKey = "\"" + privateKey + "\"";
        _requestSignature = GenerateRequestSignature();
        _settings ??= new DesktopSettings
        {
            GameId = gameId,
            PrivateKey = privateKey,
            CustomSalt = DefaultRuntimeId,
            UseTestTracking = false,
        };
        _trackingClient = new InternalTrackingClient(_settings.CollectorUrl);
        Settings = ReadSettings();
        MainThreadDispatcher.Instance.Enqueue(EnsurePlatformLaunch);
    }

    /// <summary>
    /// Lets <paramref name="builder"/> fill fresh <see cref="DesktopSettings"/>, takes their custom salt (when set)
    /// as the default salt, and initializes with their game id and private key. Main thread.
    /// </summary>
    public void Initialize(Action<DesktopSettings> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        _settings = new DesktopSettings();
        builder(_settings);
        if (_settings.CustomSalt is not null)
        {
            DefaultRuntimeId = _settings.CustomSalt;
        }

        Initialize(_settings.GameId, _settings.PrivateKey);
    }

    /// <summary>
    /// Aborts every pending reply (on this thread), tells the read thread to stop without waiting for it, and
    /// disconnects and closes the socket. Safe to call more than once; the next request starts the link anew.
    /// </summary>
    public void Uninitialize()
    {
        try
        {
            CancelAllHandlers();
        }
        finally
        {
            // A handler that failed to take its abort must not keep the link open.
            _link.Close();
        }
    }

    /// <summary>Main thread: hands over to the launcher when the game was not started by it.</summary>
    private void EnsurePlatformLaunch()
    {
        if (!string.IsNullOrWhiteSpace(Settings?.SocketAddress))
        {
            return;
        }

        Write(LogSeverity.Warning, "QuillmarkBridge launch out of platform.");

        // The hand-over waits for the collector's answer: a report that fails keeps the game running as it is.
        _trackingClient?.SendDirectLaunch(_gameId, Relaunch);
    }

    /// <summary>Tracking worker: queues the start of the launcher and the quit.</summary>
    private void Relaunch()
    {
        Write(LogSeverity.Warning, "QuillmarkBridge relaunch.");
        MainThreadDispatcher.Instance.Enqueue(() =>
        {
            try
            {
                LaunchWithPlatform();
            }
            finally
            {
                if (!Application.IsEditor)
                {
                    Application.Quit();
                }
            }
        });
    }

    /// <summary>Main thread: starts the launcher's executable, or opens the launcher's link when it is not there.</summary>
    private void LaunchWithPlatform()
    {
        if (!_environment.FileExists(ThinLauncherPath))
        {
            Application.OpenUrl(string.Format(CultureInfo.InvariantCulture, PlatformLaunchUrl, _gameId));
            return;
        }

        try
        {
            _environment.StartProcess(ThinLauncherPath);
        }
        catch (Exception exception)
        {
            Write(LogSeverity.Error, "QuillmarkBridge: " + LauncherLink.OneLine(exception.Message) + ".");
        }
    }
}
