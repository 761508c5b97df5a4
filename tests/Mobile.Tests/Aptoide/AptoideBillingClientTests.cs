/*
 * Checks AptoideBillingClient against a local billing server, from the JSON it sends to the result
 * and log line it hands back. Start and Verify wrap the two checkout requests: each creates a
 * client, sends one body, waits for the callback and returns its result, while Capture collects
 * the log. The tests then compare that result with the bodies the server recorded. Purchases come
 * from Store, which signs them, so the server's signature check takes part in the verdicts.
 */
using System.Text.Json;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Common.Backend.Billing.Aptoide;
using Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;
using Quillmark.Mobile.Common.Backend.Billing.Aptoide.Entities;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Platforms.Aptoide.Billing;
using Quillmark.Services.Aptoide;

namespace Quillmark.Mobile.Tests.Aptoide;

public sealed class AptoideBillingClientTests : AptoideTest
{
    /// <summary>
    /// The order counts: the sent body is compared as a sequence, these names first and the
    /// variant's own names after them. A property that is added, dropped or moved fails the test.
    /// </summary>
    private static readonly string[] BaseKeys =
        ["appKey", "segmentId", "userSocialId", "sessionId", "userEmail", "platformId", "buyClickId", "deviceUniqueId", "offerTitle", "customData"];

    /// <summary>
    /// Returns the top-level property names in the order they were written. The names are copied
    /// into an array before the document is disposed, since a lazy sequence would read it too late.
    /// </summary>
    private static string[] Keys(string json)
    {
        using var document = JsonDocument.Parse(json);
        return [.. document.RootElement.EnumerateObject().Select(property => property.Name)];
    }

    /// <summary>
    /// Await turns the callback into a return value. Capture receives the client's log entries,
    /// which tests read back through LogsSnapshot.
    /// </summary>
    private RequestResult<AptoideCheckoutStartedDto> Start(AptoideCheckoutStartDtoBase body)
    {
        var client = CreateClient();
        return Await<RequestResult<AptoideCheckoutStartedDto>>(callback =>
            client.Checkout(new AptoideCheckoutStartRequest { Dto = body, Callback = callback, LogCallback = Capture }));
    }

    private RequestResult<AptoideCheckoutFinishedDto> Verify(AptoideCheckoutFinishDto body)
    {
        var client = CreateClient();
        return Await<RequestResult<AptoideCheckoutFinishedDto>>(callback =>
            client.Checkout(new AptoideCheckoutFinishRequest { Dto = body, Callback = callback, LogCallback = Capture }));
    }

    /// <summary>
    /// The first row has both price ids and sends only priceId, so it wins over unitedPriceId. A
    /// portal id of null or "" picks the variant without portalSocialId. The price key must stay
    /// first in addedKeys, because the last assertion reads it by index.
    /// </summary>
    [Theory]
    [InlineData(11, 21, null, typeof(AptoideCheckoutStartDto), new[] { "priceId" })]
    [InlineData(11, null, "9001", typeof(AptoideCheckoutPortalStartDto), new[] { "priceId", "portalSocialId" })]
    [InlineData(null, 21, "", typeof(AptoideCheckoutUnitedStartDto), new[] { "unitedPriceId" })]
    [InlineData(null, 21, "9001", typeof(AptoideCheckoutUnitedPortalStartDto), new[] { "unitedPriceId", "portalSocialId" })]
    public void The_start_variant_follows_the_price_ids_and_the_portal_social_id(int? priceId, int? unitedPriceId, string? portalSocialId, Type variant, string[] addedKeys)
    {
        var identity = new GameUserInfo { UserSocialId = "player-7", PortalSocialId = portalSocialId };
        var product = new Product { PriceId = priceId, UnitedPriceId = unitedPriceId, SegmentId = 3, PackTitle = "Gems", BuyClickId = "click-1" };

        // Create returns null for a product with no price id. Each row here has at least one,
        // which is why the null check is waived.
        var body = AptoideCheckoutStartDtoBase.Create(AppKey, AptoideBilling.AptoideBillingPlatformId, identity, product, "device-1")!;
        var answer = Start(body);

        Assert.IsType(variant, body);
        Assert.True(answer.IsSuccess, answer.Message);
        Assert.Equal("gems_small", answer.Result!.productId);
        Assert.StartsWith("tx-", answer.Result.txId, StringComparison.Ordinal);
        var sent = Assert.Single(Server.StartBodies);
        Assert.Equal([.. BaseKeys, .. addedKeys], Keys(sent));
        using var json = JsonDocument.Parse(sent);
        // Neither value was set on the identity, yet both keys are sent with an empty text instead
        // of being left out.
        Assert.Equal("", json.RootElement.GetProperty("sessionId").GetString());
        Assert.Equal("", json.RootElement.GetProperty("userEmail").GetString());
        // Written as a number on purpose of comparison: the body was built from
        // AptoideBillingPlatformId, so a change to that constant shows up here.
        Assert.Equal(28, json.RootElement.GetProperty("platformId").GetInt32());
        Assert.Equal("player-7", json.RootElement.GetProperty("userSocialId").GetString());
        // Repeats the precedence of the variants: with 11 and 21 both given, the number sent must
        // be 11.
        Assert.Equal(priceId ?? unitedPriceId, json.RootElement.GetProperty(addedKeys[0]).GetInt32());
    }

