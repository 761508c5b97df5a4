/*
 * Drives the SDK facade the way a host game does: initialize, sign in, check out, log out, ask for
 * a rating, and then look at the log records, callbacks, stored keys and requests that result.
 * When Capture is subscribed matters in these tests: the dispatcher and the backend client report
 * to the receivers present at the last Initialize, while the facade's components also reach
 * receivers added later. Tests that subscribe first therefore clear or expect the record that
 * Initialize itself raises. Calls that need the server are pumped until their callback has run.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Tests.Support;
using Quillmark.Platform.Android;

namespace Quillmark.Mobile.Tests.Common;

public sealed class MobileSdkTests : ServicesTest
{
    [Fact]
    public void The_facade_lives_on_a_process_root_object_with_its_dispatcher_after_initialize()
    {
        Assert.Equal("4.3.25", QuillmarkMobile.Version);
        var root = World.FindObject("QuillmarkMobileSDK");
        Assert.NotNull(root);
        Assert.True(root.LivesForProcess);
        Assert.Same(Sdk, QuillmarkMobile.Instance);

        // Initialized twice on purpose: Assert.Single below fails if the second call adds another
        // dispatcher to the root object.
        InitializePortal();
        InitializePortal();

        var dispatcher = Assert.Single(root.GetComponents<MainThreadDispatcher>());
        Assert.Same(dispatcher, MainThreadDispatcher.Instance);
    }

    [Fact]
    public void The_dispatcher_reports_to_the_receivers_present_at_the_last_initialize()
    {
        InitializePortal();
        Sdk.Log += Capture;

        // Enqueue only queues the action; it throws when RunFrame runs it. Capture came after
        // Initialize, so the dispatcher does not know it yet and the record does not arrive.
        MainThreadDispatcher.Instance.Enqueue(() => throw new InvalidOperationException("before"));
        World.RunFrame();
        Assert.Empty(Logs);

        InitializePortal();
        // The second Initialize hands Capture to the dispatcher but also raises its own record,
        // which must go before Assert.Single can count.
        Logs.Clear();
        MainThreadDispatcher.Instance.Enqueue(() => throw new InvalidOperationException("after"));
        World.RunFrame();

        var record = Assert.Single(Logs);
        Assert.Equal((LogSeverity.Exception, "after", ErrorCode.Unknown), (record.Type, record.Message, record.ErrorCode));
    }

    [Fact]
    public void Initialize_raises_one_record_with_the_platform_name_after_the_dollar_sign()
    {
        Sdk.Log += Capture;

        // Initialize returns the facade itself, so a host can chain calls on it.
        Assert.Same(Sdk, InitializePortal());

        var record = Assert.Single(Logs);
        Assert.Equal((LogSeverity.Log, "[QuillmarkMobile] $Portal Initialize for gameId: 101", ErrorCode.None), (record.Type, record.Message, record.ErrorCode));
    }

    [Fact]
    public void Without_receivers_initialize_raises_nothing_and_still_completes()
    {
        // No receiver is subscribed, so this would throw if raising the Initialize record needed
        // one.
        InitializePortal();

        Assert.NotNull(Sdk.Settings);
        Assert.Equal(MobilePlatform.Portal, Sdk.Platform);
    }

    [Fact]
    public void The_platform_of_the_first_initialize_is_kept_for_records_clients_and_components()
    {
        Sdk.Log += Capture;
        InitializePortal();
        InitializePortal(platform: MobilePlatform.SamsungStore);

        Assert.Equal(MobilePlatform.Portal, Sdk.Platform);
        // The last record comes from the second Initialize: it names Portal although the settings
        // of that call ask for SamsungStore.
        Assert.Equal("[QuillmarkMobile] $Portal Initialize for gameId: 101", Logs[^1].Message);

        // A Portal rate dialog, not the Galaxy Store's.
        Sdk.ShowRateDialog();
        Assert.Equal("[PortalRateDialog] Feature is unsupported for current platform", Logs[^1].Message);
    }

    [Fact]
    public void The_platform_comes_from_the_manifest_when_the_builder_sets_none()
    {
        // The manifest can be read only on Android; elsewhere an unset platform makes Initialize
        // throw. The lower-case name "portal" registered below resolves to MobilePlatform.Portal.
        Application.Platform = RuntimePlatform.Android;
        AndroidManifestHelper.RegisterPlatform("portal");

        Sdk.Initialize(settings =>
        {
            settings.GameId = GameId;
            settings.BackendUrl = BaseUrl;
            settings.BillingUrl = BaseUrl;
        });

        Assert.Equal(MobilePlatform.Portal, Sdk.Platform);
    }

    [Fact]
    public void A_builder_error_ends_initialize_with_the_new_settings_in_place()
    {
        // Gives the test earlier settings to compare with. Initialize replaces them before it runs
        // the builder, so a builder that throws does not bring the old ones back.
        InitializePortal();
        var earlier = Sdk.Settings;

        var error = Assert.Throws<InvalidOperationException>(() => Sdk.Initialize(_ => throw new InvalidOperationException("bad builder")));

        Assert.Equal("bad builder", error.Message);
        Assert.NotSame(earlier, Sdk.Settings);
    }

    [Fact]
    public void Blue_stacks_without_a_billing_address_ends_initialize_with_a_missing_key_error()
    {
        Assert.Throws<KeyNotFoundException>(() => Sdk.Initialize(settings =>
        {
            settings.Platform = MobilePlatform.BlueStacks;
            // The account address is set so that the billing address is the one missing;
            // Initialize reads the account address first.
            settings.BackendUrl = BaseUrl;
        }));
    }

    [Fact]
    public void Operations_before_initialize_fail()
    {
        // Each call throws straight to the caller instead of answering through its callback.
        Assert.Throws<InvalidOperationException>(() => Sdk.GetLoggedInUser(_ => { }));
        Assert.Throws<InvalidOperationException>(() => Sdk.Checkout(new Product(), _ => { }));
        Assert.Throws<InvalidOperationException>(Sdk.Logout);
    }

    [Fact]
    public void A_guest_sign_in_through_the_facade_becomes_the_current_user_and_is_stored()
    {
        InitializePortal();

        var user = SignInGuest();

        Assert.NotNull(user);
        Assert.True(Sdk.HasLoggedInUser);
        var account = Assert.Single(Accounts.Accounts);
        Assert.Equal(account.Uid, user.Uid);
        // The server is told the platform's name as the source of the session.
        Assert.Equal("Portal", account.SessionSource);
    }

    [Fact]
    public void A_failed_guest_sign_in_gives_two_records_then_calls_the_host_back_with_none()
    {
        Accounts.GuestSignInStatus = 500;
        // Subscribed before Initialize so that the backend client's records arrive too; the test
        // after this one shows the difference.
        Sdk.Log += Capture;
        InitializePortal();
        Logs.Clear();
        // Starts at -1, a value no count can have, so a callback that never stored its count
        // cannot pass.
        var recordsSeen = -1;
        var answered = false;

        Sdk.LoginAsGuest(user =>
        {
            Assert.Null(user);
            recordsSeen = Logs.Count;
            answered = true;
        });
        PumpUntil(() => answered);

        // Three records are there when the callback runs: the notice of the request, the error for
        // status 500, and an exception record. Logging after the callback would give a smaller
        // number.
        Assert.Equal(3, recordsSeen);
        Assert.Equal("PortalUserInfo. Request guest login from the server", Logs[0].Message);
        Assert.Equal((LogSeverity.Error, ErrorCode.ServerInternal), (Logs[1].Type, Logs[1].ErrorCode));
        Assert.Equal((LogSeverity.Exception, ErrorCode.Unknown), (Logs[2].Type, Logs[2].ErrorCode));
        Assert.False(Sdk.HasLoggedInUser);
    }

    [Fact]
    public void Receivers_subscribed_after_initialize_get_component_records_but_not_the_clients()
    {
        // Status 500 makes the backend client log an error, so there is a record for the late
        // receiver to miss.
        Accounts.GuestSignInStatus = 500;
        InitializePortal();
        Sdk.Log += Capture;
        var answered = false;

        Sdk.LoginAsGuest(_ => answered = true);
        PumpUntil(() => answered);

        // The same failure gave three records to a receiver present at Initialize; here only the
        // component's notice arrives.
        var record = Assert.Single(Logs);
        Assert.Equal("PortalUserInfo. Request guest login from the server", record.Message);
    }

    [Fact]
    public void Get_logged_in_user_with_nothing_stored_answers_none_and_clears_the_current_user()
    {
        InitializePortal();
        Assert.NotNull(SignInGuest());
        // Empties the storage while the facade still holds the signed-in user, so the two disagree
        // until GetLoggedInUser reads the storage.
        Preferences.DeleteAll();

        // Starts as an object so that null afterwards proves the callback ran. No pumping is
        // needed: the answer comes before the call returns.
        UserGameInfo? answered = new();
        Sdk.GetLoggedInUser(user => answered = user);
        Assert.Null(answered);

        // With the current user gone, the next checkout looks for a stored one and finds none.
        Sdk.Log += Capture;
        CheckoutResult? result = null;
        Sdk.Checkout(new Product { PriceId = 101 }, received => result = received);
        Assert.Equal(ErrorCode.Unauthorized, result!.ErrorCode);
    }

    [Fact]
    public void A_checkout_under_sdk_auth_without_any_user_fails_as_unauthorized_without_creating_billing()
    {
        InitializePortal();
        Sdk.Log += Capture;
        CheckoutResult? result = null;

        Sdk.Checkout(new Product { PriceId = 101 }, received => result = received);

        Assert.NotNull(result);
        Assert.Equal((false, "user unauthorized", ErrorCode.Unauthorized), (result.IsSuccess, result.Message, result.ErrorCode));
        // The order shows the path: the facade first looks for a stored user, finds none, and only
        // then gives up as unauthorized.
        Assert.Equal(["PortalUserInfo. User doesn't exist.", "user unauthorized"], Logs.Select(record => record.Message));
        Assert.Equal((LogSeverity.Error, ErrorCode.Unauthorized), (Logs[1].Type, Logs[1].ErrorCode));
        // Billing is judged by its traces: no record with its prefix and no request at the store.
        Assert.DoesNotContain(Logs, record => record.Message.StartsWith("PortalBilling", StringComparison.Ordinal));
        Assert.Empty(Store.Received);
    }

    [Fact]
    public void A_checkout_under_game_auth_hands_the_billing_no_user_even_when_one_is_current()
    {
        InitializePortal(settings => settings.AuthType = AuthType.GameAuth);
        // A user is signed in, so the unauthorized result below can only mean that the checkout
        // did not pass this user on.
        Assert.NotNull(SignInGuest());
        CheckoutResult? result = null;

        Sdk.Checkout(new Product { PriceId = 101 }, received => result = received);

        // The web store needs the user's token: without a user the checkout stops before anything is sent.
        Assert.NotNull(result);
        Assert.Equal(ErrorCode.Unauthorized, result.ErrorCode);
        Assert.Empty(Store.Received);
    }

    [Fact]
    public void Logout_forgets_the_user_and_deletes_the_stored_keys()
    {
        InitializePortal();
        Assert.NotNull(SignInGuest());
        // Written by hand so that the key surely exists before Logout; otherwise its absence
        // afterwards would prove nothing. Keys start with the game id, here 101.
        Preferences.SetString("101:UserName", "Aria");

        Sdk.Logout();

        Assert.False(Sdk.HasLoggedInUser);
        Assert.False(Preferences.HasKey("101:UserId"));
        Assert.False(Preferences.HasKey("101:UserToken"));
        Assert.False(Preferences.HasKey("101:UserName"));
        CheckoutResult? result = null;
        // Finds neither a current nor a stored user, so Logout has cleared both places. The
        // platform, checked next, outlives it.
        Sdk.Checkout(new Product { PriceId = 101 }, received => result = received);
        Assert.Equal(ErrorCode.Unauthorized, result!.ErrorCode);
        Assert.Equal(MobilePlatform.Portal, Sdk.Platform);
    }

    [Fact]
    public void Creating_galaxy_store_billing_without_a_user_asks_for_a_user_each_time_it_is_created()
    {
        Sdk.Log += Capture;
        InitializePortal(platform: MobilePlatform.SamsungStore);
        const string message = "Payment consume failed. You have to init user before using billing.";

        // The first call creates the billing, which logs the missing user; the second uses the
        // same billing and logs nothing, hence a single record.
        Sdk.OpenAppUpdateStore();
        Sdk.OpenAppUpdateStore();
        Assert.Single(Logs, record => record.Message == message);

        // Logout drops the billing as well, so the next call creates it again and the record
        // appears a second time.
        Sdk.Logout();
        Sdk.OpenAppUpdateStore();
        Assert.Equal(2, Logs.Count(record => record.Message == message && record.Type == LogSeverity.Error && record.ErrorCode == ErrorCode.Unauthorized));
    }

    [Fact]
    public void Galaxy_store_billing_created_with_a_current_user_raises_no_consume_failure()
    {
        Sdk.Log += Capture;
        InitializePortal(platform: MobilePlatform.SamsungStore);
        // Must come before the first use of billing, because the user is looked for when billing
        // is created.
        Assert.NotNull(SignInGuest());

        Sdk.OpenAppUpdateStore();

        Assert.DoesNotContain(Logs, record => record.ErrorCode == ErrorCode.Unauthorized);
    }

    [Theory]
    [InlineData(MobilePlatform.Portal, "[PortalRateDialog] Feature is unsupported for current platform")]
    [InlineData(MobilePlatform.Default, "[PortalRateDialog] Feature is unsupported for current platform")]
    [InlineData(MobilePlatform.Aptoide, "[AptoideRateDialog] Feature is unsupported for current platform")]
    public void Rate_dialogs_without_a_rating_page_log_not_supported_and_open_nothing(MobilePlatform platform, string message)
    {
        var opened = new List<string>();
        // Takes the place of opening an address, so the test can see that none was opened.
        Application.UrlHandler = opened.Add;
        InitializePortal(platform: platform);
        // Subscribed after Initialize so that its record is not counted and the dialog's is the
        // only one.
        Sdk.Log += Capture;

        Sdk.ShowRateDialog();

        var record = Assert.Single(Logs);
        Assert.Equal((LogSeverity.Error, message, ErrorCode.NotSupported), (record.Type, record.Message, record.ErrorCode));
        Assert.Empty(opened);
    }

    [Fact]
    public void The_galaxy_store_rate_dialog_opens_the_rating_link_of_the_application()
    {
        var opened = new List<string>();
        Application.UrlHandler = opened.Add;
        // The rating link ends with this identifier, so it has to be set before the dialog is
        // shown.
        Application.Identifier = "com.quillmark.saga";
        InitializePortal(platform: MobilePlatform.SamsungStore);
        Sdk.Log += Capture;

        Sdk.ShowRateDialog();

        Assert.Equal(["samsungapps://AppRating/com.quillmark.saga"], opened);
        Assert.Contains(Logs, record => record.Message == "[SamsungRateDialog] Open rate link: samsungapps://AppRating/com.quillmark.saga" && record.Type == LogSeverity.Log);
    }

    /// <summary>
    /// Pairs a path with the record it must log. The names steer the test: one containing "galaxy"
    /// runs on SamsungStore, and one that no case matches falls to the default branch, which asks
    /// for prices.
    /// </summary>
    public static TheoryData<string, string> ThrowingReceiverPaths => new()
    {
        { "guest sign-in", "PortalUserInfo. Request guest login from the server" },
        { "stored user, none stored", "PortalUserInfo. User doesn't exist." },
        { "checkout without a user", "user unauthorized" },
        { "prices before sign-in on a galaxy store build", "Payment consume failed. You have to init user before using billing." },
    };

    [Theory]
    [MemberData(nameof(ThrowingReceiverPaths))]
    public void A_receiver_that_throws_hides_no_record_from_the_next_receiver_and_costs_the_host_no_callback(string path, string record)
    {
        // The throwing receiver is subscribed first, so Capture gets a record only if the facade
        // goes on after the exception.
        Sdk.Log += static _ => throw new InvalidOperationException("receiver broke");
        Sdk.Log += Capture;
        InitializePortal(platform: path.Contains("galaxy", StringComparison.Ordinal) ? MobilePlatform.SamsungStore : MobilePlatform.Portal);
        // A counter, not a flag, so that a callback that runs twice is noticed.
        var answered = 0;
        UserGameInfo? user = null;

        switch (path)
        {
            case "guest sign-in":
                Sdk.LoginAsGuest(received => { user = received; answered++; });
                break;
            case "stored user, none stored":
                Sdk.GetLoggedInUser(_ => answered++);
                break;
            case "checkout without a user":
                Sdk.Checkout(new Product { PriceId = 101 }, result => { Assert.Equal(ErrorCode.Unauthorized, result.ErrorCode); answered++; });
                break;
            default:
                Sdk.GetPrices(new Dictionary<string, int> { ["gems_100"] = 501 }, _ => answered++);
                break;
        }

        PumpUntil(() => answered > 0, "the host's callback");
        // Extra frames give a second callback time to arrive before the count is compared with 1.
        World.RunFrames(3);

        Assert.Equal(1, answered);
        Assert.Contains(LogsSnapshot(), log => log.Message == record);
        Assert.Contains(LogsSnapshot(), static log => log.Message.StartsWith("[QuillmarkMobile] $", StringComparison.Ordinal));
        if (path == "guest sign-in")
        {
            // A null user fails here too, since null > 0 is false: a throwing receiver must not
            // turn a good sign-in into a failed one.
            Assert.True(user?.Uid > 0, "the guest was answered without a user id");
        }
    }

    [Fact]
    public void Log_subscriptions_from_many_threads_are_all_kept_and_called_in_subscription_order()
    {
        InitializePortal();
        var calls = 0;
        var workers = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                // The same delegate is added twice and removed once, so each round leaves one
                // subscription: 8 threads of 200 rounds leave 1600. An update lost between threads
                // would change that number.
                Action<Log> receiver = _ => Interlocked.Increment(ref calls);
                Sdk.Log += receiver;
                Sdk.Log += receiver;
                Sdk.Log -= receiver;
            }
        })).ToList();
        workers.ForEach(worker => worker.Start());
        workers.ForEach(worker => worker.Join());

        // Raises one record on this thread after the workers have ended, so the count equals the
        // number of receivers still subscribed.
        Sdk.ShowRateDialog();

        Assert.Equal(8 * 200, calls);

        var order = new List<int>();
        // The 1600 earlier receivers stay subscribed, but they only raise the counter, so the list
        // holds just these two.
        Sdk.Log += _ => order.Add(1);
        Sdk.Log += _ => order.Add(2);
        Sdk.ShowRateDialog();
        Assert.Equal([1, 2], order);
    }
}
