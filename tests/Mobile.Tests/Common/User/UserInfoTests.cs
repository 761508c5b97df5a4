/*
 * Checks how each platform finds, creates and hands over the signed-in user. A stored user is read
 * from preferences and passed to the callback before the call returns, while a guest sign-in asks
 * the account service, writes the answer to the same keys and then hands over what it reads back.
 * Because of that round trip, an answer with no usable id or token is stored but yields no user.
 * Aptoide supports neither call: it logs an error and leaves the callback alone. Tests that wait
 * for the service must pump frames until the answer arrives.
 */
using System.Text.Json;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Common.Storage;
using Quillmark.Mobile.Common.User;
using Quillmark.Mobile.Platforms.Aptoide.User;
using Quillmark.Mobile.Platforms.Portal.User;
using Quillmark.Mobile.Platforms.Samsung.User;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common.User;

public sealed class UserInfoTests : ServicesTest
{
    /// <summary>
    /// It writes to the same preferences that the tests reach through raw "101:" keys, so both
    /// views have to agree on the game id.
    /// </summary>
    private readonly DeviceStorage _storage = new(GameId);

    public UserInfoTests()
    {
        AddDispatcher().SetLogCallback(Capture);
        // The language and device id end up in the tracking data, so they are fixed here to make
        // the decoded values predictable.
        Device.SystemLanguage = SystemLanguage.English;
        Device.UniqueIdentifier = "device-7";
    }

    [Theory]
    [InlineData(MobilePlatform.Portal, "Portal", 11)]
    [InlineData(MobilePlatform.SamsungStore, "Samsung", 12)]
    public void A_stored_user_is_handed_over_at_once_with_its_tracking_data(MobilePlatform platform, string host, int hostId)
    {
        Preferences.SetString("101:UserId", "42");
        Preferences.SetString("101:UserToken", "T");
        var userInfo = UserInfo(platform);
        UserGameInfo? user = null;

        // No frame is pumped after this call, so the assertion below holds only if the callback
        // ran synchronously.
        userInfo.GetLoggedInUser(received => user = received);

        Assert.NotNull(user);
        Assert.Equal((42L, "T", host, hostId, false), (user.Uid, user.AccessToken, user.HostType, user.PortalHostType, user.IsNewUser));
        var json = DecodeBase64(user.TrackingData!);
        // The names are compared as an ordered list, so moving a field in the tracking data fails
        // here even when the values are right.
        Assert.Equal(["os", "uid", "networkId", "isNewUser", "ht", "pht", "uniqueIdentifier", "locale"], Keys(json));
        var values = ParseObject(json);
        Assert.Equal("android", values["os"].GetString());
        // The id is a long in the user object but text in the JSON, whereas the host id a few
        // lines down stays a number.
        Assert.Equal(JsonValueKind.String, values["uid"].ValueKind);
        Assert.Equal("42", values["uid"].GetString());
        Assert.Equal(14, values["networkId"].GetInt32());
        Assert.False(values["isNewUser"].GetBoolean());
        Assert.Equal(host, values["ht"].GetString());
        Assert.Equal(hostId, values["pht"].GetInt32());
        Assert.Equal("device-7", values["uniqueIdentifier"].GetString());
        Assert.Equal("English", values["locale"].GetString());
        Assert.Empty(Logs);
    }

    [Theory]
    [InlineData(MobilePlatform.Portal, "PortalUserInfo. User doesn't exist.")]
    [InlineData(MobilePlatform.SamsungStore, "SamsungUserInfo. User doesn't exist.")]
    public void Without_a_stored_user_the_callback_gets_none_before_the_call_returns(MobilePlatform platform, string message)
    {
        var userInfo = UserInfo(platform);
        var called = false;

        userInfo.GetLoggedInUser(user =>
        {
            // A null user is a normal answer here, so the separate flag is what proves that the
            // callback ran at all.
            Assert.Null(user);
            called = true;
        });

        Assert.True(called);
        Assert.False(userInfo.HasLoggedInUser);
        var record = Assert.Single(Logs);
        Assert.Equal((LogSeverity.Log, message, ErrorCode.None), (record.Type, record.Message, record.ErrorCode));
    }

