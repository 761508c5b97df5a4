using System.Reflection;
using Quillmark.Engine;
using Quillmark.Engine.Android;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Rate;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Common.Storage;
using Quillmark.Mobile.Common.User;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common;

/// <summary>The orders in which <see cref="MobileSdk.Initialize"/> takes its steps, seen through what each step leaves.</summary>
public sealed class MobileSdkOrderTests : ServicesTest
{
    private readonly SceneObject _root;

    public MobileSdkOrderTests()
    {
        // Made here, not in a field initializer, which would run before the base resets the world.
        _root = World.CreateObject("ProbeRoot");
        _root.KeepForProcess();
    }

    [Fact]
    public void The_virtual_members_keep_their_slot_order()
    {
        var slots = typeof(MobileSdk).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(method => method.IsVirtual)
            .OrderBy(method => method.MetadataToken)
            .Select(method => method.Name);

        Assert.Equal(
            ["Initialize", "GetLoggedInUser", "LoginAsGuest", "get_HasLoggedInUser", "GetPrices", "Checkout", "OpenAppUpdateStore", "ShowRateDialog"],
            slots);
    }

    [Fact]
    public void Initialize_reads_the_account_address_before_the_billing_address()
    {
        var sdk = new ProbeSdk(_root);

        Assert.Throws<KeyNotFoundException>(() => sdk.Initialize(settings =>
        {
            settings.Platform = MobilePlatform.BlueStacks;
            settings.UseTestServer = true;
        }));

        // Derived values are kept from their first read: had the billing address failed first, the account address
        // would be derived only now, from the switch as it stands now.
        var settings = sdk.Settings!;
        settings.UseTestServer = false;
        Assert.Equal(new MobileSettings { UseTestServer = true }.BackendUrl, settings.BackendUrl);
    }

    [Fact]
    public void A_backend_client_that_cannot_be_created_leaves_the_new_dispatcher_callback_and_storage_and_the_old_components()
    {
        var sdk = new ProbeSdk(_root);
        sdk.Initialize(settings => Configure(settings, GameId, BaseUrl));
        var (billing, userInfo, rateDialog, backend, storage) = (sdk.CurrentBilling, sdk.CurrentUserInfo, sdk.CurrentRateDialog, sdk.CurrentBackend, sdk.CurrentStorage);
        var late = new List<Log>();
        sdk.Log += late.Add;

        Assert.Throws<UriFormatException>(() => sdk.Initialize(settings => Configure(settings, 202, "not an address")));

        // Storage is created before the backend client: it already belongs to the new game id.
        Assert.NotSame(storage, sdk.CurrentStorage);
        sdk.CurrentStorage.Set(DeviceStorageKey.UserId, 7);
        Assert.Equal("7", Preferences.GetString("202:UserId"));

        // The dispatcher was given the receivers of this call before the backend client failed.
        MainThreadDispatcher.Instance.Enqueue(() => throw new InvalidOperationException("queued action failed"));
        World.RunFrame();
        Assert.Contains(late, record => (record.Type, record.Message) == (LogSeverity.Exception, "queued action failed"));

        // The components are forgotten only after the backend client was made, so they are still the old ones.
        Assert.Same(backend, sdk.CurrentBackend);
        Assert.Same(billing, sdk.CurrentBilling);
        Assert.Same(userInfo, sdk.CurrentUserInfo);
        Assert.Same(rateDialog, sdk.CurrentRateDialog);
    }

    [Fact]
    public void Initialize_forgets_the_billing_user_info_and_rate_dialog_so_the_next_use_makes_them_anew()
    {
        var sdk = new ProbeSdk(_root);
        sdk.Initialize(settings => Configure(settings, GameId, BaseUrl));
        var (billing, userInfo, rateDialog, backend) = (sdk.CurrentBilling, sdk.CurrentUserInfo, sdk.CurrentRateDialog, sdk.CurrentBackend);

        sdk.Initialize(settings => Configure(settings, GameId, BaseUrl));

        Assert.NotSame(backend, sdk.CurrentBackend);
        Assert.NotSame(billing, sdk.CurrentBilling);
        Assert.NotSame(userInfo, sdk.CurrentUserInfo);
        Assert.NotSame(rateDialog, sdk.CurrentRateDialog);
    }

    [Fact]
    public void A_platform_that_cannot_be_resolved_ends_initialize_before_its_record_and_the_dispatcher()
    {
        var sdk = new ProbeSdk(_root);
        sdk.Log += Capture;

        // Off Android, with no platform set, the manifest cannot be read.
        Assert.Throws<AndroidBridgeException>(() => sdk.Initialize(settings => Configure(settings, GameId, BaseUrl, platform: null)));

        Assert.NotNull(sdk.Settings);
        Assert.Empty(Logs);
        Assert.Null(_root.GetComponent<MainThreadDispatcher>());
        Assert.Throws<InvalidOperationException>(() => sdk.CurrentStorage);

        // Nothing was kept as the platform: the next Initialize resolves it afresh.
        sdk.Initialize(settings => Configure(settings, GameId, BaseUrl, MobilePlatform.SamsungStore));
        Assert.Equal(MobilePlatform.SamsungStore, sdk.Platform);
        Assert.Equal("[QuillmarkMobile] $SamsungStore Initialize for gameId: 101", Assert.Single(Logs).Message);
    }

    [Fact]
    public void A_checkout_without_a_user_logs_its_record_before_the_callback_runs()
    {
        var sdk = new ProbeSdk(_root);
        sdk.Log += Capture;
        sdk.Initialize(settings => Configure(settings, GameId, BaseUrl));
        Log[]? logsAtCallback = null;

        sdk.Checkout(new Product { PriceId = 1 }, _ => logsAtCallback = LogsSnapshot());

        Assert.Contains(logsAtCallback!, record => (record.Type, record.Message, record.ErrorCode) == (LogSeverity.Error, "user unauthorized", ErrorCode.Unauthorized));
    }

    private static void Configure(MobileSettings settings, int gameId, string backendUrl, MobilePlatform? platform = MobilePlatform.Portal)
    {
        settings.GameId = gameId;
        if (platform is { } chosen)
        {
            settings.Platform = chosen;
        }

        settings.BackendUrl = backendUrl;
        settings.BillingUrl = "http://127.0.0.1:1/";
        settings.PortalSpecific.CheckoutRedirectUrl = RedirectUrl;
    }

    /// <summary>The SDK with its components in view, on a root object of the test's own.</summary>
    private sealed class ProbeSdk(SceneObject root) : MobileSdk(root)
    {
        public IStoreBilling CurrentBilling => Billing;

        public IUserInfo CurrentUserInfo => UserInfo;

        public IRateDialog CurrentRateDialog => RateDialog;

        public BackendClient CurrentBackend => Backend;

        public IDeviceStorage CurrentStorage => Storage;
    }
}
