/*
 * Drives the bridge's launcher operations against a scripted peer and checks the request frames,
 * the callbacks the host's handler records, and the effects on preferences, saved prices and
 * opened URLs. The constructor starts the peer and initializes the bridge; a test then shapes the
 * reply through Peer.Replies, or sets Peer.Silent and sends replies by hand, before it calls an
 * operation. Replies are handled on a read thread, so assertions about them wait with Eventually.
 * Work deferred to the main thread shows up only once frames are run with Frames or
 * World.RunFrames.
 */
using System.Text.Json;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;
using Quillmark.Desktop.Tests.Support;
using Quillmark.Desktop.Tracking;
using Quillmark.Engine;
using Quillmark.Services.Launcher;

namespace Quillmark.Desktop.Tests;

public sealed class OperationsTests : BridgeTest
{
    /// <summary>
    /// Filled only through the URL handler set in the constructor. xUnit builds a new instance for
    /// each test case, so the list starts empty and its count covers one case alone.
    /// </summary>
    private readonly List<string> _opened = [];

    /// <summary>
    /// The URL handler and the peer are in place before the bridge is initialized. Setup leaves the
    /// bridge unconnected: the tests of rejected checkouts rely on Bridge.Connected still being
    /// false, and an operation that gets as far as sending brings the connection up.
    /// </summary>
    public OperationsTests()
    {
        Application.UrlHandler = url => _opened.Add(url);
        StartPeer().ServeLauncherMethods();
        InitializeWithCollector();
        World.RunFrames(1);
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so callers can keep it without holding the
    /// document.
    /// </summary>
    private static JsonElement Data(LauncherRequest request) => JsonDocument.Parse(request.Data).RootElement.Clone();

    /// <summary>
    /// Waits until at least one request of the method has arrived, then returns the newest. One
    /// earlier request already satisfies the wait, so a test that sends the same method twice has
    /// to wait for the count itself.
    /// </summary>
    private LauncherRequest Last(string method)
    {
        Eventually(() => Peer.RequestsOf(method).Count > 0, method);
        return Peer.RequestsOf(method)[^1];
    }

    /// <summary>
    /// PortalGameId 77 acts as a marker: a checkout that goes ahead overwrites it with GameId, and
    /// one rejected for its missing price ids must leave it at 77. With both arguments left out,
    /// the result is the input that Checkout refuses.
    /// </summary>
    private static CheckoutInput Pack(int? pricePackId = null, int? unitedPriceId = null) => new()
    {
        PortalGameId = 77,
        AppId = "app",
        PricePackId = pricePackId,
        UnitedPriceId = unitedPriceId,
        PackTitle = "Gems",
        ClientType = ClientType.Desktop,
        BuyClickId = "click-1",
        TrackingData = "{\"k\":1}",
    };

    /// <summary>
    /// The first value both selects the switch case and names the request looked up at the peer;
    /// the second only labels a failed assertion. A new row needs a matching case, otherwise
    /// nothing is sent and Last waits in vain.
    /// </summary>
    public static TheoryData<string, string> EveryOperation => new()
    {
        { "get_user_game_info", "user info" },
        { "get_prices", "prices" },
        { "user_signin_complete", "sign-in" },
        { "checkout", "checkout" },
        { "schedule_notification", "one notification" },
        { "schedule_notifications", "notifications" },
        { "cancel_notification", "cancel" },
        { "clear_notifications", "clear" },
        { "user_interaction", "interaction" },
        { "open_invitation_window", "invitation" },
        { "open_security_settings", "security" },
    };

    /// <summary>
    /// Inputs are assigned to record inside the call so that the caller's own instance can be
    /// inspected afterwards. They start with PortalGameId 1, or 77 for the checkout, and must end
    /// with GameId, which shows that the bridge writes into the object it was given and not only
    /// into the frame. Operations without an input leave record null, and only their frame is
    /// checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryOperation))]
    public void Every_operation_sends_its_method_with_the_bridge_game_id_stamped_into_the_callers_record(string method, string what)
    {
        object? record = null;
        switch (method)
        {
            case "get_user_game_info": Bridge.GetUserGameInfo(new RecordingHandler<GetUserGameInfoOutput>()); break;
            case "get_prices": Bridge.GetPrices(new RecordingHandler<List<GetPricesOutput>>()); break;
            case "user_signin_complete": Bridge.UserSignInComplete((UserSignInCompleteInput)(record = new UserSignInCompleteInput { PortalGameId = 1, ClientUserId = 9, IsNewUser = true }), null); break;
            case "checkout": Bridge.Checkout((CheckoutInput)(record = Pack(pricePackId: 3)), null); break;
            case "schedule_notification": Bridge.ScheduleNotification((ScheduleNotificationInput)(record = new ScheduleNotificationInput { PortalGameId = 1, Id = 5 })); break;
            case "schedule_notifications": Bridge.ScheduleNotifications((ScheduleNotificationsInput)(record = new ScheduleNotificationsInput { PortalGameId = 1, Notifications = [new LocalNotification { Id = 1 }] })); break;
            case "cancel_notification": Bridge.CancelNotification((CancelNotificationInput)(record = new CancelNotificationInput { PortalGameId = 1, Id = 5 })); break;
            case "clear_notifications": Bridge.ClearNotifications(); break;
            case "user_interaction": Bridge.UserInteraction((UserInteractionInput)(record = new UserInteractionInput { PortalGameId = 1, UserIds = [5, 7] }), null); break;
            case "open_invitation_window": Bridge.OpenInvitationWindow(null); break;
            case "open_security_settings": Bridge.OpenSecuritySettings((OpenSecuritySettingsInput)(record = new OpenSecuritySettingsInput { PortalGameId = 1, TrackingData = "{}" }), null); break;
        }

        var request = Last(method);
        Assert.True(request.SignatureValid, what);
        Assert.Equal(GameId, Data(request).GetProperty("portalGameId").GetInt32());
        if (record is not null)
        {
            // The input types are held as object here, so the property is read by name through
            // reflection; renaming it would make GetProperty return null and fail the test.
            Assert.Equal(GameId, (int)record.GetType().GetProperty("PortalGameId")!.GetValue(record)!);
        }
    }

    [Fact]
    public void User_info_reaches_the_host_and_its_uid_is_stored_for_tracking_on_the_next_main_thread_turn()
    {
        Peer.Replies.UserGameInfo = "{\"uid\":\"12\",\"email\":\"p@q.example\"}";
        var handler = new RecordingHandler<GetUserGameInfoOutput>();

        Bridge.GetUserGameInfo(handler);

        Eventually(() => handler.Has("OnOk"), "the user");
        Assert.Equal("uid:12|Email:p@q.example", handler.LastData!.ToString());
        // OnOk runs on the read thread, not on the main thread, so a host handler can't assume
        // that it may touch main-thread state.
        Assert.Equal("QuillmarkBridge read", handler.Single("OnOk").ThreadName);
        // The id is written by work queued for the main thread, so waiting without running frames
        // would not bring it about.
        Frames(() => Preferences.GetString(TrackingDataStorage.UserIdKey) == "12", "the stored user id");
        Assert.Equal(12, TrackingDataStorage.ReadUserId());
    }

    [Fact]
    public void An_empty_uid_is_stored_as_empty_text_and_reads_back_as_zero()
    {
        // The earlier 55 shows that an empty uid overwrites the stored id: were the write skipped,
        // ReadUserId would give 55 instead of 0.
        Preferences.SetString(TrackingDataStorage.UserIdKey, "55");
        Peer.Replies.UserGameInfo = "{\"uid\":\"\"}";
        var handler = new RecordingHandler<GetUserGameInfoOutput>();

        Bridge.GetUserGameInfo(handler);

        Eventually(() => handler.Has("OnOk"), "the user");
        Frames(() => Preferences.GetString(TrackingDataStorage.UserIdKey) == string.Empty, "the stored empty id");
        Assert.Equal(0, TrackingDataStorage.ReadUserId());
    }

    /// <summary>
    /// Kinds is exactly "OnError", so the step that needs the dispatcher comes before OnOk. If it
    /// came after, the host would see a success followed by an error for one reply.
    /// </summary>
    [Fact]
    public void A_user_info_reply_without_a_live_dispatcher_gives_on_error_instead_of_on_ok()
    {
        var handler = new RecordingHandler<GetUserGameInfoOutput>();
        Bridge.Root.GetComponent<MainThreadDispatcher>()!.Destroy();

        Bridge.GetUserGameInfo(handler);

        Eventually(() => handler.Has("OnError"), "OnError");
        Assert.Equal("OnError", handler.Kinds);
        Assert.IsType<NullReferenceException>(handler.Single("OnError").Error);
    }

    [Fact]
    public void Prices_are_saved_whole_and_handed_to_the_host_as_the_same_list()
    {
        var handler = new RecordingHandler<List<GetPricesOutput>>();

        Bridge.GetPrices(handler);

        Eventually(() => handler.Has("OnOk"), "the prices");
        var prices = handler.LastData!;
        Assert.Equal([1, 2], prices.Select(p => p.Id));
        Assert.Equal(4.99, prices[0].Amount);
        Assert.Equal("$4.99", prices[0].FormattedPrice);
        // Storage holds the very instances handed to the host, so a change the host makes to a
        // price is visible to later lookups. The lookup has no wait of its own, which relies on
        // the prices being saved before OnOk is given.
        Assert.Same(prices[1], TrackingDataStorage.GetPrice(2, null));
    }

    /// <summary>
    /// The silent peer keeps both requests unanswered, so the second call finds the first still
    /// registered under the same method. OnAbort is checked without a wait because it is given
    /// before the second GetPrices returns. Price 50 survives both calls and disappears only when
    /// the empty list arrives, and that reply goes to the second handler alone.
    /// </summary>
    [Fact]
    public void A_second_price_request_aborts_the_first_and_the_saved_list_changes_only_with_a_reply()
    {
        TrackingDataStorage.SavePrices([new GetPricesOutput { Id = 50 }]);
        Peer.Silent = true;
        var first = new RecordingHandler<List<GetPricesOutput>>();
        var second = new RecordingHandler<List<GetPricesOutput>>();

        Bridge.GetPrices(first);
        Bridge.GetPrices(second);

        Assert.Equal("OnAbort", first.Kinds);
        Assert.NotNull(TrackingDataStorage.GetPrice(50, null));

        Peer.SendReply("get_prices", "[]");
        Eventually(() => second.Has("OnOk"), "the reply");
        Assert.Empty(second.LastData!);
        Assert.Null(TrackingDataStorage.GetPrice(50, null));
        Assert.Equal("OnAbort", first.Kinds);
    }

    [Fact]
    public void A_price_reply_without_a_list_reads_as_an_empty_one()
    {
        Peer.Silent = true;
        var handler = new RecordingHandler<List<GetPricesOutput>>();
        Bridge.GetPrices(handler);
        // SendFrame needs a connected client. The handler is already registered by then, since
        // GetPrices has returned.
        Eventually(() => Peer.HasClient, "the connection");

        Peer.SendFrame("{\"method\":\"get_prices\"}");

        Eventually(() => handler.Has("OnOk"), "the reply");
        Assert.Empty(handler.LastData!);
    }

    /// <summary>
    /// With 7 and 9 both set, the frame carries unitedPriceId 9 and no pricePackId at all. The
    /// choice affects the frame only: the input must still hold both values afterwards.
    /// </summary>
    [Theory]
    [InlineData(7, null, "pricePackId", 7)]
    [InlineData(null, 9, "unitedPriceId", 9)]
    [InlineData(7, 9, "unitedPriceId", 9)]
    public void A_checkout_sends_the_united_price_id_else_the_price_pack_id_as_its_last_key(int? pricePackId, int? unitedPriceId, string key, int value)
    {
        var input = Pack(pricePackId, unitedPriceId);
        Bridge.Checkout(input, null);

        var data = Data(Last("checkout"));
        // EnumerateObject follows the order of the JSON text, so this checks the key's position as
        // well as its presence.
        var last = data.EnumerateObject().Last();
        Assert.Equal(key, last.Name);
        Assert.Equal(value, last.Value.GetInt32());
        Assert.Single(data.EnumerateObject(), p => p.Name is "pricePackId" or "unitedPriceId");
        Assert.Equal(pricePackId, input.PricePackId);
        Assert.Equal(unitedPriceId, input.UnitedPriceId);
    }

    [Fact]
    public void A_checkout_with_neither_price_id_throws_and_does_nothing_else()
    {
        var handler = new RecordingHandler<CheckoutOutput>();
        var input = Pack();

        var failure = Assert.Throws<ArgumentException>(() => Bridge.Checkout(input, handler));

        Assert.Equal("QuillmarkBridge:Checkout, at least one of [UnitedPriceId] or [PricePackId] must be provided", failure.Message);
        // Still 77, so the price ids are checked before the game id is stamped into the input.
        Assert.Equal(77, input.PortalGameId);
        Assert.False(Bridge.Connected);
        Assert.Empty(handler.Calls);
        // A price with both ids 0 is in storage before tracking settles, so the lack of events
        // can't be put down to an empty price list.
        TrackingDataStorage.SavePrices([new GetPricesOutput { Id = 0, UId = 0 }]);
        SettleTracking();
        Assert.Empty(Collected.Events);
        Assert.Empty(Peer.Requests);
    }

    /// <summary>
    /// The price id is valid, so the argument check passes and the missing dispatcher is what stops
    /// the call. The exception goes straight to the caller and the handler hears nothing, whereas
    /// GetUserGameInfo meets the same condition while handling the reply and reports it through
    /// OnError.
    /// </summary>
    [Fact]
    public void A_checkout_without_a_live_dispatcher_throws_before_anything_is_sent()
    {
        Bridge.Root.GetComponent<MainThreadDispatcher>()!.Destroy();
        var handler = new RecordingHandler<CheckoutOutput>();

        Assert.Throws<NullReferenceException>(() => Bridge.Checkout(Pack(pricePackId: 1), handler));

        Assert.False(Bridge.Connected);
        Assert.Empty(handler.Calls);
    }

    [Fact]
    public void A_successful_checkout_gives_on_ok_and_opens_its_payment_page_on_the_main_thread()
    {
        Peer.Replies.Checkout = "{\"result\":{\"isSuccess\":true,\"bankUrl\":\"https://bank.quillmark.example/pay?id=1&x=2\"}}";
        var handler = new RecordingHandler<CheckoutOutput>();

        Bridge.Checkout(Pack(unitedPriceId: 9), handler);

        Eventually(() => handler.Has("OnOk"), "OnOk");
        Assert.True(handler.LastData!.Result!.IsSuccess);
        // OnOk alone doesn't prove the page was opened: the opening is queued for the main thread
        // and needs a frame. The whole URL must arrive unchanged, including the part after "&".
        Frames(() => _opened.Count == 1, "the payment page");
        Assert.Equal("https://bank.quillmark.example/pay?id=1&x=2", _opened[0]);
    }

    [Fact]
    public void A_successful_checkout_without_a_payment_page_opens_nothing()
    {
        var handler = new RecordingHandler<CheckoutOutput>();

        Bridge.Checkout(Pack(unitedPriceId: 9), handler);

        Eventually(() => handler.Has("OnOk"), "OnOk");
        // Gives a queued opening the chance to run; without these frames the list would be empty
        // whatever the bridge had done.
        World.RunFrames(3);
        Assert.Empty(_opened);
    }

    [Fact]
    public void An_unsuccessful_checkout_gives_on_error_and_opens_nothing()
    {
        // The reply carries a page address although isSuccess is false, so the flag alone has to
        // prevent the opening.
        Peer.Replies.Checkout = "{\"result\":{\"isSuccess\":false,\"bankUrl\":\"https://bank.quillmark.example/pay\"}}";
        var handler = new RecordingHandler<CheckoutOutput>();

        Bridge.Checkout(Pack(unitedPriceId: 9), handler);

        Eventually(() => handler.Has("OnError"), "OnError");
        Assert.Equal("OnError", handler.Kinds);
        Assert.Equal("Unsuccessful checkout result.", handler.Single("OnError").Error!.Message);
        Assert.Equal("QuillmarkBridge read", handler.Single("OnError").ThreadName);
        World.RunFrames(3);
        Assert.Empty(_opened);
    }

    /// <summary>
    /// The host's exception leaves OnError on the read thread, where it is logged as a warning. It
    /// must not be passed back to the same handler as a second OnError, and it must not end the
    /// reading, which the later reply and Bridge.Ready confirm.
    /// </summary>
    [Fact]
    public void An_unsuccessful_checkout_whose_host_on_error_throws_is_told_once_and_the_failure_is_logged_as_a_failed_read()
    {
        Peer.Replies.Checkout = "{\"result\":{\"isSuccess\":false,\"bankUrl\":\"\"}}";
        var handler = new RecordingHandler<CheckoutOutput> { ThrowOnError = new InvalidOperationException("error refused") };

        Bridge.Checkout(Pack(unitedPriceId: 9), handler);

        const string Failed = "QuillmarkBridge. HandleResponse failed. Exception type: InvalidOperationException. Exception message: error refused.";
        Eventually(() => HasLine(LogSeverity.Warning, Failed), "the host's failure logged by the read thread");

        // A reply behind the checkout's shows that nothing more reaches the handler for it.
        var sentinel = new RecordingHandler<UserInteractionOutput>();
        Bridge.UserInteraction(new UserInteractionInput(), sentinel);
        Eventually(() => sentinel.Has("OnOk"), "the reply behind the checkout reply");
        Assert.Equal("OnError", handler.Kinds);
        Assert.Equal("Unsuccessful checkout result.", handler.Single("OnError").Error!.Message);
        Assert.True(Bridge.Ready);
    }

    /// <summary>
    /// In the first case the replaced handler throws from OnAbort and then from OnError, so the
    /// second checkout is never written and the peer sees 1 frame. In the second the log receiver
    /// throws on the send line, yet the peer still gets 2 frames, so a frame may have gone out
    /// although its sending counts as failed. Both cases surface "error refused", and the new
    /// handler gets one OnError either way.
    /// </summary>
    [Theory]
    [InlineData("the replaced checkout's OnAbort and OnError throw", 1)]
    [InlineData("a log receiver throws on the send line", 2)]
    public void A_checkout_whose_sending_fails_gives_on_error_once_on_the_callers_thread_and_no_later_reply_reaches_it(string failure, int framesWritten)
    {
        Peer.Silent = true;
        var earlier = new RecordingHandler<CheckoutOutput>();
        var replacedThrows = failure.StartsWith("the replaced", StringComparison.Ordinal);
        if (replacedThrows)
        {
            earlier.ThrowOnAbort = new InvalidOperationException("abort refused");
            earlier.ThrowOnError = new InvalidOperationException("error refused");
        }

        Bridge.Checkout(Pack(pricePackId: 1), earlier);
        Eventually(() => Peer.RequestsOf("checkout").Count == 1, "the first checkout");
        // Attached only after the first checkout has been sent, so that its own send line doesn't
        // trigger the exception.
        if (!replacedThrows)
        {
            Bridge.Log += (level, text) =>
            {
                if (text.StartsWith("QuillmarkBridge. Send request: method: checkout", StringComparison.Ordinal))
                {
                    throw new InvalidOperationException("error refused");
                }
            };
        }

        var handler = new RecordingHandler<CheckoutOutput>();
        Bridge.Checkout(Pack(pricePackId: 2), handler);

        // No wait is needed: the failure is caught, logged and passed to OnError before Checkout
        // returns, on the calling thread.
        Assert.True(HasLine(LogSeverity.Warning, "DesktopSDK. Checkout SendRequest failed. Message: error refused."));
        var error = handler.Single("OnError");
        Assert.Equal("error refused", error.Error!.Message);
        Assert.Equal(System.Environment.CurrentManagedThreadId, error.ThreadId);
        Eventually(() => Peer.RequestsOf("checkout").Count == framesWritten, "the checkout frames");

        // A checkout reply comes after all (the launcher's answer to either request); a reply behind it shows
        // when it has been read.
        var sentinel = new RecordingHandler<UserInteractionOutput>();
        Bridge.UserInteraction(new UserInteractionInput(), sentinel);
        Eventually(() => Peer.RequestsOf("user_interaction").Count == 1, "the sentinel request");
        Peer.SendReply("checkout", "{\"result\":{\"isSuccess\":true,\"bankUrl\":\"\"}}");
        Peer.SendReply("user_interaction", "{\"isSuccess\":true,\"errorMessage\":\"\"}");
        Eventually(() => sentinel.Has("OnOk"), "the reply behind the checkout reply");

        // A failed sending must also remove the handler's registration. Left in place, it would
        // receive the late checkout reply and Kinds would read "OnError,OnOk".
        Assert.Equal("OnError", handler.Kinds);
        Assert.Equal(replacedThrows ? "OnAbort,OnError" : "OnAbort", earlier.Kinds);
        Assert.Equal(framesWritten, Peer.RequestsOf("checkout").Count);
        Assert.Equal(0, Bridge.PendingCount);
    }

    /// <summary>
    /// One reply is a bare number and the other an object with an unrelated member, yet both give
    /// the shared EmptyOutput.Value, so the content plays no part in the result. The two requests
    /// can be outstanding together because they use different methods and neither replaces the
    /// other.
    /// </summary>
    [Fact]
    public void Sign_in_and_invitation_replies_give_an_empty_value_whatever_they_hold()
    {
        Peer.Replies.UserSignInComplete = "5";
        Peer.Replies.OpenInvitationWindow = "{\"anything\":[1,2]}";
        var signIn = new RecordingHandler<EmptyOutput>();
        var invitation = new RecordingHandler<EmptyOutput>();

        Bridge.UserSignInComplete(new UserSignInCompleteInput { InGameName = "Hero" }, signIn);
        Bridge.OpenInvitationWindow(invitation);

        Eventually(() => signIn.Has("OnOk") && invitation.Has("OnOk"), "both replies");
        Assert.Same(EmptyOutput.Value, signIn.LastData);
        Assert.Same(EmptyOutput.Value, invitation.LastData);
        Assert.Equal("Hero", Data(Last("user_signin_complete")).GetProperty("inGameName").GetString());
    }

    [Fact]
    public void Interaction_and_security_replies_reach_the_host()
    {
        Peer.Replies.UserInteraction = "{\"isSuccess\":false,\"errorMessage\":\"blocked\"}";
        var interaction = new RecordingHandler<UserInteractionOutput>();
        var security = new RecordingHandler<OpenSecuritySettingsOutput>();

        Bridge.UserInteraction(new UserInteractionInput { UserIds = [5, 7], Interaction = 2 }, interaction);
        Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput { TrackingData = "{\"from\":\"menu\"}" }, security);

        Eventually(() => interaction.Has("OnOk") && security.Has("OnOk"), "both replies");
        // An isSuccess of false still arrives through OnOk here, with the message for the host to
        // read; only a checkout turns that flag into OnError.
        Assert.False(interaction.LastData!.IsSuccess);
        Assert.Equal("blocked", interaction.LastData.ErrorMessage);
        Assert.True(security.LastData!.IsSuccess);
        Assert.Equal("[5,7]", Data(Last("user_interaction")).GetProperty("userIds").GetRawText());
    }

