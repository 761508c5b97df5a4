using System.Globalization;
using Quillmark.Demo.Gui;
using Quillmark.Desktop;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;
using Quillmark.Engine;
using Raylib_cs;

namespace Quillmark.Demo.Panels;

/// <summary>
/// The desktop launcher bridge against the launcher stand-in: the eleven launcher operations, the link's state live,
/// the launcher's fault switches, and a start without the launcher with its hand-over.
/// </summary>
public sealed class DesktopPanel : IPanel, IDisposable
{
    private readonly StandIns _standIns;
    private readonly LogFeed _log;
    private readonly DesktopSDK _bridge = QuillmarkDesktop.Instance;
    private int _nextNotification = 1;
    private bool _startedByLauncher = true;

    public DesktopPanel(StandIns standIns, LogFeed log)
    {
        _standIns = standIns;
        _log = log;
        _bridge.Log += OnBridgeLog;
        _standIns.Collector.Received += collected => _log.Add(Theme.Accent, $"[collector] {collected.Path} {collected.Body}");
        StartBridge(startedByLauncher: true);
    }

    public string Title => "Desktop";

    public SceneObject? Root => null;

    public void Draw(Painter painter, Rectangle area)
    {
        Painter.Panel(area, "Desktop launcher bridge");
        var x = area.X + 12;
        var y = area.Y + 36;
        var launcher = _standIns.Launcher;
        Painter.Label(
            string.Create(CultureInfo.InvariantCulture, $"Launcher {launcher.SocketAddress}  link: {(_bridge.Ready ? "ready" : _bridge.Connected ? "connected" : "down")}  connections {launcher.Connections}  pings sent {launcher.PingsSent}, answered {launcher.Pongs}  requests {launcher.Requests.Count}"),
            x, y, _bridge.Ready ? Theme.Success : Theme.Muted, Theme.SmallFontSize);
        Painter.Label(_startedByLauncher ? "Started by the launcher" : "Started without the launcher (as in the editor: the game stays open)", x, y + 22, Theme.Muted, Theme.SmallFontSize);

        var row = y + 52;
        var col = 0;
        void Op(string label, Action action)
        {
            if (painter.Button(label, new Rectangle(x + (col * 182), row, 174, 30)))
            {
                // Launcher operations connect and write on the calling thread: keep them off the frame.
                ThreadPool.QueueUserWorkItem(_ => Guard(label, action));
            }

            if (++col == 6)
            {
                col = 0;
                row += 38;
            }
        }

        Op("User game info", () => _bridge.GetUserGameInfo(new ReplyHandler<GetUserGameInfoOutput>("User game info", _log, info => $"uid {info.Uid}, name {info.Name}")));
        Op("Prices", () => _bridge.GetPrices(new ReplyHandler<List<GetPricesOutput>>("Prices", _log, prices => string.Join(", ", prices.Select(p => $"{p.Id}: {p.FormattedPrice}")))));
        Op("Checkout", () => _bridge.Checkout(
            new CheckoutInput { PricePackId = 101, PackTitle = "Gem pack", SessionId = Guid.NewGuid().ToString("N") },
            new ReplyHandler<CheckoutOutput>("Checkout", _log, output => $"success {output.Result?.IsSuccess}, bank {output.Result?.BankUrl}")));
        Op("Sign-in complete", () => _bridge.UserSignInComplete(
            new UserSignInCompleteInput { ClientUserId = 7001, Locale = "en", IsNewUser = false, InGameName = "Aria" },
            new ReplyHandler<EmptyOutput>("Sign-in complete", _log, _ => "done")));
        Op("Schedule notification", () =>
        {
            var id = Interlocked.Increment(ref _nextNotification);
            _bridge.ScheduleNotification(new ScheduleNotificationInput { Id = id, Title = "Energy full", Message = "Your heroes are rested.", DeltaSeconds = 60 });
            _log.Add(Theme.Info, $"[desktop] Notification {id} scheduled");
        });
        Op("Clear notifications", () =>
        {
            _bridge.ClearNotifications();
            _log.Add(Theme.Info, "[desktop] Notifications cleared");
        });
        Op("User interaction", () => _bridge.UserInteraction(
            new UserInteractionInput { UserIds = [7002, 7003], Interaction = 1 },
            new ReplyHandler<UserInteractionOutput>("User interaction", _log, output => $"success {output.IsSuccess}")));
        Op("Invitation window", () => _bridge.OpenInvitationWindow(new ReplyHandler<EmptyOutput>("Invitation window", _log, _ => "closed")));
        Op("Security settings", () => _bridge.OpenSecuritySettings(
            new OpenSecuritySettingsInput(),
            new ReplyHandler<OpenSecuritySettingsOutput>("Security settings", _log, output => $"success {output.IsSuccess}")));

        row += 48;
        Painter.Label("Launcher faults", x, row, Theme.Text, Theme.SmallFontSize);
        row += 22;
        if (painter.Button("Drop connection", new Rectangle(x, row, 174, 30)))
        {
            launcher.CloseConnection();
            _log.Add(Theme.Warning, "[launcher] Connection dropped");
        }

        if (painter.Button(launcher.Silent ? "Answer again" : "Go silent", new Rectangle(x + 182, row, 174, 30), "launcher:Silent"))
        {
            launcher.Silent = !launcher.Silent;
            _log.Add(Theme.Warning, launcher.Silent ? "[launcher] Silent" : "[launcher] Answering");
        }

        if (painter.Button("Send ping", new Rectangle(x + 364, row, 174, 30)))
        {
            launcher.SendPing();
        }

        if (painter.Button(_startedByLauncher ? "Start without launcher" : "Start from launcher", new Rectangle(x + 546, row, 230, 30), "desktop:Restart"))
        {
            StartBridge(!_startedByLauncher);
        }
    }

    public void Dispose()
    {
        _bridge.Log -= OnBridgeLog;
        _bridge.Uninitialize();
    }

    private void StartBridge(bool startedByLauncher)
    {
        _startedByLauncher = startedByLauncher;

        // A start without the launcher hands over to it and would quit; the editor keeps the game open instead.
        Application.IsEditor = !startedByLauncher;
        var commandLine = startedByLauncher ? _standIns.Launcher.GameArguments(locale: "en", logFile: "game.log", resourcesFolder: "resources") : [];
        _bridge.ProcessEnvironment = new DemoDesktopEnvironment(commandLine, path => _log.Add(Theme.Accent, "[desktop] Would start " + path));
        _bridge.Uninitialize();
        _bridge.Initialize(settings =>
        {
            settings.GameId = StandIns.GameId;
            settings.PrivateKey = StandIns.DesktopPrivateKey;
            settings.CollectorUrl = new Uri(_standIns.BaseAddress, "collector/").AbsoluteUri;
        });
        _log.Add(Theme.Info, startedByLauncher
            ? $"[desktop] Bridge initialized from the launcher's command line: {_bridge.Settings}"
            : "[desktop] Bridge initialized without the launcher's command line");
    }

    private void OnBridgeLog(LogSeverity severity, string text)
    {
        var color = severity switch
        {
            LogSeverity.Error => Theme.Error,
            LogSeverity.Warning => Theme.Warning,
            _ => Theme.Info,
        };
        _log.Add(color, $"[bridge {severity}] {text}");
    }

    private void Guard(string label, Action action)
    {
        try
        {
            action();
        }
        catch (Exception exception) when (exception is InvalidOperationException or ArgumentException or NullReferenceException)
        {
            _log.Add(Theme.Error, $"[desktop] {label} failed: {exception.Message}");
        }
    }
}
