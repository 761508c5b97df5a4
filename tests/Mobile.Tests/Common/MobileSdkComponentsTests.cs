/*
 * Checks which store's classes the SDK facade creates for each platform. The test initializes a
 * nested subclass that exposes the runtime types of the components, compares them with the
 * expected row, then initializes the same instance with another platform and expects the same
 * types again.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Aptoide;
using Quillmark.Mobile.Common.Backend.Billing.Samsung;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Platforms.Aptoide.Billing;
using Quillmark.Mobile.Platforms.Aptoide.Rate;
using Quillmark.Mobile.Platforms.Aptoide.User;
using Quillmark.Mobile.Platforms.Portal.Billing;
using Quillmark.Mobile.Platforms.Portal.Rate;
using Quillmark.Mobile.Platforms.Portal.User;
using Quillmark.Mobile.Platforms.Samsung.Billing;
using Quillmark.Mobile.Platforms.Samsung.Rate;
using Quillmark.Mobile.Platforms.Samsung.User;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common;

public sealed class MobileSdkComponentsTests : ServicesTest
{
    /// <summary>
    /// Default, Portal and BlueStacks share one set of classes; SamsungStore and Aptoide each have
    /// their own.
    /// </summary>
    [Theory]
    [InlineData(MobilePlatform.Default, typeof(PortalUserInfo), typeof(PortalBilling), typeof(PortalRateDialog), typeof(PortalBillingClient))]
    [InlineData(MobilePlatform.Portal, typeof(PortalUserInfo), typeof(PortalBilling), typeof(PortalRateDialog), typeof(PortalBillingClient))]
    [InlineData(MobilePlatform.BlueStacks, typeof(PortalUserInfo), typeof(PortalBilling), typeof(PortalRateDialog), typeof(PortalBillingClient))]
    [InlineData(MobilePlatform.SamsungStore, typeof(SamsungUserInfo), typeof(SamsungBilling), typeof(SamsungRateDialog), typeof(SamsungBillingClient))]
    [InlineData(MobilePlatform.Aptoide, typeof(AptoideUserInfo), typeof(AptoideBilling), typeof(AptoideRateDialog), typeof(AptoideBillingClient))]
    public void Each_platform_gets_the_user_info_billing_rate_dialog_and_billing_client_of_its_store(
        MobilePlatform platform, Type userInfo, Type billing, Type rateDialog, Type billingClient)
    {
        var sdk = new ComponentsProbe(World.CreateObject("ProbeRoot"));
        sdk.Initialize(settings =>
        {
            settings.GameId = GameId;
            settings.Platform = platform;
            settings.BackendUrl = BaseUrl;
            // Set for each row because BlueStacks has no billing address to fall back on, and
            // Initialize would end with a KeyNotFoundException.
            settings.BillingUrl = BaseUrl;
        });

        Assert.Equal((userInfo, billing, rateDialog, billingClient), sdk.ComponentTypes());

        // Components made anew after a second Initialize are still those of the first platform.
        sdk.Initialize(settings =>
        {
            settings.GameId = GameId;
            // Picks a platform that differs from the first in each row: Aptoide changes to
            // SamsungStore, the others to Aptoide.
            settings.Platform = platform == MobilePlatform.Aptoide ? MobilePlatform.SamsungStore : MobilePlatform.Aptoide;
            settings.BackendUrl = BaseUrl;
            settings.BillingUrl = BaseUrl;
        });

        Assert.Equal((userInfo, billing, rateDialog, billingClient), sdk.ComponentTypes());
    }

    /// <summary>The facade with its components in view.</summary>
    private sealed class ComponentsProbe(SceneObject root) : MobileSdk(root)
    {
        /// <summary>
        /// GetType gives the class behind each declared type. Reading the properties also makes the
        /// components that Initialize has forgotten, so a call after Initialize looks at new ones.
        /// </summary>
        public (Type UserInfo, Type Billing, Type RateDialog, Type BillingClient) ComponentTypes() =>
            (UserInfo.GetType(), Billing.GetType(), RateDialog.GetType(), Backend.BillingClient.GetType());
    }
}
