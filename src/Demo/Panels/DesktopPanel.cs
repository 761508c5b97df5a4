/*
 * Drives the desktop launcher bridge from a panel of buttons and shows what each side reports.
 * Draw paints one frame, and a click on a launcher operation goes through Op to a thread-pool
 * callback, where Guard turns expected failures into log lines. Replies, launcher requests and the
 * bridge's own messages all end in the log feed. The list of scheduled notification ids is shared
 * between the frame and the pool threads, so it is used only under its lock. StartBridge must run
 * before any operation; the constructor calls it, and the restart button calls it again with the
 * other way of starting.
 */
using System.Globalization;
using Quillmark.Demo.Gui;
using Quillmark.Desktop;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;
using Quillmark.Engine;
using Quillmark.Services.Launcher;
using Raylib_cs;

namespace Quillmark.Demo.Panels;

/// <summary>
/// The desktop launcher bridge against the launcher stand-in: the eleven launcher operations (a bank page per checkout), the link's state live,
/// the launcher's fault switches, and a start without the launcher with its hand-over.
/// </summary>
public sealed class DesktopPanel : IPanel, IDisposable
{
    private readonly StandIns _standIns;
    private readonly LogFeed _log;
    /// <summary>
    /// This is the library's shared instance, so a restart here uninitializes and initializes the
    /// same object, and Dispose has to uninitialize it.
    /// </summary>
    private readonly DesktopSDK _bridge = QuillmarkDesktop.Instance;
    private readonly BankPage _bank;
    /// <summary>
    /// Ids in the order they were taken, newest last. Pool threads change the list while the frame
    /// reads it, so each access locks the list itself.
    /// </summary>
    private readonly List<int> _scheduled = [];
    /// <summary>
    /// The last id handed out. It is incremented before use, so the first notification gets id 1,
    /// and clearing the list does not reset it.
    /// </summary>
    private int _nextNotification;
    private bool _startedByLauncher = true;
    /// <summary>
    /// The latest checkout's order, or null before the first one. A new checkout replaces it, so
    /// the panel shows the payment state of the newest order only.
    /// </summary>
    private string? _bankOrder;

    /// <summary>
    /// The handlers are attached before StartBridge runs, so that what the bridge and the launcher
    /// report during the first initialization already reaches the log.
    /// </summary>
    public DesktopPanel(StandIns standIns, LogFeed log, BankPage bank)
    {
        _standIns = standIns;
        _log = log;
        _bank = bank;
        _bank.Paid += order => _log.Add(Theme.Success, $"[bank] Order {order} paid");
        _standIns.Launcher.RequestReceived += OnLauncherRequest;
        _bridge.Log += OnBridgeLog;
        _standIns.Collector.Received += collected => _log.Add(Theme.Accent, $"[collector] {collected.Path} {collected.Body}");
        StartBridge(startedByLauncher: true);
    }

    public string Title => "Desktop";

    public SceneObject? Root => null;