    /// <summary>
    /// The row with -5 shows the two rules apart: HasLoggedInUser asks for a token and an id other
    /// than zero, while handing over a user asks for an id above zero. Code that sees
    /// HasLoggedInUser return true must still expect a null user.
    /// </summary>
    [Theory]
    [InlineData("42", "T", true, true)]
    [InlineData("-5", "T", true, false)]
    [InlineData("0", "T", false, false)]
    [InlineData("abc", "T", false, false)]
    [InlineData("42", "", false, false)]
    public void Signed_in_means_a_token_and_a_nonzero_id_while_a_user_needs_a_positive_one(string id, string token, bool signedIn, bool hasUser)
    {
        Preferences.SetString("101:UserId", id);
        Preferences.SetString("101:UserToken", token);
        var userInfo = UserInfo(MobilePlatform.Portal);
        UserGameInfo? user = null;

        userInfo.GetLoggedInUser(received => user = received);

        Assert.Equal(signedIn, userInfo.HasLoggedInUser);
        Assert.Equal(hasUser, user is not null);
    }

    [Fact]
    public void Portal_user_info_carries_the_stored_user_name()
    {
        Preferences.SetString("101:UserId", "42");
        Preferences.SetString("101:UserToken", "T");
        Preferences.SetString("101:UserName", "Aria");
        UserGameInfo? user = null;

        UserInfo(MobilePlatform.Portal).GetLoggedInUser(received => user = received);

        Assert.Equal("Aria", user!.UserName);
    }

    [Theory]
    [InlineData(MobilePlatform.Portal, "PortalUserInfo")]
    [InlineData(MobilePlatform.SamsungStore, "SamsungUserInfo")]
    public void Guest_sign_in_stores_the_account_and_hands_it_over_as_read_back(MobilePlatform platform, string name)
    {
        // A name is planted first to show that a guest sign-in writes the id and the token but
        // leaves the name key as it was.
        Preferences.SetString("101:UserName", "kept");
        var userInfo = UserInfo(platform);
        UserGameInfo? user = null;

        userInfo.LoginAsGuest(received => user = received);
        // The request is logged before any frame is pumped, so this single record is already there
        // when the call returns.
        Assert.Equal($"{name}. Request guest login from the server", Assert.Single(Logs).Message);
        PumpUntil(() => user is not null);

        var account = Assert.Single(Accounts.Accounts);
        Assert.Equal(platform.ToString(), account.SessionSource);
        // The invariant culture keeps the expected text free of local digits or signs, matching
        // what the storage parses later.
        Assert.Equal(account.Uid.ToString(System.Globalization.CultureInfo.InvariantCulture), Preferences.GetString("101:UserId"));
        Assert.Equal(account.AccessToken, Preferences.GetString("101:UserToken"));
        Assert.Equal("kept", Preferences.GetString("101:UserName"));
        Assert.Equal((account.Uid, account.AccessToken), (user!.Uid, user.AccessToken));

        // The service said the account is new, but no key keeps that flag.
        Assert.False(user.IsNewUser);
        Assert.True(userInfo.HasLoggedInUser);
    }

