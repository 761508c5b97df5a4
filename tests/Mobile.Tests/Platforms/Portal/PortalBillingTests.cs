/*
 * Drives web store purchases from end to end: the checkout request, the page opened in the
 * browser, and the deep link that brings the player back, along with price lists and the ways each
 * step can fail. A checkout asks the store for a page address, opens it, and stays open until a
 * deep link arrives that its own return link contains. Results reach the caller's callback while
 * frames are pumped, but some work and logging happens on a worker thread, so the tests take
 * snapshots or locks where needed. Most tests set up the store and URL handler first, then
 * initialize, sign in a guest and act.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Common.Storage;
using Quillmark.Mobile.Platforms.Portal.Billing;
using Quillmark.Mobile.Tests.Support;
using Quillmark.Services.WebStore;

namespace Quillmark.Mobile.Tests.Platforms.Portal;

public sealed partial class PortalBillingTests : ServicesTest
{
    /// <summary>
    /// Most tests sell this product. It sets no UnitedPriceId, which is why the request body is
    /// expected to carry 0 for it.
    /// </summary>
    private static readonly Product _pack = new() { PriceId = 101, SegmentId = 3, CustomData = "cd", PackTitle = "Dragon pack", SessionId = "s-1", BuyClickId = "b-1" };

    public PortalBillingTests()
    {
        // The device language becomes the Locale of the checkout body, "de-DE" for German.
        Device.SystemLanguage = SystemLanguage.German;
        Device.UniqueIdentifier = "device-7";
        // Capture is attached before the library is initialized, so Logs also holds start-up and
        // sign-in records. Tests that count records clear the list first or filter it.
        Sdk.Log += Capture;
    }

    [Fact]
    public void A_whole_checkout_goes_from_the_store_through_the_browser_to_the_return_link_and_succeeds()
    {
        // The simulated browser must be in place before the checkout opens its page. It visits the
        // page and raises the return link as a deep link, which lets the test finish without a
        // manual activation.
        using var browser = new SystemBrowser().Install();
        InitializePortal(settings => settings.BillingAppKey = "app-key");
        var user = SignInGuest()!;
        CheckoutResult? result = null;
        var onMainThread = false;

        Sdk.Checkout(_pack, received =>
        {
            // The thread is noted inside the callback because that is the only point where it can
            // be seen. Part of a checkout runs on a worker, but the host must get its answer on
            // the main thread.
            onMainThread = World.IsMainThread;
            result = received;
        });
        PumpUntil(() => result is not null, "the checkout");

        Assert.True(onMainThread);
        Assert.Equal((true, null, ErrorCode.None), (result!.IsSuccess, result.Message, result.ErrorCode));
        var checkout = Assert.Single(Store.Checkouts);
        Assert.True(checkout.Visited);
        // The link that came back has to equal the one sent to the store, so the guid survived the
        // whole trip through the page and the browser.
        Assert.Equal(checkout.ReturnUrl, Assert.Single(browser.DeepLinks));
        Assert.Matches(GuidLink(), checkout.ReturnUrl);

        var request = checkout.Request;
        Assert.Equal(user.AccessToken, request.Header("client_token"));
        Assert.Equal("mobile", request.Header("platform"));
        Assert.Equal("prod", request.Header("environment"));
        // The order of the fields is pinned along with their names, so regrouping the properties
        // of the request type fails here.
        Assert.Equal(
            ["Locale", "CustomData", "OfferTitle", "Type", "PlatformType", "PriceId", "UnitedPriceId", "SegmentId", "SessionId", "BuyClickId", "DeviceUniqueId", "Checkout", "ReturnUrl", "AppKey"],
            Keys(request.Body));
        var body = ParseObject(request.Body);
        Assert.Equal("de-DE", body["Locale"].GetString());
        Assert.Equal("cd", body["CustomData"].GetString());
        Assert.Equal("Dragon pack", body["OfferTitle"].GetString());
        Assert.Equal(1, body["Type"].GetInt32());
        Assert.Equal(6, body["PlatformType"].GetInt32());
        // Price id 101 and segment 3 come from the product. The united price id was not set and is
        // sent as 0 instead of being left out.
        Assert.Equal((101, 0, 3), (body["PriceId"].GetInt32(), body["UnitedPriceId"].GetInt32(), body["SegmentId"].GetInt32()));
        Assert.Equal(("s-1", "b-1", "device-7"), (body["SessionId"].GetString(), body["BuyClickId"].GetString(), body["DeviceUniqueId"].GetString()));
        // The mode "prod" travels twice, as the environment header and as the Checkout field, and
        // both have to agree.
        Assert.Equal(("prod", checkout.ReturnUrl, "app-key"), (body["Checkout"].GetString(), body["ReturnUrl"].GetString(), body["AppKey"].GetString()));

        var messages = Logs.Select(record => record.Message).ToList();
        Assert.Contains("PortalBilling Checkout", messages);
        // Only the start of the address is compared, because the port of the local server is not
        // written into the test.
        Assert.Contains(messages, message => message.StartsWith("PortalBilling Checkout URL http://127.0.0.1:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(MobilePlatform.Default)]
    [InlineData(MobilePlatform.BlueStacks)]
    public void Every_web_store_platform_signs_in_lists_prices_and_sells_through_the_facade(MobilePlatform platform)
    {
        using var browser = new SystemBrowser().Install();
        InitializePortal(platform: platform);

        Assert.NotNull(SignInGuest());
        Assert.Equal(platform.ToString(), Assert.Single(Accounts.Accounts).SessionSource);
        // Prices are fetched between sign-in and checkout, so the same facade instance has to
        // serve all three operations in a row on these platforms.
        Assert.Equal(3, GetPrices().Prices!.Count);
        CheckoutResult? result = null;
        Sdk.Checkout(_pack, received => result = received);
        PumpUntil(() => result is not null, "the checkout");

        Assert.True(result!.IsSuccess);
        Assert.Single(Store.Checkouts);
    }

    [Fact]
    public void The_web_store_client_refuses_envelopes_of_another_kind()
    {
        var client = new PortalBillingClient(BaseUrl);

        // The two request types are swapped on purpose. The cast fails before anything is sent,
        // which the empty request list confirms.
        Assert.Throws<InvalidCastException>(() => client.Checkout(new PortalPricesRequest()));
        Assert.Throws<InvalidCastException>(() => client.GetPrices(new PortalCheckoutRequest()));
        Assert.Empty(Store.Received);
    }

    [Theory]
    [InlineData("exact", true)]
    [InlineData("redirect alone", true)]
    [InlineData("extra parameter", false)]
    [InlineData("upper-case guid", false)]
    [InlineData("empty", false)]
    [InlineData("other app", false)]
    public void A_deep_link_completes_the_checkout_only_when_the_return_link_contains_it(string variant, bool completes)
    {
        var result = StartOpenCheckout();
        var returnUrl = Assert.Single(Store.Checkouts).ReturnUrl;
        // The upper-case variant raises the whole link and then puts the prefix back in lower
        // case, so just the guid differs. It fails because the comparison respects case.
        var link = variant switch
        {
            "exact" => returnUrl,
            "redirect alone" => RedirectUrl,
            "extra parameter" => returnUrl + "&status=paid",
            "upper-case guid" => returnUrl.ToUpperInvariant().Replace("APP://PAID?GUID=", "app://paid?guid=", StringComparison.Ordinal),
            "empty" => string.Empty,
            _ => "otherapp://done",
        };

        // The checkout is already waiting at this point, because the helper returned only after
        // the browser had been asked to open.
        Application.ActivateDeepLink(link);
        if (completes)
        {
            PumpUntil(() => result() is not null);
        }
        else
        {
            // A refusal leaves no event to wait for, so the test pumps for a short fixed time and
            // expects silence.
            Assert.False(PumpBriefly(() => result() is not null));

            // Still open: the real return link completes it.
            Application.ActivateDeepLink(returnUrl);
            PumpUntil(() => result() is not null);
        }

        Assert.True(result()!.IsSuccess);
    }

    [Fact]
    public void The_redirect_address_alone_completes_every_open_checkout()
    {
        var opened = new List<string>();
        // This handler records the address and does nothing else. No page is visited and no deep
        // link is raised, so a checkout stays open until the test raises a link itself.
        Application.UrlHandler = opened.Add;
        InitializePortal();
        SignInGuest();
        var results = new List<CheckoutResult>();

        Sdk.Checkout(_pack, results.Add);
        Sdk.Checkout(_pack, results.Add);
        // Both pages must have been opened before the link is raised, or one checkout might not be
        // listening yet.
        PumpUntil(() => opened.Count == 2);
        var links = Store.Checkouts.Select(checkout => checkout.ReturnUrl).ToList();
        // The links differ in their guid, so the bare redirect address is the part that both
        // contain. One activation therefore completes the two checkouts together.
        Assert.NotEqual(links[0], links[1]);

        Application.ActivateDeepLink(RedirectUrl);
        PumpUntil(() => results.Count == 2);

        Assert.All(results, result => Assert.True(result.IsSuccess));
    }

    [Fact]
    public void Test_payments_go_to_the_test_checkout_and_ask_for_test_prices()
    {
        var opened = new List<string>();
        Application.UrlHandler = opened.Add;
        // The switch is set before initialization and affects both operations below, the checkout
        // through its mode and the prices through the IsTest flag.
        InitializePortal(settings => settings.UseTestPayments = true);
        SignInGuest();

        Sdk.Checkout(_pack, _ => { });
        PumpUntil(() => opened.Count == 1);
        var request = Assert.Single(Store.Checkouts).Request;
        Assert.Equal("test", request.Header("environment"));
        Assert.Equal("test", ParseObject(request.Body)["Checkout"].GetString());

        var prices = GetPrices();
        // The checkout request was received earlier, so the last entry is the price request that
        // has just finished.
        Assert.True(ParseObject(Store.Received[^1].Body)["IsTest"].GetBoolean());
        // The test list holds the single id 901, unlike the ids 101 to 103 that an ordinary
        // request returns.
        Assert.Equal([901], prices.Prices!.Select(price => price.Id));
    }

    [Fact]
    public void A_united_price_without_a_price_id_sends_price_id_zero()
    {
        var opened = new List<string>();
        Application.UrlHandler = opened.Add;
        InitializePortal();
        SignInGuest();

        // Only the united id is set. The body must still hold PriceId as 0, and the unset custom
        // data must go out as empty text and not as null.
        Sdk.Checkout(new Product { UnitedPriceId = 7 }, _ => { });
        PumpUntil(() => opened.Count == 1);

        var body = ParseObject(Assert.Single(Store.Checkouts).Request.Body);
        Assert.Equal((0, 7), (body["PriceId"].GetInt32(), body["UnitedPriceId"].GetInt32()));
        Assert.Equal(string.Empty, body["CustomData"].GetString());
    }

    [Fact]
    public void A_bad_request_from_the_store_fails_with_its_record_and_opens_nothing()
    {
        var opened = new List<string>();
        Application.UrlHandler = opened.Add;
        Store.CheckoutStatus = 400;
        InitializePortal();
        SignInGuest();
        // Records from start-up and sign-in are dropped, so the error counted below can only come
        // from the checkout.
        Logs.Clear();
        CheckoutResult? result = null;

        Sdk.Checkout(_pack, received => result = received);
        PumpUntil(() => result is not null);

        Assert.Equal((false, ErrorCode.ServerBadRequest), (result!.IsSuccess, result.ErrorCode));
        // The message starts with the client's name and the status and goes on with the address,
        // so it is compared only up to the variable port.
        Assert.StartsWith("PortalBillingClient. Message: BadRequest: http://127.0.0.1:", result.Message, StringComparison.Ordinal);
        var errors = Logs.Where(record => record.Type == LogSeverity.Error).ToList();
        // The host's result and the one error record carry the same message and code, so a failure
        // seen in the log can be matched to the callback.
        Assert.Equal((result.Message, ErrorCode.ServerBadRequest), (Assert.Single(errors).Message, errors[0].ErrorCode));
        Assert.Empty(opened);
    }

    /// <summary>
    /// A missing field, an empty address and an empty body are treated alike. All three end with
    /// the same message, which says null even when the address was empty text.
    /// </summary>
    [Theory]
    [InlineData("{\"page\":\"http://127.0.0.1/x\"}")]
    [InlineData("{\"url\":\"\"}")]
    [InlineData("")]
    public void An_answer_without_a_url_fails_as_internal_and_opens_nothing(string answer)
    {
        var opened = new List<string>();
        Application.UrlHandler = opened.Add;
        Store.CheckoutBody = answer;
        InitializePortal();
        SignInGuest();
        Logs.Clear();
        CheckoutResult? result = null;

        Sdk.Checkout(_pack, received => result = received);
        PumpUntil(() => result is not null);

        Assert.Equal((false, "The checkout URL is null.", ErrorCode.Internal), (result!.IsSuccess, result.Message, result.ErrorCode));
        // The predicate form of Single demands exactly one match, so reporting the failure twice
        // would fail as well.
        Assert.Single(Logs, record => record.Type == LogSeverity.Error && record.Message == "The checkout URL is null." && record.ErrorCode == ErrorCode.Internal);
        Assert.Empty(opened);
    }

    [Fact]
    public void A_browser_that_cannot_open_fails_as_cancelled_after_a_record_raised_on_the_worker()
    {
        // Throwing from the URL handler imitates a device where no browser can be started. The
        // exception's text becomes the end of the checkout's message.
        Application.UrlHandler = _ => throw new InvalidOperationException("No browser");
        var recordThreads = new List<(string Message, bool OnMain)>();
        // This receiver can be called from the worker while the main thread pumps frames, so the
        // list is guarded by a lock here and where it is read.
        Sdk.Log += record => { lock (recordThreads) { recordThreads.Add((record.Message, World.IsMainThread)); } };
        InitializePortal();
        SignInGuest();
        CheckoutResult? result = null;

        Sdk.Checkout(_pack, received => result = received);
        PumpUntil(() => result is not null);

        const string message = "The checkout finished with error No browser";
        Assert.Equal((false, message, ErrorCode.BillingPaymentCancelled), (result!.IsSuccess, result.Message, result.ErrorCode));
        // A snapshot is used instead of the live list, since this record was added by the worker
        // thread.
        Assert.Single(LogsSnapshot(), record => record.Message == message && record.Type == LogSeverity.Error && record.ErrorCode == ErrorCode.BillingPaymentCancelled);
        lock (recordThreads)
        {
            // The pair with false shows that the record was raised off the main thread. Hosts that
            // touch engine objects in a log receiver have to allow for that.
            Assert.Contains((message, false), recordThreads);
        }

        // The failed open left no subscription: a later deep link completes nothing and raises nothing.
        Application.ActivateDeepLink(RedirectUrl);
        // These frames let a leftover subscription act on the link, so that its error would show
        // up in the console before the check.
        World.RunFrames(3);
        Assert.DoesNotContain(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Error);
    }

    [Fact]
    public void A_checkout_without_a_redirect_address_fails_clearly_and_sends_nothing()
    {
        InitializePortal(settings => settings.PortalSpecific.CheckoutRedirectUrl = null);
        SignInGuest();
        // Requests are counted before the call and compared afterwards, so the test does not
        // depend on what start-up has already sent.
        var sent = Store.Received.Count;
        CheckoutResult? result = null;

        Sdk.Checkout(_pack, received => result = received);

        // The result is read without pumping a frame: a missing redirect address is reported
        // before the call returns, with a Validation code and the name of the setting.
        Assert.Equal((false, ErrorCode.Validation), (result!.IsSuccess, result.ErrorCode));
        Assert.Contains("CheckoutRedirectUrl", result.Message, StringComparison.Ordinal);
        Assert.Equal(sent, Store.Received.Count);
    }

    [Theory]
    [InlineData("checkout")]
    [InlineData("prices")]
    public void A_stored_token_that_cannot_go_in_a_header_fails_the_request_with_its_record_and_sends_nothing(string operation)
    {
        InitializePortal();
        Preferences.SetString("101:UserId", "5");
        // The line break would end the header and let the rest be read as a second one. The token
        // is planted straight in preferences because the account service would not hand out such a
        // value.
        Preferences.SetString("101:UserToken", "tok\r\nX-Injected: 1");
        Sdk.GetLoggedInUser(_ => { });
        var sent = Store.Received.Count;
        (bool IsSuccess, string? Message, ErrorCode Code)? result = null;
        // The log is copied inside the callback, so it shows what had been recorded by then and
        // not what was added later.
        Log[]? logsAtCallback = null;

        if (operation == "checkout")
        {
            // One tuple assignment stores the result and the log copy together, and the checkout
            // and price results are reduced to the same shape so that the checks below serve both.
            Sdk.Checkout(_pack, received => (result, logsAtCallback) = ((received.IsSuccess, received.Message, received.ErrorCode), LogsSnapshot()));
        }
        else
        {
            Sdk.GetPrices(new Dictionary<string, int>(), received => (result, logsAtCallback) = ((received.IsSuccess, received.Message, received.ErrorCode), LogsSnapshot()));
        }

        PumpUntil(() => result is not null, operation);

        // No response exists, so there is no status to translate and the code is Unknown. The
        // message names the header but does not repeat the token.
        const string message = "PortalBillingClient. The request was refused before sending: the value of the header 'client_token' holds a line break.";
        Assert.Equal((false, message, ErrorCode.Unknown), result!.Value);
        Assert.Contains(logsAtCallback!, record => (record.Type, record.Message, record.ErrorCode) == (LogSeverity.Error, message, ErrorCode.Unknown));
        Assert.Equal(sent, Store.Received.Count);
    }

    /// <summary>
    /// The rows fail at different stages: the store's answer, the reading of its body, the opening
    /// of the page and the price request. The rule that the record precedes the callback has to
    /// hold at each of them.
    /// </summary>
    [Theory]
    [InlineData("server 400")]
    [InlineData("no url")]
    [InlineData("browser fails")]
    [InlineData("prices fail")]
    public void Every_failure_is_logged_before_the_hosts_callback_runs(string failure)
    {
        Application.UrlHandler = failure == "browser fails" ? _ => throw new InvalidOperationException("No browser") : _ => { };
        // Null leaves the test store's normal answer in place, so each row breaks one step and the
        // others work.
        Store.CheckoutStatus = failure == "server 400" ? 400 : null;
        Store.CheckoutBody = failure == "no url" ? "{}" : null;
        Store.PricesStatus = failure == "prices fail" ? 500 : null;
        InitializePortal();
        SignInGuest();
        (string? Message, ErrorCode Code)? result = null;
        Log[]? logsAtCallback = null;

        if (failure == "prices fail")
        {
            Sdk.GetPrices(new Dictionary<string, int>(), received => (result, logsAtCallback) = ((received.Message, received.ErrorCode), LogsSnapshot()));
        }
        else
        {
            Sdk.Checkout(_pack, received => (result, logsAtCallback) = ((received.Message, received.ErrorCode), LogsSnapshot()));
        }

        PumpUntil(() => result is not null, failure);

        Assert.NotEqual(ErrorCode.None, result!.Value.Code);
        // Exactly one error record must match the result in message and code, and it must already
        // be in the copy taken inside the callback.
        Assert.Single(logsAtCallback!, record => (record.Type, record.Message, record.ErrorCode) == (LogSeverity.Error, result.Value.Message, result.Value.Code));
    }

    [Theory]
    [InlineData("server 400")]
    [InlineData("prices fail")]
    public void A_log_receiver_that_throws_on_the_main_thread_loses_no_callback(string failure)
    {
        Store.CheckoutStatus = failure == "server 400" ? 400 : null;
        Store.PricesStatus = failure == "prices fail" ? 500 : null;
        InitializePortal();
        SignInGuest();
        // The receiver is added after sign-in and throws only for error records, so the failure
        // under test is what sets it off.
        Sdk.Log += static record =>
        {
            if (record.Type == LogSeverity.Error)
            {
                throw new InvalidOperationException("receiver broke");
            }
        };
        // Answers are collected in a list and not in a single variable, so that a second callback
        // would be noticed too.
        var answers = new List<ErrorCode>();

        if (failure == "prices fail")
        {
            Sdk.GetPrices(new Dictionary<string, int>(), received => answers.Add(received.ErrorCode));
        }
        else
        {
            Sdk.Checkout(_pack, received => answers.Add(received.ErrorCode));
        }

        PumpUntil(() => answers.Count > 0, failure);
        // The wait above ends at the first answer. These extra frames leave time for a duplicate,
        // and the comparison with a one-item list would then fail.
        World.RunFrames(5);

        Assert.Equal([failure == "server 400" ? ErrorCode.ServerBadRequest : ErrorCode.ServerInternal], answers);
    }

    [Theory]
    [InlineData("InvalidOperationException")]
    [InlineData("NullReferenceException")]
    public void A_log_receiver_that_throws_on_the_checkout_worker_neither_ends_the_process_nor_loses_the_callback(string thrown)
    {
        // The failing browser is what makes the checkout log from its worker thread, which is the
        // path this test needs.
        Application.UrlHandler = _ => throw new InvalidOperationException("No browser");
        Sdk.Log += record =>
        {
            // Throwing only off the main thread limits the fault to the worker. An unhandled
            // exception there would end a .NET process, where the main thread's loop might have
            // caught it.
            if (!World.IsMainThread)
            {
                throw thrown == "NullReferenceException" ? new NullReferenceException("receiver broke") : new InvalidOperationException("receiver broke");
            }
        };
        InitializePortal();
        SignInGuest();
        CheckoutResult? result = null;

        Sdk.Checkout(_pack, received => result = received);
        PumpUntil(() => result is not null, "the checkout's callback");

        // The result is the same as with a well-behaved receiver: the fault changes neither the
        // message nor the code that the host gets.
        Assert.Equal((false, "The checkout finished with error No browser", ErrorCode.BillingPaymentCancelled), (result!.IsSuccess, result.Message, result.ErrorCode));
        // The facade hands each record to each receiver on its own, so the receiver's fault stops there.
        Assert.True(ConsoleLog.Contains("[QuillmarkMobile] A Log receiver threw (" + thrown + ": receiver broke); the record was: The checkout finished with error No browser"));
    }

    /// <summary>
    /// A device region is used when there is one. Without it the locale variable decides, so
    /// "pt_BR.UTF-8" gives BR and BRL. "C.UTF-8" names no country, and the request falls back to US
    /// and USD.
    /// </summary>
    [Theory]
    [InlineData("DE", null, "DE", "EUR")]
    [InlineData("JP", null, "JP", "JPY")]
    [InlineData(null, "pt_BR.UTF-8", "BR", "BRL")]
    [InlineData(null, "C.UTF-8", "US", "USD")]
    public void Prices_are_asked_for_the_devices_iso_country_and_currency_never_the_invariant_ones(string? region, string? locale, string country, string currency)
    {
        // The culture and the environment variable outlive the test, and the variable is shared by
        // the whole process. Both are saved here and restored in the finally block, even when an
        // assertion or a wait fails.
        var culture = CultureInfo.CurrentCulture;
        var saved = Environment.GetEnvironmentVariable("LC_ALL");
        try
        {
            // A machine without a region: the invariant culture, whose region codes are IV and XDR.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            // .NET caches the current region, so it is cleared for the new culture to count, and
            // cleared again after the old one is restored.
            CultureInfo.CurrentCulture.ClearCachedData();
            // A null locale removes the variable, so a value set on the machine cannot influence
            // the rows that rely on the device region.
            Environment.SetEnvironmentVariable("LC_ALL", locale);
            if (region is not null)
            {
                Device.Region = new RegionInfo(region);
            }

            InitializePortal();
            GetPrices();
        }
        finally
        {
            Environment.SetEnvironmentVariable("LC_ALL", saved);
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentCulture.ClearCachedData();
        }

        // The request body is kept by the test store, so it can be checked after the machine's
        // settings have been restored.
        var body = ParseObject(Store.Received[^1].Body);
        Assert.Equal((country, currency), (body["CountryCode"].GetString(), body["Currency"].GetString()));
    }

    [Fact]
    public void Prices_come_as_the_store_lists_them_whatever_the_map()
    {
        InitializePortal();

        // The map is empty and three prices still come back, so the map does not filter the list
        // on this platform.
        var result = GetPrices(new Dictionary<string, int>());

        Assert.True(result.IsSuccess);
        Assert.Equal([101, 102, 103], result.Prices!.Select(price => price.Id));
        // A price has two ids: 101 is the one a product refers to, and 9101 is the store's
        // separate UId. The amount and its formatted text are also separate values.
        Assert.Equal((9101, 0.99, "USD", "$0.99"), (result.Prices![0].UId, result.Prices[0].Amount, result.Prices[0].Currency, result.Prices[0].FormattedPrice));
        var body = ParseObject(Store.Received[^1].Body);
        Assert.Equal(["GameId", "Currency", "CountryCode", "IsTest"], Keys(Store.Received[^1].Body));
        Assert.Equal(GameId, body["GameId"].GetInt32());
        Assert.Equal(JsonValueKind.String, body["Currency"].ValueKind);
        Assert.Contains("PortalBilling GetPrices", Logs.Select(record => record.Message));
    }

    [Fact]
    public void Prices_carry_the_stored_token_only_when_there_is_one_and_keep_the_headers_a_checkout_left()
    {
        var opened = new List<string>();
        Application.UrlHandler = opened.Add;
        InitializePortal();

        GetPrices();
        // No one has signed in yet, so the header is missing altogether and not sent empty.
        Assert.Null(Store.Received[^1].Header("client_token"));

        var user = SignInGuest()!;
        GetPrices();
        Assert.Equal(user.AccessToken, Store.Received[^1].Header("client_token"));
        // The platform header is set by a checkout and none has run yet, so a price request goes
        // without it at this point.
        Assert.Null(Store.Received[^1].Header("platform"));

        Sdk.Checkout(_pack, _ => { });
        PumpUntil(() => opened.Count == 1);
        // Deleting the stored token does not clear the client's headers. The next price request
        // finds no token to set, so it still sends the client_token, platform and environment that
        // the checkout left behind. Changing how headers are kept would alter this.
        Preferences.DeleteAll();
        GetPrices();
        var after = Store.Received[^1];
        Assert.Equal(user.AccessToken, after.Header("client_token"));
        Assert.Equal(("mobile", "prod"), (after.Header("platform"), after.Header("environment")));
    }

    [Fact]
    public void A_failed_price_request_is_logged_and_handed_over()
    {
        Store.PricesStatus = 500;
        InitializePortal();

        var result = GetPrices();

        // On failure the price list is null and not empty, so callers have to look at IsSuccess
        // before they go through it.
        Assert.Equal((false, ErrorCode.ServerInternal, null), (result.IsSuccess, result.ErrorCode, result.Prices));
        Assert.Contains(Logs, record => record.Type == LogSeverity.Error && record.Message == result.Message);
    }

    [Fact]
    public void Start_pending_payments_and_app_update_are_local_answers()
    {
        InitializePortal();
        // Initialization writes records of its own, so they are removed before the test asserts
        // that these calls log nothing.
        Logs.Clear();
        // The billing object is built by hand, outside the facade, so its direct answers and its
        // log records can be seen without other parts adding to them.
        var billing = new PortalBilling(new PortalBilling.Params
        {
            Settings = Sdk.Settings,
            Backend = new BackendClient(null, MobilePlatform.Portal, Sdk.Settings!),
            Storage = new DeviceStorage(GameId),
            LogCallback = Capture,
        });
        BillingInitializationResult? started = null;

        billing.Initialize(result => started = result);
        billing.ConsumePendingPayments(new UserGameInfo());
        // The start is answered synchronously, with no frame pumped and no request needed.
        Assert.True(started!.IsSuccess);
        Assert.Empty(Logs);

        billing.LaunchAppUpdateStore();
        var record = Assert.Single(Logs);
        Assert.Equal((LogSeverity.Error, "[PortalBilling] Feature is unsupported for current platform", ErrorCode.NotSupported), (record.Type, record.Message, record.ErrorCode));
    }

    /// <summary>
    /// The guid is added with "?" when the redirect address has no query and with "&amp;" when it
    /// has one, so an existing "x=1" is kept.
    /// </summary>
    [Theory]
    [InlineData("app://paid", "app://paid?guid=")]
    [InlineData("app://paid?x=1", "app://paid?x=1&guid=")]
    public void Return_links_append_a_new_lower_case_guid(string redirect, string prefix)
    {
        var first = new BrowserWebStoreLauncher(redirect).ReturnUrl;
        var second = new BrowserWebStoreLauncher(redirect).ReturnUrl;

        Assert.StartsWith(prefix, first, StringComparison.Ordinal);
        // Lower case is part of the contract, since an incoming deep link is compared with respect
        // to case.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first[prefix.Length..]);
        Assert.NotEqual(first, second);
    }

    /// <summary>
    /// Brings a checkout to the point where its page has been opened and it waits for a deep link.
    /// It returns a function and not the result, because the result is still null here and the
    /// caller has to read the variable again after pumping.
    /// </summary>
    private Func<CheckoutResult?> StartOpenCheckout()
    {
        var opened = new List<string>();
        Application.UrlHandler = opened.Add;
        InitializePortal();
        SignInGuest();
        CheckoutResult? received = null;
        Sdk.Checkout(_pack, value => received = value);
        PumpUntil(() => opened.Count == 1, "the browser to open");
        return () => received;
    }

    /// <summary>
    /// Meant for conditions that should stay false: it gives up after 300 milliseconds and reports
    /// false, so a passing check costs that full time.
    /// </summary>
    private static bool PumpBriefly(Func<bool> condition) => World.RunFramesUntil(condition, TimeSpan.FromMilliseconds(300));

    /// <summary>
    /// Turns the callback into a return value by pumping frames until the answer arrives. Without a
    /// map it sends one entry for product 101; failures are returned too, so callers must check
    /// IsSuccess.
    /// </summary>
    private GetPricesResult GetPrices(Dictionary<string, int>? map = null)
    {
        GetPricesResult? result = null;
        Sdk.GetPrices(map ?? new Dictionary<string, int> { ["pack"] = 101 }, received => result = received);
        PumpUntil(() => result is not null, "prices");
        return result!;
    }

    /// <summary>
    /// Thirty-six characters are the 32 hex digits and 4 hyphens of a guid. Where the hyphens stand
    /// is not checked here but in the return link test.
    /// </summary>
    [GeneratedRegex("^app://paid\\?guid=[0-9a-f-]{36}$")]
    private static partial Regex GuidLink();
}
