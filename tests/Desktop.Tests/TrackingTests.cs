using System.Text.Json;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Tests.Support;
using Quillmark.Desktop.Tracking;
using Quillmark.Engine;

namespace Quillmark.Desktop.Tests;

public sealed class TrackingTests : BridgeTest
{
    public TrackingTests()
    {
        StartPeer().ServeLauncherMethods();
        InitializeWithCollector();
        World.RunFrames(1);
    }

    private static CheckoutInput Pack(int? pricePackId, int? unitedPriceId) => new()
    {
        PricePackId = pricePackId,
        UnitedPriceId = unitedPriceId,
        BuyClickId = "click-7",
        TrackingData = "{\"source\":\"shop\"}",
    };

    private void LoadPrices(string json)
    {
        Peer.Replies.Prices = json;
        var handler = new RecordingHandler<List<GetPricesOutput>>();
        Bridge.GetPrices(handler);
        Eventually(() => handler.Has("OnOk"), "the prices");
    }

    private JsonElement CheckoutEvent()
    {
        Frames(() => Collected.At("/api/billingflow").Count == 1, "the billing-flow event");
        var collected = Collected.At("/api/billingflow")[0];
        Assert.StartsWith("application/json", collected.ContentType, StringComparison.Ordinal);
        return JsonDocument.Parse(collected.Body).RootElement.Clone();
    }

    [Fact]
    public void A_checkout_before_any_price_reply_sends_no_event()
    {
        Bridge.Checkout(Pack(1, null), null);
        SettleTracking();
        Assert.Empty(Collected.Events);
    }

    [Fact]
    public void A_checkout_by_price_pack_id_matches_the_first_entry_with_that_id()
    {
        Preferences.SetString(TrackingDataStorage.UserIdKey, "12");
        LoadPrices("[{\"id\":7,\"uid\":70,\"amount\":1.5,\"currency\":\"EUR\"},{\"id\":8,\"uid\":7,\"amount\":2.5,\"currency\":\"USD\"}]");

        Bridge.Checkout(Pack(7, null), null);

        var body = CheckoutEvent();
        Assert.Equal(
            ["LogType", "OriginalAmount", "OriginalCurrencyId", "ClickId", "CorvaneId", "GameId", "CustomTrackingData", "PriceId", "UnitedPriceId"],
            body.EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, body.GetProperty("LogType").GetInt32());
        Assert.Equal(1.5, body.GetProperty("OriginalAmount").GetDouble());
        Assert.Equal("EUR", body.GetProperty("OriginalCurrencyId").GetString());
        Assert.Equal("click-7", body.GetProperty("ClickId").GetString());
        Assert.Equal(12, body.GetProperty("CorvaneId").GetInt64());
        Assert.Equal(GameId, body.GetProperty("GameId").GetInt64());
        Assert.Equal("{\"source\":\"shop\"}", body.GetProperty("CustomTrackingData").GetString());
        Assert.Equal(7, body.GetProperty("PriceId").GetInt32());
        Assert.Equal(0, body.GetProperty("UnitedPriceId").GetInt32());
    }

    [Fact]
    public void A_checkout_by_united_id_alone_matches_a_later_entry_by_its_uid()
    {
        LoadPrices("[{\"id\":7,\"uid\":70,\"amount\":1.5,\"currency\":\"EUR\"},{\"id\":8,\"uid\":7,\"amount\":2.5,\"currency\":\"USD\"}]");

        Bridge.Checkout(Pack(null, 7), null);

        var body = CheckoutEvent();
        Assert.Equal(2.5, body.GetProperty("OriginalAmount").GetDouble());
        Assert.Equal(0, body.GetProperty("PriceId").GetInt32());
        Assert.Equal(7, body.GetProperty("UnitedPriceId").GetInt32());
        Assert.Equal(0, body.GetProperty("CorvaneId").GetInt64());
    }

    [Fact]
    public void A_checkout_with_both_ids_sends_only_the_united_one_on_the_link_but_both_in_the_event()
    {
        LoadPrices("[{\"id\":7,\"uid\":9,\"amount\":3,\"currency\":\"USD\"}]");

        Bridge.Checkout(Pack(7, 9), null);

        var body = CheckoutEvent();
        Assert.Equal(7, body.GetProperty("PriceId").GetInt32());
        Assert.Equal(9, body.GetProperty("UnitedPriceId").GetInt32());
        Eventually(() => Peer.RequestsOf("checkout").Count == 1, "the checkout");
        Assert.DoesNotContain("pricePackId", Peer.RequestsOf("checkout")[0].Data, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_price_list_replaces_the_saved_one_and_later_checkouts_send_nothing()
    {
        LoadPrices("[{\"id\":7,\"uid\":9,\"amount\":3,\"currency\":\"USD\"}]");
        LoadPrices("[]");

        Bridge.Checkout(Pack(7, 9), null);

        SettleTracking();
        Assert.Empty(Collected.Events);
    }

    [Fact]
    public void A_checkout_whose_price_is_not_listed_sends_nothing()
    {
        LoadPrices("[{\"id\":7,\"uid\":9,\"amount\":3,\"currency\":\"USD\"}]");
        Bridge.Checkout(Pack(8, 10), null);
        SettleTracking();
        Assert.Empty(Collected.Events);
    }

    [Theory]
    [InlineData("12", 12L)]
    [InlineData(" 12 ", 12L)]
    [InlineData("+5", 5L)]
    [InlineData("-3", -3L)]
    [InlineData("", 0L)]
    [InlineData("abc", 0L)]
    [InlineData("99999999999999999999", 0L)]
    [InlineData(null, 0L)]
    public void The_stored_user_id_reads_as_a_number_or_zero(string? stored, long expected)
    {
        if (stored is not null)
        {
            Preferences.SetString(TrackingDataStorage.UserIdKey, stored);
        }

        Assert.Equal(expected, TrackingDataStorage.ReadUserId());
    }

    [Fact]
    public void Saving_the_user_id_writes_the_preferences_file_at_once()
    {
        var path = Path.Combine(Path.GetTempPath(), "qm-desktop-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            Preferences.UseFile(path);
            TrackingDataStorage.SaveUserId("31");
            Assert.Contains("\"31\"", File.ReadAllText(path), StringComparison.Ordinal);
        }
        finally
        {
            Preferences.UseMemory();
            File.Delete(path);
        }
    }

    [Fact]
    public void Without_a_saved_list_get_price_fails()
    {
        TrackingDataStorage.ForgetPrices();
        Assert.Throws<InvalidOperationException>(() => TrackingDataStorage.GetPrice(1, null));
    }
}