    /// <summary>
    /// Paints the panel and handles its clicks in the same pass, moving y down by the height of
    /// each part. The return value is the height used, including a 12-pixel margin below the last
    /// row.
    /// </summary>
    public float Draw(Painter painter, Rectangle area)
    {
        Painter.Panel(area, "Desktop launcher bridge");
        var x = area.X + 12;
        var width = area.Width - 24;
        var y = area.Y + 36;
        var launcher = _standIns.Launcher;
        y += Painter.Paragraph(
            string.Create(CultureInfo.InvariantCulture, $"Launcher {launcher.SocketAddress}  link: {(_bridge.Ready ? "ready" : _bridge.Connected ? "connected" : "down")}  connections {launcher.Connections}  pings sent {launcher.PingsSent}, answered {launcher.Pongs}  requests {launcher.Requests.Count}"),
            x, y, width, _bridge.Ready ? Theme.Success : Theme.Muted);
        y += Painter.Paragraph(_startedByLauncher ? "Started by the launcher" : "Started without the launcher (as in the editor: the game stays open)", x, y + 2, width, Theme.Muted) + 4;
        // The copy gives the whole frame one view of the list, for both the text and the cancel
        // button's state, and lets the lock go before any painting.
        int[] scheduled;
        lock (_scheduled)
        {
            scheduled = [.. _scheduled];
        }

        var bank = _bankOrder is null ? string.Empty : $"   bank order {_bankOrder}: {(_bank.IsPaid(_bankOrder) ? "paid" : "not paid")}";
        y += Painter.Paragraph($"Notifications scheduled: {(scheduled.Length == 0 ? "none" : string.Join(", ", scheduled))}{bank}", x, y, width, Theme.Info) + 6;

        var row = new ButtonRow(x, y, width);
        // The label serves twice: as the button's text and as the operation's name in Guard's
        // failure line.
        void Op(string label, Action action, string? disabledReason = null)
        {
            if (painter.Button(row, label, disabledReason: disabledReason, minWidth: 170))
            {
                // Launcher operations connect and write on the calling thread: keep them off the frame.
                ThreadPool.QueueUserWorkItem(_ => Guard(label, action));
            }
        }

        Op("User game info", () => _bridge.GetUserGameInfo(new ReplyHandler<GetUserGameInfoOutput>("User game info", _log, info => $"uid {info.Uid}, name {info.Name}")));
        Op("Prices", () => _bridge.GetPrices(new ReplyHandler<List<GetPricesOutput>>("Prices", _log, prices => string.Join(", ", prices.Select(p => $"{p.Id}: {p.FormattedPrice}")))));
        Op("Checkout", Checkout);
        Op("Sign-in complete", () => _bridge.UserSignInComplete(
            new UserSignInCompleteInput { ClientUserId = 7001, Locale = "en", IsNewUser = false, InGameName = "Aria" },
            new ReplyHandler<EmptyOutput>("Sign-in complete", _log, _ => "done")));
        Op("Schedule notification", () =>
        {
            var id = NextNotification();
            _bridge.ScheduleNotification(new ScheduleNotificationInput { Id = id, Title = "Energy full", Message = "Your heroes are rested.", DeltaSeconds = 60 });
            _log.Add(Theme.Info, $"[desktop] Notification {id} scheduled");
        });
        Op("Schedule notifications", () =>
        {
            // The array is filled left to right, so ids[0] is the lower id. The two need not be
            // adjacent, since another pool callback can take an id between them.
            var ids = new[] { NextNotification(), NextNotification() };
            _bridge.ScheduleNotifications(new ScheduleNotificationsInput
            {
                Notifications =
                [
                    new LocalNotification { Id = ids[0], Title = "Chimera awake", Message = "The alliance chimera is back.", DeltaSeconds = 120, Group = "alliance" },
                    new LocalNotification { Id = ids[1], Title = "Daily offer", Message = "A new daily offer waits.", DeltaSeconds = 300, Group = "offers" },
                ],
            });
            _log.Add(Theme.Info, $"[desktop] Notifications {ids[0]} and {ids[1]} scheduled");
        });
        // Cancels the newest id: with 1, 2 and 3 scheduled, 3 goes and 1 and 2 stay. The button's
        // state comes from the frame's copy, so two quick clicks can queue two callbacks for one
        // remaining id; the second finds the list empty and returns.
        Op("Cancel notification", () =>
        {
            int id;
            lock (_scheduled)
            {
                if (_scheduled.Count == 0)
                {
                    return;
                }

                id = _scheduled[^1];
                _scheduled.RemoveAt(_scheduled.Count - 1);
            }

            // The call is made after the lock is released. Draw takes the same lock, so a slow
            // write inside it would hold up the frame.
            _bridge.CancelNotification(new CancelNotificationInput { Id = id });
            _log.Add(Theme.Info, $"[desktop] Notification {id} cancelled");
        }, scheduled.Length == 0 ? "No notification is scheduled: schedule one first." : null);
        Op("Clear notifications", () =>
        {
            lock (_scheduled)
            {
                _scheduled.Clear();
            }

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

        y = row.Bottom + 12;
        Painter.Label("Launcher faults", x, y, Theme.Text, Theme.SmallFontSize);
        row = new ButtonRow(x, y + 22, width);
        if (painter.Button(row, "Drop connection", minWidth: 170))
        {
            launcher.CloseConnection();
            _log.Add(Theme.Warning, "[launcher] Connection dropped");
        }

        // The label changes with the state, so the button is also given a fixed key. The log line
        // below reads Silent after the switch and so names the new state.
        if (painter.Button(row, launcher.Silent ? "Answer again" : "Go silent", "launcher:Silent", minWidth: 170))
        {
            launcher.Silent = !launcher.Silent;
            _log.Add(Theme.Warning, launcher.Silent ? "[launcher] Silent" : "[launcher] Answering");
        }

        if (painter.Button(row, "Send ping", minWidth: 170))
        {
            try
            {
                launcher.SendPing();
                _log.Add(Theme.Muted, "[launcher] Ping sent");
            }
            catch (Exception exception) when (exception is InvalidOperationException or System.Net.Sockets.SocketException)
            {
                // No game connected (started without the launcher, or the connection just dropped): a line, not the end of the game.
                _log.Add(Theme.Warning, "[launcher] No ping sent: " + exception.Message);
            }
        }

        if (painter.Button(row, _startedByLauncher ? "Start without launcher" : "Start from launcher", "desktop:Restart", minWidth: 230))
        {
            StartBridge(!_startedByLauncher);
        }

        return row.Bottom + 12 - area.Y;
    }

    /// <summary>
    /// Runs on a pool thread through Op. The session id is a new GUID for each checkout, written as
    /// 32 hex digits without dashes.
    /// </summary>
    private void Checkout()
    {
        // Each checkout gets its own bank order, so that paying its page shows which one was paid.
        var (order, url) = _bank.NewOrder();
        _bankOrder = order;
        // The launcher's scripted answer must hold this order's page before the request goes out,
        // or the reply would carry the previous checkout's address.
        _standIns.Launcher.Replies.Checkout = "{\"result\":{\"isSuccess\":true,\"bankUrl\":\"" + url + "\"}}";
        _bridge.Checkout(
            new CheckoutInput { PricePackId = 101, PackTitle = "Gem pack", SessionId = Guid.NewGuid().ToString("N") },
            new ReplyHandler<CheckoutOutput>("Checkout", _log, output => $"success {output.Result?.IsSuccess}, bank {output.Result?.BankUrl}"));
    }

    /// <summary>
    /// Takes the next id and lists it before the caller hands the notification to the bridge.
    /// Interlocked keeps ids unique when several callbacks run at once.
    /// </summary>
    private int NextNotification()
    {
        var id = Interlocked.Increment(ref _nextNotification);
        lock (_scheduled)
        {
            _scheduled.Add(id);
        }

        return id;
    }

    /// <summary>
    /// The handlers come off first, so messages raised while the bridge shuts down no longer reach
    /// the log.
    /// </summary>
    public void Dispose()
    {
        _standIns.Launcher.RequestReceived -= OnLauncherRequest;
        _bridge.Log -= OnBridgeLog;
        _bridge.Uninitialize();
    }

    /// <summary>
    /// Serves both the first start and each restart. The editor flag and the process environment
    /// are set before Initialize, and the bridge is uninitialized first so that a restart does not
    /// build on the previous link.
    /// </summary>
    private void StartBridge(bool startedByLauncher)
    {
        _startedByLauncher = startedByLauncher;

        // A start without the launcher hands over to it and would quit; the editor keeps the game open instead.
        Application.IsEditor = !startedByLauncher;
        // Without the launcher the list is empty, and the environment then reports the program
        // name as the only argument.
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

    /// <summary>What the launcher received, so that the operations without a reply show that they arrived.</summary>
    private void OnLauncherRequest(LauncherRequest request)
    {
        // Keeps a log line short: 250 characters become the first 200 plus three dots, while
        // exactly 200 stay whole.
        var data = request.Data.Length > 200 ? request.Data[..200] + "..." : request.Data;
        _log.Add(request.SignatureValid ? Theme.Muted : Theme.Error, $"[launcher] Received {request.Method}{(request.SignatureValid ? string.Empty : " (bad signature)")}: {data}");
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

    /// <summary>
    /// Runs on the pool thread, where no caller could catch the exception. The listed types become
    /// an error line under the operation's label.
    /// </summary>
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
