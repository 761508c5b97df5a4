using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Extensions.Time.Testing;
using Quillmark.Desktop.Entities;
using Quillmark.Engine;
using Quillmark.Services.Launcher;

namespace Quillmark.Reliability.Tests.Launcher;

/// <summary>
/// A fresh world, a launcher peer on 127.0.0.1 and a bridge of the test's own, initialized with a command line that
/// points at the peer and a fake clock for the 30-second reconnection spacing.
/// </summary>
public abstract class LinkTest : IDisposable
{
    internal const int GameId = 7301;
    internal const string PrivateKey = "reliability-key";
    internal static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    private readonly ConcurrentQueue<(LogSeverity Level, string Text)> _log = new();

    protected LinkTest()
    {
        World.Reset();
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero));
        Peer = new LauncherPeer(new LauncherPeerOptions { GameId = GameId, PrivateKey = PrivateKey }).ServeLauncherMethods();

        // Every test gets a bridge of its own, as a process gets one, so that no read thread of an earlier test
        // is still around; the facade's single instance cannot give that.
        var root = World.CreateObject("QuillmarkDesktopSDK");
        Bridge = (DesktopSDK)Activator.CreateInstance(typeof(DesktopSDK), BindingFlags.Instance | BindingFlags.NonPublic, null, [root], null)!;
        Bridge.ProcessEnvironment = new PeerEnvironment(["game.exe", "-socketAddress:" + Peer.SocketAddress, "-salt:" + Peer.Salt]);
        Bridge.Clock = Clock;
        Bridge.Initialize(GameId, PrivateKey);
        Bridge.Log += (level, text) => _log.Enqueue((level, text));
    }

    /// <summary>
    /// Gives the bridge a command line that points at another launcher (a relay or a launcher in a process of its
    /// own) and initializes it again, so that its signature uses that launcher's salt. The link must not be ready.
    /// </summary>
    internal void PointBridgeAt(string socketAddress, string salt)
    {
        Bridge.ProcessEnvironment = new PeerEnvironment(["game.exe", "-socketAddress:" + socketAddress, "-salt:" + salt]);
        Bridge.Initialize(GameId, PrivateKey);
    }

    internal FakeTimeProvider Clock { get; }

    internal LauncherPeer Peer { get; }

    internal DesktopSDK Bridge { get; }

    internal int CountLines(string prefix) => _log.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The log records that span more than one line (every record must be one line).</summary>
    internal IReadOnlyList<string> MultiLineRecords => [.. _log.Select(l => l.Text).Where(t => t.AsSpan().IndexOfAny('\r', '\n') >= 0)];

    internal string LastLines(int count) => string.Join(" | ", _log.Reverse().Take(count).Select(l => l.Text));

    internal static void Eventually(Func<bool> condition, string what) =>
        Assert.True(LauncherPeer.WaitUntil(condition, Limit), "Timed out waiting for: " + what);

    /// <summary>
    /// Lets the read thread's reconnection spacing run out on the fake clock and waits until it has connected again.
    /// </summary>
    internal void ReconnectByReadThread(int connectionsBefore)
    {
        Eventually(() => !Bridge.Connected, "the bridge to see the lost connection");
        Clock.Advance(TimeSpan.FromSeconds(DesktopReconnectSeconds));
        Eventually(() => Peer.Connections > connectionsBefore && Bridge.Connected, "the read thread to reconnect");
    }

    internal const int DesktopReconnectSeconds = 30;

    public virtual void Dispose()
    {
        Bridge.Uninitialize();
        Peer.Dispose();
        World.Reset();
        GC.SuppressFinalize(this);
    }

    private sealed class PeerEnvironment(IReadOnlyList<string> args) : IDesktopEnvironment
    {
        public IReadOnlyList<string> GetCommandLineArgs() => args;

        public bool FileExists(string path) => false;

        public void StartProcess(string path) => throw new InvalidOperationException("The tests start no launcher.");
    }
}
