using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Quillmark.Desktop.Entities;
using Quillmark.Desktop.Tracking;
using Quillmark.Engine;
using Quillmark.Services.Collector;
using Quillmark.Services.Hosting;
using Quillmark.Services.Launcher;

namespace Quillmark.Desktop.Tests.Support;

/// <summary>One log line of the bridge, with the thread and the fake time it was raised at.</summary>
internal sealed record LogLine(LogSeverity Level, string Text, int ThreadId, DateTimeOffset At);

/// <summary>
/// A fresh world, a launcher peer on 127.0.0.1, and a bridge of its own whose command line points at the peer and
/// whose clock is a fake one.
/// </summary>
public abstract class BridgeTest : IDisposable
{
    internal const int GameId = 4242;
    internal const string PrivateKey = "game-private-key";
    internal static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly ConcurrentQueue<LogLine> _log = new();
    private LauncherPeer? _peer;
    private StandInServer? _collector;

    protected BridgeTest()
    {
        World.Reset();
        TrackingDataStorage.ForgetPrices();
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        Environment = new TestEnvironment();
        Bridge = new DesktopSDK(World.CreateObject("QuillmarkDesktopSDK")) { ProcessEnvironment = Environment, Clock = Clock };
        Bridge.Log += (level, text) => _log.Enqueue(new LogLine(level, text, System.Environment.CurrentManagedThreadId, Clock.GetUtcNow()));
    }

    internal FakeTimeProvider Clock { get; }

    internal TestEnvironment Environment { get; }

    internal DesktopSDK Bridge { get; }

    internal LauncherPeer Peer => _peer ?? throw new InvalidOperationException("No peer was started.");

    internal IReadOnlyList<LogLine> Lines => [.. _log];

    internal CollectorState Collected { get; } = new();

    internal Uri CollectorAddress => (_collector ??= StandInServer.Start(app => app.MapEventCollector(Collected))).BaseAddress;

    /// <summary>Initializes through the builder with the collector stand-in as the collector.</summary>
    internal void InitializeWithCollector(Action<DesktopSettings>? more = null)
    {
        var address = CollectorAddress.ToString();
        Bridge.Initialize(settings =>
        {
            settings.GameId = GameId;
            settings.PrivateKey = PrivateKey;
            settings.CollectorUrl = address;
            more?.Invoke(settings);
        });
    }

    /// <summary>Runs frames until the tracking posts have finished and the main thread has run what they queued.</summary>
    internal void SettleTracking()
    {
        Assert.True(World.RunFramesUntil(() => Bridge.TrackingClient is null || Bridge.TrackingClient.InFlight == 0, Limit), "tracking posts still running");
        World.RunFrames(2);
    }

    internal static void Frames(Func<bool> condition, string what) =>
        Assert.True(World.RunFramesUntil(condition, Limit), "Timed out running frames until: " + what);

    /// <summary>Starts the peer and gives the bridge its command line.</summary>
    internal LauncherPeer StartPeer(LauncherPeerOptions? options = null, params string[] extraArgs)
    {
        options ??= new LauncherPeerOptions();
        options.GameId = GameId;
        options.PrivateKey = PrivateKey;
        _peer = new LauncherPeer(options);
        Environment.SetArgs(["-socketAddress:" + _peer.SocketAddress, "-salt:" + _peer.Salt, .. extraArgs]);
        return _peer;
    }

    internal bool HasLine(LogSeverity level, string text) => _log.Any(l => l.Level == level && l.Text == text);

    internal int CountLines(Func<LogLine, bool> match) => _log.Count(match);

    internal static void Eventually(Func<bool> condition, string what) =>
        Assert.True(LauncherPeer.WaitUntil(condition, Limit), "Timed out waiting for: " + what);

    public void Dispose()
    {
        Bridge.Uninitialize();
        _peer?.Dispose();
        _collector?.Dispose();
        TrackingDataStorage.ForgetPrices();
        World.Reset();
    }
}
