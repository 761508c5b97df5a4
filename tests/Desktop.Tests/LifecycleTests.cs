using System.Text.Json;
using Quillmark.Desktop.Entities;
using Quillmark.Desktop.Tests.Support;
using Quillmark.Desktop.Tracking;
using Quillmark.Engine;
using Quillmark.Services.Launcher;

namespace Quillmark.Desktop.Tests;

public sealed class LifecycleTests : BridgeTest
{
    private readonly List<string> _opened = [];

    public LifecycleTests()
    {
        Application.UrlHandler = url => _opened.Add(url);
    }

    [Fact]
    public void The_first_initialize_raises_no_line_attaches_one_dispatcher_and_opens_nothing()
    {
        StartPeer();
        Bridge.Initialize(GameId, PrivateKey);
        Bridge.Initialize(GameId, PrivateKey);

        Assert.Empty(Lines);
        Assert.Single(Bridge.Root.GetComponents<MainThreadDispatcher>());
        Assert.False(Bridge.Connected);
        Assert.Equal(0, Peer.Connections);
    }

    [Fact]
    public void Initialize_while_ready_warns_and_tears_the_link_down_first()
    {
        StartPeer();
        Bridge.Initialize(GameId, PrivateKey);
        Peer.Silent = true;
        var pending = new RecordingHandler<ProbeOutput>();
        Bridge.SendRequest("probe", new ProbeInput(), pending);
        Assert.True(Bridge.Ready);

        Bridge.Initialize(GameId, PrivateKey);

        Assert.Equal(LogSeverity.Warning, Lines.First(l => l.Text == "QuillmarkBridge is already initializes.").Level);
        Assert.Equal("OnAbort", pending.Kinds);
        Assert.False(Bridge.Connected);
        Eventually(() => HasLine(LogSeverity.Log, "QuillmarkBridge. ReadLoop stop"), "the read thread's stop");
    }

    [Fact]
    public void A_second_initialize_while_the_link_is_down_keeps_the_settings_and_renews_id_key_and_signature()
    {
        StartPeer();
        InitializeWithCollector();
        var settings = Bridge.CurrentSettings;

        Bridge.Initialize(GameId + 1, "other-key");

        Assert.Same(settings, Bridge.CurrentSettings);
        Assert.Equal(PrivateKey, settings!.PrivateKey);
        Bridge.SendRequest("probe", new ProbeInput());
        Eventually(() => Peer.Requests.Count == 1, "the request");
        Assert.Equal(LauncherPeer.ComputeSignature(GameId + 1, Peer.Salt, "other-key"), Peer.Requests[0].Signature);
    }

    [Theory]
    [InlineData("custom-salt", false, "custom-salt")]
    [InlineData("custom-salt", true, "peer-salt")]
    [InlineData(null, false, null)]
    public void A_custom_salt_replaces_the_default_unless_the_launcher_passes_one(string? customSalt, bool saltArgument, string? expectedSalt)
    {
        StartPeer();
        var configured = Bridge.DefaultRuntimeId;
        if (!saltArgument)
        {
            Environment.SetArgs("-socketAddress:" + Peer.SocketAddress);
        }

        InitializeWithCollector(s => s.CustomSalt = customSalt);
        Bridge.SendRequest("probe", new ProbeInput());

        Eventually(() => Peer.Requests.Count == 1, "the request");
        Assert.Equal(LauncherPeer.ComputeSignature(GameId, expectedSalt ?? configured, PrivateKey), Peer.Requests[0].Signature);
        Assert.Equal(customSalt ?? configured, Bridge.DefaultRuntimeId);
    }

    [Fact]
    public void The_collector_address_follows_the_test_switch_unless_set()
    {
        Bridge.Initialize(GameId, PrivateKey);
        var production = Bridge.TrackingClient!.BaseAddress;
        Assert.Equal(Bridge.CurrentSettings!.CollectorUrl, production.ToString());

        var test = new DesktopSDK(World.CreateObject("second")) { ProcessEnvironment = Environment };
        test.Initialize(s =>
        {
            s.GameId = GameId;
            s.PrivateKey = PrivateKey;
            s.UseTestTracking = true;
        });
        Assert.NotEqual(production, test.TrackingClient!.BaseAddress);
        Assert.EndsWith(".example/", test.TrackingClient.BaseAddress.ToString(), StringComparison.Ordinal);
        Assert.EndsWith(".example/", production.ToString(), StringComparison.Ordinal);

        var decided = new DesktopSettings { UseTestTracking = true };
        var address = decided.CollectorUrl;
        decided.UseTestTracking = false;
        Assert.Equal(address, decided.CollectorUrl);
        decided.CollectorUrl = "http://127.0.0.1:1/";
        Assert.Equal("http://127.0.0.1:1/", decided.CollectorUrl);
    }

