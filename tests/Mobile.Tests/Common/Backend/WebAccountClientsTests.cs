/*
 * Exercises the account, fingerprint and billing clients that BackendClient brings together,
 * against a local account server reached at BaseUrl. A typical test starts a call with a callback,
 * pumps frames until the dispatcher has delivered the outcome, then inspects both the result and
 * the requests listed in Accounts.Received. Stored users are set up by writing Preferences keys
 * and reading them back through DeviceStorage. Other tests only construct a client, to check which
 * billing client a platform gets or which user agent a device yields.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing.Aptoide;
using Quillmark.Mobile.Common.Backend.Billing.Samsung;
using Quillmark.Mobile.Common.Backend.Collector;
using Quillmark.Mobile.Common.Backend.Desktop;
using Quillmark.Mobile.Common.Backend.Desktop.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Exceptions;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Common.Storage;
using Quillmark.Mobile.Platforms.Portal.Billing;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common.Backend;

public sealed class WebAccountClientsTests : ServicesTest
{
    /// <summary>
    /// The clients hand their outcomes to the registered dispatcher, so it has to exist before a
    /// test sends anything; without it no callback would run and PumpUntil would wait in vain.
    /// Errors thrown by queued actions go to Capture and so show up in Logs.
    /// </summary>
    public WebAccountClientsTests()
    {
        AddDispatcher().SetLogCallback(Capture);
    }

    [Theory]
    [InlineData(MobilePlatform.Default)]
    [InlineData(MobilePlatform.Portal)]
    [InlineData(MobilePlatform.BlueStacks)]
    public void Web_store_platforms_get_the_web_store_billing_client(MobilePlatform platform)
    {
        var backend = new BackendClient(null, platform, new MobileSettings { Platform = platform, BackendUrl = BaseUrl, BillingUrl = BaseUrl });

        Assert.IsType<PortalBillingClient>(backend.BillingClient);
    }

    [Theory]
    [InlineData(MobilePlatform.SamsungStore, typeof(SamsungBillingClient))]
    [InlineData(MobilePlatform.Aptoide, typeof(AptoideBillingClient))]
    public void App_store_platforms_get_their_own_billing_server_client(MobilePlatform platform, Type expected)
    {
        var backend = new BackendClient(null, platform, new MobileSettings { Platform = platform, BackendUrl = BaseUrl, BillingUrl = BaseUrl });

        Assert.IsType(expected, backend.BillingClient);
    }

    [Fact]
    public void A_platform_without_a_billing_address_fails_after_reading_the_account_address()
    {
        // Only BackendUrl is given, so the lookup that fails is the one for the billing address.
        // The failure comes out of the constructor itself, before any request could be made.
        var settings = new MobileSettings { Platform = MobilePlatform.BlueStacks, BackendUrl = BaseUrl };

        Assert.Throws<KeyNotFoundException>(() => new BackendClient(null, MobilePlatform.BlueStacks, settings));
    }

    [Fact]
    public void Guest_sign_in_posts_the_platform_name_and_game_id_in_that_order()
    {
        var client = new DesktopClient(BaseUrl);
        RequestResult<AuthenticationResultDto>? result = null;

        client.Authenticate(GameId, MobilePlatform.SamsungStore, received => result = received);
        PumpUntil(() => result is not null);

        Assert.True(result!.IsSuccess);
        var request = Assert.Single(Accounts.Received);
        // The whole body is compared as text, so key order, key case and value types all count:
        // the platform goes out as its quoted enumeration name and the game id as a bare number.
        Assert.Equal("{\"SessionSource\":\"SamsungStore\",\"GameId\":101}", request.Body);
        Assert.StartsWith("application/json", request.Header("content-type"), StringComparison.Ordinal);
        var account = Assert.Single(Accounts.Accounts);
        // The expected uid and token are taken from the account that the server created for this
        // request, so the test ties the decoded answer to the server's own record instead of to
        // fixed values.
        Assert.Equal((account.Uid, true, account.AccessToken), (result.Result!.Uid, result.Result.IsNew, result.Result.Token));
    }

    [Fact]
    public void A_platform_number_outside_the_enumeration_is_sent_as_its_number()
    {
        var client = new DesktopClient(BaseUrl);
        var done = false;

        // No member has the value 9, so turning the enumeration value into text yields its digits.
        // The result is still a quoted string, "9", because the field carries text for named
        // platforms too.
        client.Authenticate(GameId, (MobilePlatform)9, _ => done = true);
        PumpUntil(() => done);

        Assert.Equal("{\"SessionSource\":\"9\",\"GameId\":101}", Assert.Single(Accounts.Received).Body);
    }

    [Fact]
    public void The_game_session_token_sets_the_token_header_for_every_later_request_of_the_client()
    {
        var account = Accounts.CreateAccount(GameId, "Portal");
        // Stored keys are prefixed with the game id, here 101, and the uid is kept as text. Both
        // keys must be in place before TryGetUser is called, because the user it returns is what
        // the session call takes its token from.
        Preferences.SetString("101:UserId", account.Uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Preferences.SetString("101:UserToken", account.AccessToken);
        var stored = new DeviceStorage(GameId).TryGetUser()!;
        var client = new DesktopClient(BaseUrl);
        RequestResult<string>? session = null;

        client.GetGameSessionToken(GameId, stored, received => session = received);
        PumpUntil(() => session is not null);
        Assert.True(session!.IsSuccess);
        Assert.StartsWith("gs-", session.Result, StringComparison.Ordinal);
        Assert.Equal("/api/sessions/game/?gameId=101", Accounts.Received[^1].Path);

        var signedIn = false;
        // The second call goes through the same client on purpose: sign-in takes no user, so a
        // token header on it can only have stayed behind from the session call.
        client.Authenticate(GameId, MobilePlatform.Portal, _ => signedIn = true);
        PumpUntil(() => signedIn);

        // The header carries the stored user's access token, not the "gs-" session token that came
        // back in the answer.
        Assert.Equal(account.AccessToken, Accounts.Received[^1].Header("token"));
    }

    [Fact]
    public void An_unknown_token_fails_as_an_unknown_status_and_a_missing_user_fails_before_sending()
    {
        Preferences.SetString("101:UserId", "5");
        Preferences.SetString("101:UserToken", "not-issued");
        var client = new DesktopClient(BaseUrl);
        RequestResult<string>? session = null;

        client.GetGameSessionToken(GameId, new DeviceStorage(GameId).TryGetUser()!, received => session = received);
        PumpUntil(() => session is not null);

        Assert.False(session!.IsSuccess);
        // The 401 has no error code of its own and ends as Unknown, so the status can be told only
        // from the message, which starts with the client's name and then the status name.
        Assert.Equal(ErrorCode.Unknown, session.ErrorCode);
        Assert.StartsWith("DesktopClient. Message: Unauthorized: ", session.Message, StringComparison.Ordinal);

        // The count is taken after the first exchange, so an equal count later proves that the
        // null user caused no request. That error is thrown straight to the caller and does not
        // travel through the callback.
        var sent = Accounts.Received.Count;
        Assert.Throws<ArgumentNullException>(() => client.GetGameSessionToken(GameId, null!, _ => { }));
        Assert.Equal(sent, Accounts.Received.Count);
    }

    [Fact]
    public void A_failed_sign_in_logs_the_failure_then_the_raised_error_then_answers_none()
    {
        Accounts.GuestSignInStatus = 500;
        var backend = new BackendClient(Capture, MobilePlatform.Portal, new MobileSettings { Platform = MobilePlatform.Portal, BackendUrl = BaseUrl, BillingUrl = BaseUrl });
        var answered = false;
        // Starts at -1 so that an answer given before any logging (0) differs from no answer at
        // all. The count is read inside the callback, which proves that both records were written
        // before the host was answered.
        var recordsBeforeAnswer = -1;

        backend.Authenticate(GameId, MobilePlatform.Portal, answer =>
        {
            Assert.Null(answer);
            recordsBeforeAnswer = Logs.Count;
            answered = true;
        });
        PumpUntil(() => answered);

        Assert.Equal(2, recordsBeforeAnswer);
        // One 500 leaves two records. The first is the client's failure, with the mapped code
        // ServerInternal and the "DesktopClient. " prefix; the second is the error raised from it,
        // logged as an exception with code Unknown and without that prefix.
        Assert.Equal((LogSeverity.Error, ErrorCode.ServerInternal), (Logs[0].Type, Logs[0].ErrorCode));
        Assert.StartsWith("DesktopClient. Message: InternalServerError: ", Logs[0].Message, StringComparison.Ordinal);
        Assert.Equal((LogSeverity.Exception, ErrorCode.Unknown), (Logs[1].Type, Logs[1].ErrorCode));
        Assert.StartsWith("Message: InternalServerError: ", Logs[1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_sign_in_whose_log_receiver_throws_still_answers_none_once()
    {
        Accounts.GuestSignInStatus = 500;
        var backend = new BackendClient(
            record =>
            {
                // The record is captured before the throw, so Logs still shows what the receiver
                // was given although the receiver itself fails.
                Capture(record);
                throw new InvalidOperationException("receiver fault");
            },
            MobilePlatform.Portal,
            new MobileSettings { Platform = MobilePlatform.Portal, BackendUrl = BaseUrl, BillingUrl = BaseUrl });
        var answers = 0;

        backend.Authenticate(GameId, MobilePlatform.Portal, answer =>
        {
            Assert.Null(answer);
            answers++;
        });
        PumpUntil(() => answers > 0, "the sign-in answer");
        // Five more frames give a second answer the chance to arrive; stopping at the first one
        // would hide a duplicate.
        World.RunFrames(5);

        Assert.Equal(1, answers);
        Assert.Equal((LogSeverity.Error, ErrorCode.ServerInternal), (Logs[0].Type, Logs[0].ErrorCode));
    }

    /// <summary>
    /// The first column picks the route by which the value reaches a header: the stored user's
    /// token, the UserAgent used by GetPayload, or the UserAgent added to a request that the caller
    /// built. Line breaks and characters outside ASCII are refused with different messages, and
    /// each message names the client and the header but does not repeat the value.
    /// </summary>
    [Theory]
    [InlineData("session token", "tok\r\nX-Injected: 1", "DesktopClient. The request was refused before sending: the value of the header 'token' holds a line break.")]
    [InlineData("session token", "t\u00f6ken", "DesktopClient. The request was refused before sending: the value of the header 'token' holds a character outside ASCII.")]
    [InlineData("fingerprint", "Agent\nX-Injected: 1", "CollectorClient. The request was refused before sending: the value of the header 'User-Agent' holds a line break.")]
    [InlineData("caller's request", "\u00dcber-Agent", "CollectorClient. The request was refused before sending: the value of the header 'User-Agent' holds a character outside ASCII.")]
    public void A_value_that_cannot_go_in_a_header_ends_the_request_as_a_failed_result_without_sending(string request, string value, string message)
    {
        Preferences.SetString("101:UserId", "5");
        Preferences.SetString("101:UserToken", value);
        var sent = Accounts.Received.Count;
        RequestResult<string>? result = null;

        switch (request)
        {
            case "session token":
                new DesktopClient(BaseUrl).GetGameSessionToken(GameId, new DeviceStorage(GameId).TryGetUser()!, received => result = received);
                break;
            case "fingerprint":
                new CollectorClient(BaseUrl) { UserAgent = value }.GetPayload(received => result = received);
                break;
            default:
                new CollectorClient(BaseUrl) { UserAgent = value }.Send(new HttpRequestMessage(HttpMethod.Get, "/api/devicefingerprint"), received => result = received);
                break;
        }

        // Still null right after the call: even a refusal found before sending is delivered
        // through the dispatcher in a later frame, so callers get their callback at the same stage
        // as for a real answer.
        Assert.Null(result);
        PumpUntil(() => result is not null);

        Assert.Equal((false, ErrorCode.Unknown, message), (result!.IsSuccess, result.ErrorCode, result.Message));
        Assert.IsType<RequestRefusedException>(result.InnerException);
        Assert.Equal(sent, Accounts.Received.Count);
    }

    [Fact]
    public void The_fingerprint_request_presents_the_user_agent_once_per_request()
    {
        var client = new CollectorClient(BaseUrl);
        var payloads = new List<string?>();

        client.GetPayload(result => payloads.Add(result.Result));
        PumpUntil(() => payloads.Count == 1);
        // Sent only after the first exchange has ended, on the same client, so a user agent that
        // was added again instead of replaced would appear twice in the second request.
        client.GetPayload(result => payloads.Add(result.Result));
        PumpUntil(() => payloads.Count == 2);

        Assert.All(Accounts.Received, request => Assert.Equal("Mozilla/5.0 (PC; 0 ; 0) AppleWebKit/537.36 (KHTML, like Gecko)", request.Header("user-agent")));
        Assert.Equal(2, Accounts.Received.Count);
        Assert.StartsWith("fp-", payloads[0], StringComparison.Ordinal);
        Assert.Equal(payloads[0], payloads[1]);
    }

    [Fact]
    public void Send_delivers_the_body_text_of_the_callers_request()
    {
        var client = new CollectorClient(BaseUrl);
        RequestResult<string>? result = null;

        client.Send(new HttpRequestMessage(HttpMethod.Get, "/api/devicefingerprint"), received => result = received);
        PumpUntil(() => result is not null);

        Assert.True(result!.IsSuccess);
        // Send gives the raw JSON text, whereas GetPayload, used above, gives only the decoded
        // payload value that starts with "fp-".
        Assert.StartsWith("{\"payload\":\"fp-", result.Result, StringComparison.Ordinal);
    }

    /// <summary>
    /// Off Android the fixed PC text is used whatever the device reports. On Android, "Android OS
    /// 13 / API-33 (…)" gives 13 and "samsung SM-G991B" gives SM-G991B. "Linux 5.10" holds no
    /// Android version, so that place stays empty ("Android ;"), and the one-word model "Pixel7" is
    /// used whole.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Linux, "Android OS 13 / API-33", "samsung SM-G991B", "Mozilla/5.0 (PC; 0 ; 0) AppleWebKit/537.36 (KHTML, like Gecko)")]
    [InlineData(RuntimePlatform.Android, "Android OS 13 / API-33 (TP1A.220624.014)", "samsung SM-G991B", "Mozilla/5.0 (Linux; Android 13; SM-G991B) AppleWebKit/537.36 (KHTML, like Gecko)")]
    [InlineData(RuntimePlatform.Android, "Linux 5.10", "Pixel7", "Mozilla/5.0 (Linux; Android ; Pixel7) AppleWebKit/537.36 (KHTML, like Gecko)")]
    public void The_user_agent_takes_the_android_version_and_the_last_word_of_the_model(RuntimePlatform platform, string os, string model, string expected)
    {
        Application.Platform = platform;
        Device.OperatingSystem = os;
        Device.Model = model;

        Assert.Equal(expected, CollectorClient.GetUserAgent());
        // A new client takes the computed text as its default UserAgent, so Application and Device
        // must be set before the client is constructed.
        Assert.Equal(expected, new CollectorClient(BaseUrl).UserAgent);
    }
}