    /// <summary>
    /// With neither price id there is no variant to choose, so callers must handle a null body
    /// before sending.
    /// </summary>
    [Fact]
    public void A_product_without_any_price_id_makes_no_start_body()
    {
        var body = AptoideCheckoutStartDtoBase.Create(AppKey, 28, new GameUserInfo(), new Product(), "device-1");

        Assert.Null(body);
    }

    [Fact]
    public void A_verify_request_sends_the_purchases_in_order_and_logs_them_masked()
    {
        var first = Store.AddPurchase("gems_small", "{\"txId\":\"a\"}");
        var second = Store.AddPurchase("gems_big", "{\"txId\":\"b\"}");
        // Only the portal id is set on the identity, and the body then carries just appKey,
        // purchases and portalSocialId, in that order.
        var body = AptoideCheckoutFinishDto.Create(AppKey, new GameUserInfo { PortalSocialId = "9001" },
            [new AptoidePurchaseItemDto { originalJson = first.OriginalJson, signature = first.Signature }, new AptoidePurchaseItemDto { originalJson = second.OriginalJson, signature = second.Signature }]);

        Verify(body);

        var sent = Assert.Single(Server.ProcessBodies);
        Assert.Equal(["appKey", "purchases", "portalSocialId"], Keys(sent));
        using var json = JsonDocument.Parse(sent);
        // Compares the texts after parsing, so each purchase must arrive character for character.
        // The signature covers exactly this text, and any reformatting on the way would invalidate
        // it.
        Assert.Equal([first.OriginalJson, second.OriginalJson], json.RootElement.GetProperty("purchases").EnumerateArray().Select(item => item.GetProperty("originalJson").GetString()));
        // A successful request leaves one entry, the line for the request itself; the answer adds
        // none.
        var log = Assert.Single(LogsSnapshot());
        Assert.Equal((LogSeverity.Log, ErrorCode.None), (log.Type, log.ErrorCode));
        // The prefix pins the masking of the key and of the whole first purchase. The checks after
        // it search the full line for the real values, including the token, which sits inside the
        // masked originalJson.
        Assert.StartsWith("Send request " + ServerAddress + "purchases/process/v1, {\"appKey\":\"***\",\"purchases\":[{\"originalJson\":\"***\",\"signature\":\"***\"},", log.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(AppKey, log.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(first.Signature, log.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(first.Token, log.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers both ways a signature can fail: a genuine signature over changed text, and genuine
    /// text with an empty signature. Each entry gets its own verdict, and the request as a whole is
    /// still answered.
    /// </summary>
    [Fact]
    public void The_server_rejects_a_purchase_whose_text_was_changed_after_signing()
    {
        var purchase = Store.AddPurchase("gems_small", "{\"txId\":\"a\"}");
        var forged = purchase.OriginalJson.Replace("gems_small", "gems_big", StringComparison.Ordinal);

        var answer = Verify(AptoideCheckoutFinishDto.Create(AppKey, new GameUserInfo(),
            [new AptoidePurchaseItemDto { originalJson = forged, signature = purchase.Signature }, new AptoidePurchaseItemDto { originalJson = purchase.OriginalJson, signature = "" }]));

        Assert.Equal([AptoidePurchasedItemResult.InvalidSignature, AptoidePurchasedItemResult.InvalidSignature], answer.Result!.purchases!.Select(verdict => verdict.result));
    }

    /// <summary>
    /// Sends four entries in one request and expects one verdict for each, in the order sent.
    /// </summary>
    [Fact]
    public void The_server_grants_a_started_purchase_once_and_answers_its_token()
    {
        // Price 12 starts a transaction for gems_big. The server links the returned txId to that
        // product, which the later entries rely on.
        var started = Start(AptoideCheckoutStartDtoBase.Create(AppKey, 28, new GameUserInfo(), new Product { PriceId = 12 }, "d")!).Result!;
        var purchase = Store.AddPurchase(started.productId!, "{\"txId\":\"" + started.txId + "\"}");
        var stranger = Store.AddPurchase("gems_small", "{\"txId\":\"tx-unknown\"}");
        // Uses the valid txId with gems_small instead of gems_big. The transaction has already
        // been granted by the time this entry is judged, yet the verdict is IncorrectProductId and
        // not Duplicate.
        var wrongItem = Store.AddPurchase("gems_small", "{\"txId\":\"" + started.txId + "\"}");
        var item = new AptoidePurchaseItemDto { originalJson = purchase.OriginalJson, signature = purchase.Signature };

        var answer = Verify(AptoideCheckoutFinishDto.Create(AppKey, new GameUserInfo(),
        [
            item,
            item,
            new AptoidePurchaseItemDto { originalJson = stranger.OriginalJson, signature = stranger.Signature },
            new AptoidePurchaseItemDto { originalJson = wrongItem.OriginalJson, signature = wrongItem.Signature },
        ]));

        Assert.Equal(
            [AptoidePurchasedItemResult.Success, AptoidePurchasedItemResult.Duplicate, AptoidePurchasedItemResult.BillingPurchaseNotFound, AptoidePurchasedItemResult.IncorrectProductId],
            answer.Result!.purchases!.Select(verdict => verdict.result));
        Assert.Equal(purchase.Token, answer.Result.purchases![0].purchaseToken);
    }

    /// <summary>
    /// An envelope of the wrong type and a null one end in the same ArgumentException.
    /// Assert.Throws wants that exact type, so an ArgumentNullException for the null case would
    /// fail the test.
    /// </summary>
    [Fact]
    public void Envelopes_of_another_kind_are_refused_before_anything_is_logged_or_sent()
    {
        var client = CreateClient();

        var wrong = Assert.Throws<ArgumentException>(() => client.Checkout(new OtherEnvelope()));
        var none = Assert.Throws<ArgumentException>(() => client.Checkout(null!));

        Assert.Equal("[Aptoide] wrong checkout method", wrong.Message);
        Assert.Equal("[Aptoide] wrong checkout method", none.Message);
        // Price queries are not offered by this client, so even a valid checkout envelope is
        // turned down.
        Assert.Throws<NotImplementedException>(() => client.GetPrices(new AptoideCheckoutStartRequest()));
        Assert.Empty(LogsSnapshot());
        Assert.Empty(Server.StartBodies);
    }

    /// <summary>
    /// A status of 500 must come back through the callback as a failed result with ServerInternal,
    /// not as an exception thrown at the caller.
    /// </summary>
    [Fact]
    public void A_failing_server_reaches_the_callback_as_the_transport_failure_of_this_client()
    {
        Server.StartFailureStatus = 500;

        var answer = Start(AptoideCheckoutStartDtoBase.Create(AppKey, 28, new GameUserInfo(), new Product { PriceId = 11 }, "d")!);

        Assert.False(answer.IsSuccess);
        Assert.Equal(ErrorCode.ServerInternal, answer.ErrorCode);
        // The text joins the client's name, the status, the full address and the server's own
        // message. It is compared whole, including the line break at the end.
        Assert.Equal($"AptoideBillingClient. Message: InternalServerError: {ServerAddress}purchases/start/v1, billing server failure\nStatus Code: InternalServerError\n", answer.Message);
    }

    /// <summary>
    /// The billing routes may sit below a path on a shared host, so the client must append its own
    /// path to the given address without losing that part.
    /// </summary>
    [Fact]
    public void A_billing_address_with_a_path_base_reaches_a_server_mapped_below_it()
    {
        // A second host serves the same Server object under /aptoide/. The client is built by hand
        // because the Start helper creates its own, and the request goes without a LogCallback,
        // which is therefore optional.
        using var shared = Quillmark.Services.Hosting.StandInServer.Start(app => app.MapAptoideBilling(Server, "/aptoide/"));
        var client = new AptoideBillingClient(shared.BaseAddress + "aptoide/");

        var answer = Await<RequestResult<AptoideCheckoutStartedDto>>(callback => client.Checkout(new AptoideCheckoutStartRequest
        {
            Dto = AptoideCheckoutStartDtoBase.Create(AppKey, 28, new GameUserInfo(), new Product { PriceId = 12 }, "d"),
            Callback = callback,
        }));

        Assert.True(answer.IsSuccess, answer.Message);
        Assert.Equal("gems_big", answer.Result!.productId);
    }

    /// <summary>
    /// Satisfies the interface, so the call compiles and the refusal can come only from the
    /// client's check at run time.
    /// </summary>
    private sealed class OtherEnvelope : IBillingRequest;
}
