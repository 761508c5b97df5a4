using System.Text.Json;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Extensions;
using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Tests;

public sealed class SchemaTests
{
    private static readonly string[] _localNotificationKeys = ["i", "s", "t", "m", "cs", "ds", "g", "au", "b", "cn", "nt", "sto"];
    private static readonly string[] _checkoutKeys = ["portalGameId", "appId", "segmentId", "customData", "packTitle", "clientType", "sessionId", "buyClickId", "upsell", "trackingData"];

    public static TheoryData<string, object, string[]> RequestRecords => new()
    {
        { "user info", new GetUserGameInfoInput(), ["portalGameId"] },
        { "prices", new GetPricesInput(), ["portalGameId"] },
        { "clear", new ClearNotificationsInput(), ["portalGameId"] },
        { "invitation", new UserInvitationInput(), ["portalGameId"] },
        { "schedule one", new ScheduleNotificationInput(), [.. _localNotificationKeys, "portalGameId"] },
        { "schedule many", new ScheduleNotificationsInput(), ["portalGameId", "n"] },
        { "cancel", new CancelNotificationInput(), ["portalGameId", "i"] },
        { "interaction", new UserInteractionInput(), ["userIds", "interactionId", "portalGameId"] },
        { "security", new OpenSecuritySettingsInput(), ["portalGameId", "trackingData"] },
        { "sign-in", new UserSignInCompleteInput(), ["portalGameId", "clientUserId", "clientLocale", "newUser", "inGameName", "inGameAvatar"] },
        { "checkout by united id", new NewCheckoutInput(new CheckoutInput { UnitedPriceId = 9, PricePackId = 7 }), [.. _checkoutKeys, "unitedPriceId"] },
        { "checkout by price pack id", new DeprecatedCheckoutInput(new CheckoutInput { PricePackId = 7 }), [.. _checkoutKeys, "pricePackId"] },
        { "the host's checkout record", new CheckoutInput { UnitedPriceId = 9, PricePackId = 7 }, _checkoutKeys },
        { "upsell", new UpsellCheckoutInput(), ["upsellPackTitle", "upsellPriceId", "regularPackItems", "upsellPackItems", "upsellCustomData"] },
        { "pack item", new PackItem(), ["key", "name", "quantity", "image"] },
    };

    [Theory]
    [MemberData(nameof(RequestRecords))]
    public void Request_records_write_every_key_in_declaration_order(string what, object record, string[] keys)
    {
        using var document = JsonDocument.Parse(PlainJson.Write(record));
        Assert.True(keys.SequenceEqual(document.RootElement.EnumerateObject().Select(p => p.Name)), what + ": " + PlainJson.Write(record));
    }

    [Fact]
    public void A_schedule_notification_writes_absent_texts_and_buttons_as_empty_and_the_game_id_last()
    {
        var record = new ScheduleNotificationInput { Id = 3, WithSound = true, Title = "Ready", PortalGameId = 12 };
        Assert.Equal(
            "{\"i\":3,\"s\":1,\"t\":\"Ready\",\"m\":\"\",\"cs\":\"\",\"ds\":0,\"g\":\"\",\"au\":\"\",\"b\":[],\"cn\":\"\",\"nt\":0,\"sto\":\"\",\"portalGameId\":12}",
            PlainJson.Write(record));
    }

    [Fact]
    public void A_checkout_without_upsell_or_tracking_text_writes_their_defaults()
    {
        var json = PlainJson.Write(new NewCheckoutInput(new CheckoutInput { UnitedPriceId = 9, ClientType = ClientType.Desktop, AppId = "app" }));
        Assert.Equal(
            "{\"portalGameId\":0,\"appId\":\"app\",\"segmentId\":0,\"customData\":\"\",\"packTitle\":\"\",\"clientType\":5,\"sessionId\":\"\",\"buyClickId\":\"\","
            + "\"upsell\":{\"upsellPackTitle\":\"\",\"upsellPriceId\":0,\"regularPackItems\":[],\"upsellPackItems\":[],\"upsellCustomData\":\"\"},"
            + "\"trackingData\":\"\",\"unitedPriceId\":9}",
            json);
    }

