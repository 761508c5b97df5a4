/*
 * Drives the initialized facade into failures and checks what the host sees of them: an error
 * record in the log or one failed result, never an exception. Each test initializes through
 * InitializePortal, subscribes Capture to Sdk.Log, makes one call and compares the captured
 * records.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common;

/// <summary>The facade's calls when the device or the host's handlers fail under them.</summary>
public sealed class FacadeFaultTests : ServicesTest
{
    [Fact]
    public void A_rate_link_that_the_device_cannot_open_is_an_error_record_not_an_exception_for_the_host()
    {
        Application.Identifier = "com.quillmark.saga";
        Application.UrlHandler = static url => throw new InvalidOperationException("No activity found to handle " + url);
        InitializePortal(platform: MobilePlatform.SamsungStore);
        Sdk.Log += Capture;

        var thrown = Record.Exception(Sdk.ShowRateDialog);

        Assert.Null(thrown);
        // Only records of severity Error are counted, so other log lines may accompany the
        // failure. The message must hold both the link and the device's own reason.
        var failure = Assert.Single(LogsSnapshot(), static record => record.Type == LogSeverity.Error);
        Assert.Equal(ErrorCode.NotSupported, failure.ErrorCode);
        Assert.Contains("samsungapps://AppRating/com.quillmark.saga", failure.Message, StringComparison.Ordinal);
        Assert.Contains("No activity found", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_checkout_that_needs_a_user_on_a_build_without_users_fails_as_unauthorized_once_without_billing()
    {
        // An Aptoide build whose host asks for the SDK's user: its user info has no users and never answers.
        InitializePortal(settings => settings.AuthType = AuthType.SdkAuth, MobilePlatform.Aptoide);
        Sdk.Log += Capture;
        var results = new List<CheckoutResult>();

        Sdk.Checkout(new Product { PriceId = 101 }, results.Add);
        // The frames run on past the first answer, so a second callback would land in results and
        // fail the Single check.
        World.RunFrames(5);

        var result = Assert.Single(results);
        Assert.Equal((false, "user unauthorized", ErrorCode.Unauthorized), (result.IsSuccess, result.Message, result.ErrorCode));
        // The full list is compared in order: the user info's refusal first, then the failed
        // checkout. A record from any billing step would make it longer.
        Assert.Equal(
            [("[AptoideUserInfo] Method not supported.", ErrorCode.NotSupported), ("user unauthorized", ErrorCode.Unauthorized)],
            LogsSnapshot().Select(record => (record.Message, record.ErrorCode)));
    }
}
