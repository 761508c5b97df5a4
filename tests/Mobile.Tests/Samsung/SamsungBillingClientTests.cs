/*
 * Checks how the Samsung billing client accepts, logs, sends and decodes requests, using the
 * server and log capture inherited from the base class. Tests that expect an exchange call
 * Checkout with a callback that fills a local variable, then pump until it is set and compare the
 * answer, the log line and the body the server received. The refusal tests expect an exception
 * straight from the call, and the decoding test reads JSON without a client.
 */
using Quillmark.Engine.Json;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Common.Backend.Billing.Samsung;
using Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;
using Quillmark.Mobile.Common.Backend.Billing.Samsung.Entities;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Platforms.Portal.Billing;

namespace Quillmark.Mobile.Tests.Samsung;

public sealed class SamsungBillingClientTests : SamsungBillingTest
{
    /// <summary>
    /// These values all satisfy the parameter type at compile time, null included, so only a check
    /// at run time can turn them down.
    /// </summary>
    public static TheoryData<IBillingRequest?> ForeignEnvelopes => new() { null, new PortalCheckoutRequest(), new PortalPricesRequest() };

    [Theory]
    [MemberData(nameof(ForeignEnvelopes))]
    public void Any_other_envelope_is_refused_before_anything_is_logged_or_sent(IBillingRequest? envelope)
    {
        var client = new SamsungBillingClient(BaseAddress.ToString());

        var error = Assert.Throws<InvalidOperationException>(() => client.Checkout(envelope!));

        Assert.Equal("[Samsung] wrong checkout method", error.Message);
        Assert.Empty(LogsSnapshot());
        Assert.Empty(Server.StartBodies);
    }

    [Fact]
    public void Prices_are_not_a_billing_server_request_on_galaxy_store_builds()
    {
        var client = new SamsungBillingClient(BaseAddress.ToString());

        // The argument is a request type that Checkout accepts, so the exception comes from the
        // operation and not from a foreign envelope.
        Assert.Throws<NotImplementedException>(() => client.GetPrices(new SamsungCheckoutStartRequest()));
    }

    [Fact]
    public void The_request_log_line_shows_the_address_and_the_body_with_the_app_key_masked()
    {
        // The trailing slash is cut here but kept in the other tests, and the expected address has
        // one slash before the path either way, so the client has to cope with both forms.
        var client = new SamsungBillingClient(BaseAddress.ToString().TrimEnd('/'));
        RequestResult<SamsungCheckoutStartedDto>? answer = null;
        // Only three fields are set. The expected log line shows the others at their defaults: 0
        // for segmentId, 27 for platformId and empty strings, not nulls, for the texts. It is
        // compared as a whole, so a new or reordered field changes it.
        var dto = new SamsungCheckoutUnitedStartDto { appKey = AppKey, userSocialId = "qm1234", unitedPriceId = 900 };
        Server.MapUnitedPrice(900, ItemId);

        client.Checkout(new SamsungCheckoutStartRequest { Dto = dto, Callback = result => answer = result, LogCallback = Capture });
        PumpUntil(() => answer is not null, "the start answer");

        var log = Assert.Single(LogsSnapshot());
        Assert.Equal((LogSeverity.Log, ErrorCode.None), (log.Type, log.ErrorCode));
        Assert.Equal(
            $"Send request {BaseAddress}purchases/start/v1, "
            + "{\"appKey\":\"***\",\"segmentId\":0,\"userSocialId\":\"qm1234\",\"sessionId\":\"\",\"userEmail\":\"\",\"platformId\":27,"
            + "\"buyClickId\":\"\",\"deviceUniqueId\":\"\",\"offerTitle\":\"\",\"customData\":\"\",\"unitedPriceId\":900}",
            log.Message);
        Assert.DoesNotContain(AppKey, log.Message, StringComparison.Ordinal);
        // Masking may touch only the logged text: the server must receive the real key, and the
        // caller's dto must still hold it afterwards.
        Assert.Contains("\"appKey\":\"" + AppKey + "\"", Assert.Single(Server.StartBodies), StringComparison.Ordinal);
        Assert.Equal(AppKey, dto.appKey);
        Assert.True(answer!.IsSuccess);
        Assert.Equal(ItemId, answer.Result!.productId);
        Assert.StartsWith("tx-", answer.Result.txId, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unset_app_key_is_sent_and_logged_as_empty()
    {
        var client = new SamsungBillingClient(BaseAddress.ToString());
        // The dto below leaves appKey unset, so the server's own key is cleared to match.
        Server.AppKey = null;
        RequestResult<SamsungCheckoutFinishedDto>? answer = null;

        client.Checkout(new SamsungCheckoutFinishRequest { Dto = new SamsungCheckoutFinishDto { userSocialId = "qm1" }, Callback = result => answer = result, LogCallback = Capture });
        PumpUntil(() => answer is not null, "the verification answer");

        // An unset key appears as an empty string and not as three asterisks, so the log still
        // tells a missing key from a masked one.
        Assert.Equal($"Send request {BaseAddress}purchases/callback/v1, {{\"appKey\":\"\",\"purchases\":[],\"userSocialId\":\"qm1\"}}", Assert.Single(LogsSnapshot()).Message);
        Assert.Empty(answer!.Result!.purchases!);
    }

    /// <summary>
    /// An absent list decodes to null, not to an empty list, so readers of purchases must allow for
    /// it. A verdict keeps its number: 7 comes through as the enum value 7 instead of failing the
    /// whole answer.
    /// </summary>
    [Theory]
    [InlineData("{}", null)]
    [InlineData("{\"purchases\":[{\"id\":\"P\",\"result\":7}]}", 7)]
    [InlineData("{\"purchases\":[{\"id\":\"P\",\"result\":2}]}", 2)]
    public void Verification_answers_decode_absent_lists_and_unknown_verdicts(string body, int? verdict)
    {
        var answer = PlainJson.Read<SamsungCheckoutFinishedDto>(body)!;

        if (verdict is null)
        {
            Assert.Null(answer.purchases);
        }
        else
        {
            Assert.Equal((SamsungPurchasedItemResult)verdict, Assert.Single(answer.purchases!).result);
        }
    }

    [Fact]
    public void A_failed_exchange_reaches_the_callback_named_after_the_client()
    {
        // Has to come before Checkout, since it sets the answer to the next start request.
        Server.ScriptNextStart(404, "no such route");
        var client = new SamsungBillingClient(BaseAddress.ToString());
        RequestResult<SamsungCheckoutStartedDto>? answer = null;

        client.Checkout(new SamsungCheckoutStartRequest { Dto = new SamsungCheckoutStartDto { priceId = 1 }, Callback = result => answer = result, LogCallback = Capture });
        PumpUntil(() => answer is not null, "the start answer");

        Assert.False(answer!.IsSuccess);
        // A 404 with a plain-text body still ends in the callback, as a failed result with the
        // Unknown code, not as an exception from Checkout.
        Assert.Equal(ErrorCode.Unknown, answer.ErrorCode);
        Assert.StartsWith("SamsungBillingClient. ", answer.Message, StringComparison.Ordinal);
    }
}