    [Fact]
    public void A_start_by_the_launcher_reports_nothing()
    {
        StartPeer();
        InitializeWithCollector();
        SettleTracking();
        Assert.Empty(Collected.Events);
        Assert.DoesNotContain(Lines, l => l.Level == LogSeverity.Warning);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void A_start_without_the_launcher_reports_it_and_after_any_answer_starts_the_launcher_and_quits(int status)
    {
        Collected.StatusCode = status;
        Preferences.SetString(TrackingDataStorage.UserIdKey, "12");
        Environment.ExistingFiles.Add(DesktopSDK.ThinLauncherPath);
        InitializeWithCollector();

        Frames(() => Application.IsQuitting, "the quit");

        var report = Assert.Single(Collected.At("/api/event"));
        Assert.Equal("{\"en\":\"DirectGameLaunch\",\"gid\":4242,\"upid\":12}", report.Body);
        Assert.True(HasLine(LogSeverity.Warning, "QuillmarkBridge launch out of platform."));
        Assert.True(HasLine(LogSeverity.Warning, "QuillmarkBridge relaunch."));
        Assert.Equal([@"..\..\..\CorvaneGamesLauncher.exe"], Environment.Started);
        Assert.Empty(_opened);
    }

    [Fact]
    public void A_blank_socket_address_counts_as_a_start_without_the_launcher_and_a_missing_launcher_file_opens_its_link()
    {
        Environment.SetArgs("-socketAddress: ");
        InitializeWithCollector();

        Frames(() => Application.IsQuitting, "the quit");

        Assert.Equal(["quillmark://rungame?gameId=4242"], _opened);
        Assert.Empty(Environment.Started);
    }

    [Fact]
    public void Inside_the_editor_the_hand_over_happens_but_the_game_does_not_quit()
    {
        Application.IsEditor = true;
        InitializeWithCollector();

        Frames(() => _opened.Count == 1, "the launcher link");
        World.RunFrames(3);

        Assert.False(Application.IsQuitting);
        Assert.Equal("{\"en\":\"DirectGameLaunch\",\"gid\":4242,\"upid\":0}", Collected.At("/api/event")[0].Body);
    }

    [Fact]
    public void A_launcher_that_cannot_be_started_is_an_error_and_the_game_still_quits()
    {
        Environment.ExistingFiles.Add(DesktopSDK.ThinLauncherPath);
        Environment.StartFailure = new System.ComponentModel.Win32Exception("Access is denied");
        InitializeWithCollector();

        Frames(() => Application.IsQuitting, "the quit");

        Assert.True(HasLine(LogSeverity.Error, "QuillmarkBridge: Access is denied."));
    }

    [Fact]
    public void An_unreachable_collector_means_no_relaunch_and_no_line()
    {
        var closedPort = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closedPort.Start();
        var address = "http://127.0.0.1:" + ((System.Net.IPEndPoint)closedPort.LocalEndpoint).Port + "/";
        closedPort.Stop();
        Environment.ExistingFiles.Add(DesktopSDK.ThinLauncherPath);

        Bridge.Initialize(s =>
        {
            s.GameId = GameId;
            s.PrivateKey = PrivateKey;
            s.CollectorUrl = address;
        });
        World.RunFrame();
        Assert.True(HasLine(LogSeverity.Warning, "QuillmarkBridge launch out of platform."));
        SettleTracking();

        Assert.False(Application.IsQuitting);
        Assert.Empty(Environment.Started);
        Assert.Empty(_opened);
        Assert.DoesNotContain(Lines, l => l.Text == "QuillmarkBridge relaunch.");
        Assert.Single(Lines);
    }

    [Fact]
    public void Uninitialize_after_a_failed_reconnection_completes()
    {
        StartPeer();
        Bridge.Initialize(GameId, PrivateKey);
        Bridge.SendRequest("probe", new ProbeInput());
        Eventually(() => Peer.HasClient, "the connection");
        Peer.RefuseConnections(true);
        Peer.CloseConnection();
        Eventually(() => !Bridge.Connected, "the lost connection");
        Clock.Advance(TimeSpan.FromSeconds(31));
        Eventually(() => Lines.Any(l => l.Level == LogSeverity.Error), "the failed reconnection");

        Bridge.Uninitialize();
        Bridge.Uninitialize();

        Eventually(() => HasLine(LogSeverity.Log, "QuillmarkBridge. ReadLoop stop"), "the read thread's stop");
    }
}