    [Fact]
    public void The_wire_forms_copy_the_input_and_share_its_upsell()
    {
        var upsell = new UpsellCheckoutInput { UpsellPackTitle = "More", RegularPackItems = [new PackItem { Key = "gem", Quanity = 5 }] };
        var input = new CheckoutInput
        {
            PortalGameId = 4, AppId = "a", SegmentId = 2, CustomData = "{}", PackTitle = "Pack", ClientType = ClientType.Desktop,
            SessionId = "s", BuyClickId = "c", Upsell = upsell, TrackingData = "t", PricePackId = 7, UnitedPriceId = 9,
        };

        var byUnited = new NewCheckoutInput(input);
        var byPack = new DeprecatedCheckoutInput(input);

        Assert.Same(upsell, byUnited.Upsell);
        Assert.Same(upsell, byPack.Upsell);
        Assert.Null(byUnited.UnitedPriceId);
        Assert.Null(byUnited.PricePackId);
        var united = PlainJson.Write(byUnited);
        var pack = PlainJson.Write(byPack);
        Assert.EndsWith(",\"trackingData\":\"t\",\"unitedPriceId\":9}", united, StringComparison.Ordinal);
        Assert.EndsWith(",\"trackingData\":\"t\",\"pricePackId\":7}", pack, StringComparison.Ordinal);
        Assert.DoesNotContain("pricePackId", united, StringComparison.Ordinal);
        Assert.Equal(united[..united.LastIndexOf(',')], pack[..pack.LastIndexOf(',')]);
        Assert.Contains("\"regularPackItems\":[{\"key\":\"gem\",\"name\":\"\",\"quantity\":5,\"image\":\"\"}]", united, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wire_form_needs_its_price_id()
    {
        Assert.Throws<InvalidOperationException>(() => new NewCheckoutInput(new CheckoutInput { PricePackId = 7 }));
        Assert.Throws<InvalidOperationException>(() => new DeprecatedCheckoutInput(new CheckoutInput { UnitedPriceId = 9 }));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Booleans_travel_as_one_and_zero(bool value, int number)
    {
        Assert.Equal(number, value.SerializeToInt());
        Assert.Equal(value, number.DeserializeToBool());
        Assert.Contains("\"s\":" + number, PlainJson.Write(new LocalNotification { WithSound = value }), StringComparison.Ordinal);
        Assert.Contains("\"newUser\":" + number, PlainJson.Write(new UserSignInCompleteInput { IsNewUser = value }), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Only_zero_and_one_read_as_booleans(int number)
    {
        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => number.DeserializeToBool());
        Assert.Equal("Serialization. Only 0 or 1 can be cast to bool!", failure.Message);

        var notification = PlainJson.Read<LocalNotification>("{\"s\":" + number + "}", PlainJsonReading.Launcher)!;
        Assert.Throws<ArgumentOutOfRangeException>(() => notification.WithSound);
    }

    [Theory]
    [InlineData("{\"uid\":\"12\"}", "uid:12|Email:")]
    [InlineData("{\"uid\":\"12\",\"email\":\"a@b.example\"}", "uid:12|Email:a@b.example")]
    [InlineData("{}", "uid:|Email:")]
    public void The_user_record_reads_as_uid_and_email(string json, string text)
    {
        Assert.Equal(text, PlainJson.Read<GetUserGameInfoOutput>(json, PlainJsonReading.Launcher)!.ToString());
    }

    [Fact]
    public void The_user_record_reads_every_key()
    {
        var user = PlainJson.Read<GetUserGameInfoOutput>(
            "{\"uid\":\"1\",\"name\":\"n\",\"email\":\"e\",\"f\":[\"2\",\"3\"],\"q\":\"q\",\"pic\":\"p\",\"locale\":\"l\",\"referrer\":\"r\",\"lp\":\"lp\","
            + "\"access_token\":\"at\",\"currency\":\"c\",\"country\":\"co\",\"uniqueIdentifier\":\"u\",\"usi\":\"us\",\"gci\":\"g\",\"td\":\"td\",\"ht\":\"ht\","
            + "\"pht\":4,\"v\":\"v\",\"bv\":\"bv\",\"fbid\":\"fb\",\"facebook_access_token\":\"fat\",\"gid\":9,\"unknown\":1}",
            PlainJsonReading.Launcher)!;

        Assert.Equal(
            "1,n,e,q,p,l,r,lp,at,c,co,u,us,g,td,ht,v,bv,fb,fat",
            string.Join(",", new[] { user.Uid, user.Name, user.Email, user.UrlParams, user.AvatarUrl, user.Locale, user.Referrer, user.LandingPage, user.AccessToken, user.Currency, user.Country, user.UniqueIdentifier, user.UnbotifySessionId, user.GoogleAnalyticsId, user.TrackingData, user.HostType, user.Version, user.BuildVersion, user.FacebookUserId, user.FacebookAccessToken }));
        Assert.Equal<string>(["2", "3"], user.FriendsIds!);
        Assert.Equal(4, user.PortalHostType);
        Assert.Equal(9, user.GameId);
    }

    [Fact]
    public void Replies_without_their_records_read_as_defaults()
    {
        var checkout = PlainJson.Read<CheckoutOutput>("{}", PlainJsonReading.Launcher)!;
        Assert.NotNull(checkout.Result);
        Assert.False(checkout.Result!.IsSuccess);
        Assert.True(string.IsNullOrEmpty(checkout.Result.BankUrl));

        var checkoutFull = PlainJson.Read<CheckoutOutput>("{\"result\":{\"isSuccess\":true,\"bankUrl\":\"https://bank.example/p\"}}", PlainJsonReading.Launcher)!;
        Assert.True(checkoutFull.Result!.IsSuccess);
        Assert.Equal("https://bank.example/p", checkoutFull.Result.BankUrl);

        var user = PlainJson.Read<GetUserGameInfoOutput>("{}", PlainJsonReading.Launcher)!;
        Assert.Empty(user.FriendsIds!);
    }

    [Fact]
    public void Interaction_input_writes_the_user_ids_as_an_array_first()
    {
        Assert.Equal(
            "{\"userIds\":[5,7],\"interactionId\":3,\"portalGameId\":1}",
            PlainJson.Write(new UserInteractionInput { UserIds = [5, 7], Interaction = 3, PortalGameId = 1 }));
    }

    [Fact]
    public void Client_type_desktop_is_web_and_webgl_together()
    {
        Assert.Equal(ClientType.Web | ClientType.WebGL, ClientType.Desktop);
        Assert.Equal(5, (int)ClientType.Desktop);
    }
}