    /// <summary>
    /// The unanswered price request is the one registration, so PendingCount must stay at 1 after
    /// five notifications, and the repeated ClearNotifications must abort nothing. The
    /// clear_notifications reply is sent ahead of the prices to show that a reply nobody waits for
    /// is passed over without disturbing the one behind it.
    /// </summary>
    [Fact]
    public void Notifications_register_nothing_abort_nothing_and_their_replies_are_dropped()
    {
        Peer.Silent = true;
        var prices = new RecordingHandler<List<GetPricesOutput>>();
        Bridge.GetPrices(prices);

        Bridge.ScheduleNotification(new ScheduleNotificationInput { Id = 1, Title = "t", Buttons = ["OK"] });
        Bridge.ScheduleNotifications(new ScheduleNotificationsInput { Notifications = [new LocalNotification { Id = 2 }, new LocalNotification { Id = 3 }] });
        Bridge.CancelNotification(new CancelNotificationInput { Id = 1 });
        Bridge.ClearNotifications();
        Bridge.ClearNotifications();

        Eventually(() => Peer.Notifications.Count == 5, "the notifications at the peer");
        Assert.Equal(1, Bridge.PendingCount);
        Peer.SendReply("clear_notifications", "{}");
        Peer.SendReply("get_prices", "[]");
        Eventually(() => prices.Has("OnOk"), "the prices");
        Assert.Equal("OnOk", prices.Kinds);
        // The indexes rely on notifications arriving in call order: 0 is the single one with a
        // button, 1 is the pair.
        Assert.Equal("[\"OK\"]", Data(Peer.Notifications[0]).GetProperty("b").GetRawText());
        Assert.Equal(2, Data(Peer.Notifications[1]).GetProperty("n").GetArrayLength());
    }
}