    /// <summary>
    /// Each answer lacks one thing, an id in the first and a token in the second. The keys are
    /// written before the result is judged, so the defective pair stays in the store and the read
    /// back finds no user.
    /// </summary>
    [Theory]
    [InlineData("{\"uid\":0,\"isNew\":true,\"token\":\"T\"}", "0", "T")]
    [InlineData("{\"uid\":42,\"isNew\":true,\"token\":\"\"}", "42", "")]
    public void A_sign_in_answer_without_a_usable_account_writes_the_keys_and_hands_over_none(string answer, string storedId, string storedToken)
    {
        Accounts.GuestSignInBody = answer;
        var userInfo = UserInfo(MobilePlatform.Portal);
        // Null is the expected result, so waiting on the user would never end. The flag marks that
        // the answer came.
        var answered = false;
        UserGameInfo? user = null;

        userInfo.LoginAsGuest(received =>
        {
            user = received;
            answered = true;
        });
        PumpUntil(() => answered);

        Assert.Null(user);
        Assert.Equal(storedId, Preferences.GetString("101:UserId"));
        Assert.Equal(storedToken, Preferences.GetString("101:UserToken"));
        Assert.Equal("PortalUserInfo. User doesn't exist.", Logs[^1].Message);
    }

    [Fact]
    public void A_sign_in_answered_with_an_empty_body_hands_over_none_and_stores_nothing()
    {
        Accounts.GuestSignInBody = string.Empty;
        var answered = false;
        // It starts as a real object so that the null below can only have come from the callback.
        UserGameInfo? user = new();

        UserInfo(MobilePlatform.Portal).LoginAsGuest(received =>
        {
            user = received;
            answered = true;
        });
        PumpUntil(() => answered);

        Assert.Null(user);
        // An empty body is handled apart from an answer with bad values: here the keys are not
        // written at all.
        Assert.False(Preferences.HasKey("101:UserId"));
    }

    [Fact]
    public void Aptoide_user_info_has_no_user_and_never_calls_back()
    {
        var userInfo = new AptoideUserInfo(new AptoideUserInfo.Params { LogCallback = Capture });
        var called = false;

        userInfo.LoginAsGuest(_ => called = true);
        userInfo.GetLoggedInUser(_ => called = true);
        // A few frames give a deferred callback the chance to appear before its absence is
        // asserted.
        World.RunFrames(3);

        Assert.False(called);
        Assert.False(userInfo.HasLoggedInUser);
        Assert.Equal(2, Logs.Count);
        Assert.All(Logs, record => Assert.Equal((LogSeverity.Error, "[AptoideUserInfo] Method not supported.", ErrorCode.NotSupported), (record.Type, record.Message, record.ErrorCode)));
        Assert.Empty(Accounts.Received);
    }

    [Fact]
    public void Tracking_data_is_standard_base64_of_compact_utf8_json()
    {
        // The accented letter is there because System.Text.Json escapes non-ASCII characters by
        // default. The expected text holds it as it is, so the serializer needs a less strict
        // encoder.
        var text = new TrackingDataDto { uid = "1", ht = "Portal", pht = 11, uniqueIdentifier = "é", locale = "French" }.ToString();

        Assert.Equal("{\"os\":\"android\",\"uid\":\"1\",\"networkId\":14,\"isNewUser\":false,\"ht\":\"Portal\",\"pht\":11,\"uniqueIdentifier\":\"é\",\"locale\":\"French\"}", DecodeBase64(text));
        // Standard base64 pads its output to a multiple of four characters, so a variant without
        // padding would fail for most lengths.
        Assert.Equal(0, text.Length % 4);
    }

    private IUserInfo UserInfo(MobilePlatform platform)
    {
        // Both addresses point to the local test server, so the billing address is never derived
        // from the platform and no request leaves the machine.
        var backend = new BackendClient(Capture, platform, new MobileSettings { Platform = platform, BackendUrl = BaseUrl, BillingUrl = BaseUrl });
        return platform == MobilePlatform.SamsungStore
            ? new SamsungUserInfo(new SamsungUserInfo.Params { GameId = GameId, LogCallback = Capture, Storage = _storage, Backend = backend, Platform = platform })
            : new PortalUserInfo(new PortalUserInfo.Params { Storage = _storage, Backend = backend, Platform = platform, GameId = GameId, LogCallback = Capture });
    }
}
