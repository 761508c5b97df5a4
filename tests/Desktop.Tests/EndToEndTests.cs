/*
 * Runs the bridge through a whole session against a launcher peer that listens on a real
 * connection. The peer supplies the game arguments, the bridge initializes from them, a worker
 * thread issues the requests, and the test then runs frames until the replies, the payment page
 * and the billing event have arrived. Recording handlers hold each outcome, and the closing
 * assertions look at what the peer, the collector and the log saw.
 */
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;
using Quillmark.Desktop.Tests.Support;
using Quillmark.Engine;
using Quillmark.Services.Launcher;

namespace Quillmark.Desktop.Tests;

public sealed class EndToEndTests : BridgeTest
{
    [Fact]
    public void A_host_started_by_the_launcher_runs_every_operation_against_it()
    {
        var opened = new List<string>();
        // Opened addresses land in this list, so the payment page can be checked without a
        // browser.
        Application.UrlHandler = opened.Add;
        // The short ping interval lets the session see at least two pongs while the requests are
        // under way.
        var peer = StartPeer(new LauncherPeerOptions { PingInterval = TimeSpan.FromMilliseconds(20) }).ServeLauncherMethods();
        peer.Replies.Checkout = "{\"result\":{\"isSuccess\":true,\"bankUrl\":\"https://bank.quillmark.example/pay/1\"}}";
        // The arguments carry the peer's own connection details, so they must be set before the
        // bridge initializes.
        Environment.SetArgs([.. peer.GameArguments(locale: "fr", logFile: @"C:\logs\game.log", resourcesFolder: @"D:\res")]);
        InitializeWithCollector();
        World.RunFrame();
        Assert.Equal("fr", Bridge.Settings!.Locale);
        Assert.Equal(@"D:\res", Bridge.Settings.ResourceFolder);

        var user = new RecordingHandler<GetUserGameInfoOutput>();
        var prices = new RecordingHandler<List<GetPricesOutput>>();
        var signIn = new RecordingHandler<EmptyOutput>();
        var checkout = new RecordingHandler<CheckoutOutput>();
        var interaction = new RecordingHandler<UserInteractionOutput>();
        var invitation = new RecordingHandler<EmptyOutput>();
        var security = new RecordingHandler<OpenSecuritySettingsOutput>();

        // The host calls the launcher from its worker threads.
        var worker = new Thread(() =>
        {
            Bridge.GetUserGameInfo(user);
            Bridge.GetPrices(prices);
            Bridge.UserSignInComplete(new UserSignInCompleteInput { ClientUserId = 5, Locale = "fr", IsNewUser = true, InGameName = "Hero" }, signIn);
            Bridge.ScheduleNotification(new ScheduleNotificationInput { Id = 1, Title = "Energy full", DeltaSeconds = 600, WithSound = true });
            Bridge.ScheduleNotifications(new ScheduleNotificationsInput { Notifications = [new LocalNotification { Id = 2 }] });
            Bridge.CancelNotification(new CancelNotificationInput { Id = 1 });
            Bridge.ClearNotifications();
            Bridge.UserInteraction(new UserInteractionInput { UserIds = [7], Interaction = 1 }, interaction);
            Bridge.OpenInvitationWindow(invitation);
            Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput { TrackingData = "{}" }, security);
        });
        worker.Start();
        worker.Join();
        // Checkout names price 101, so it is held back until the prices have arrived.
        Eventually(() => prices.Has("OnOk"), "the prices");
        Bridge.Checkout(new CheckoutInput { UnitedPriceId = 101, BuyClickId = Guid.NewGuid().ToString(), ClientType = ClientType.Desktop }, checkout);

        Func<bool>[] replied = [() => user.Has("OnOk"), () => signIn.Has("OnOk"), () => checkout.Has("OnOk"), () => interaction.Has("OnOk"), () => invitation.Has("OnOk"), () => security.Has("OnOk")];
        // Frames have to keep running while waiting, and one shared condition covers all outcomes
        // because their order is not fixed.
        Frames(() => replied.All(r => r()) && opened.Count == 1 && Collected.At("/api/billingflow").Count == 1 && peer.Pongs >= 2, "every reply, the payment page, the billing-flow event and pongs");

        Assert.Equal("1001", user.LastData!.Uid);
        Assert.Equal("https://bank.quillmark.example/pay/1", opened[0]);
        // The four are the schedule, schedule-many, cancel and clear calls, which take no handler
        // and so can be confirmed only at the peer.
        Assert.Equal(4, peer.Notifications.Count);
        Assert.All(peer.Requests, r => Assert.True(r.SignatureValid));
        // Calls from the worker and from the test thread all share one connection.
        Assert.Equal(1, peer.Connections);
        Assert.Empty(Collected.At("/api/event"));
        // A successful session logs nothing above the plain Log level.
        Assert.DoesNotContain(Lines, l => l.Level != LogSeverity.Log);

        Bridge.Uninitialize();
        // Waiting for the read thread to end keeps it from running on into the next test, which
        // shares the process-wide state.
        Eventually(() => HasLine(LogSeverity.Log, "QuillmarkBridge. ReadLoop stop"), "the read thread's stop");
    }
}
