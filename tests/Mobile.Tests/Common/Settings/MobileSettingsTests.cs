/*
 * Checks how the library's settings get their values: fixed defaults, values derived from the
 * platform and the test switches, and the platform itself as read from the Android manifest. A
 * derived value such as an address or the auth type is computed on its first read and then held,
 * while an explicit set wins over it. The manifest tests go through a simulated Android bridge, so
 * they must choose the runtime platform and register a helper class before they read. The language
 * table and the enum numbers are pinned here as well.
 */
using Quillmark.Engine;
using Quillmark.Engine.Android;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Tests.Support;
using Quillmark.Platform.Android;

namespace Quillmark.Mobile.Tests.Common.Settings;

public sealed class MobileSettingsTests : WorldTest
{
    [Fact]
    public void A_fresh_settings_object_has_every_default()
    {
        var settings = new MobileSettings();

        Assert.Equal(0, settings.GameId);
        Assert.Null(settings.BillingAppKey);
        Assert.Equal(1.0f, settings.ReconnectDelayInSeconds);
        Assert.Equal(5, settings.MaxReconnectAttempts);
        Assert.Equal(TimeSpan.FromMinutes(3), settings.RetryCountRefreshInterval);
        Assert.Equal(PaymentsOperationMode.Prod, settings.PaymentsMode);
        Assert.False(settings.UseTestPayments);
        Assert.False(settings.UseTestBilling);
        Assert.False(settings.UseTestServer);
        Assert.Null(settings.GameUserInfo);
        Assert.Null(settings.PreferredLanguage);
        Assert.Null(settings.PortalSpecific.CheckoutRedirectUrl);
        Assert.Null(settings.AptoideSpecific.PublicKey);
    }

    /// <summary>
    /// Aptoide is the one platform that derives GameAuth. The five rows cover the five platform
    /// values, so a new platform needs a row of its own.
    /// </summary>
    [Theory]
    [InlineData(MobilePlatform.Aptoide, AuthType.GameAuth)]
    [InlineData(MobilePlatform.SamsungStore, AuthType.SdkAuth)]
    [InlineData(MobilePlatform.Portal, AuthType.SdkAuth)]
    [InlineData(MobilePlatform.Default, AuthType.SdkAuth)]
    [InlineData(MobilePlatform.BlueStacks, AuthType.SdkAuth)]
    public void The_auth_type_derives_from_the_platform(MobilePlatform platform, AuthType expected)
    {
        Assert.Equal(expected, new MobileSettings { Platform = platform }.AuthType);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Limits_that_would_fail_every_request_or_store_step_are_refused_when_set(int value)
    {
        var settings = new MobileSettings();

        // The setters themselves throw, so a bad limit is reported where it is assigned and not
        // later during a request or a store step.
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.StorePaymentTimeout = TimeSpan.FromSeconds(value));
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.StoreAnswerTimeout = TimeSpan.FromSeconds(value));
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.MaxResponseBytes = value);
        // A refused value must leave the old one in place. After three throws the defaults of 15
        // minutes, 1 minute and 16 MiB (16,777,216 bytes) still stand.
        Assert.Equal(
            (TimeSpan.FromMinutes(15), TimeSpan.FromMinutes(1), 16 * 1024 * 1024),
            (settings.StorePaymentTimeout, settings.StoreAnswerTimeout, settings.MaxResponseBytes));

        // InfiniteTimeSpan is minus one millisecond, so a plain "must be positive" check would
        // refuse it. The setters have to let this one negative value through while still refusing
        // minus five seconds.
        settings.StorePaymentTimeout = Timeout.InfiniteTimeSpan;
        settings.StoreAnswerTimeout = Timeout.InfiniteTimeSpan;
        Assert.Equal((Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan), (settings.StorePaymentTimeout, settings.StoreAnswerTimeout));
    }

    [Fact]
    public void A_set_auth_type_wins_over_the_platform()
    {
        // Each line sets the opposite of what its platform derives: Aptoide would give GameAuth
        // and Portal would give SdkAuth. A setter that was ignored would therefore fail both.
        Assert.Equal(AuthType.SdkAuth, new MobileSettings { Platform = MobilePlatform.Aptoide, AuthType = AuthType.SdkAuth }.AuthType);
        Assert.Equal(AuthType.GameAuth, new MobileSettings { Platform = MobilePlatform.Portal, AuthType = AuthType.GameAuth }.AuthType);
    }

    [Fact]
    public void Base_addresses_are_absolute_https_hosts_and_test_and_production_differ()
    {
        var production = new MobileSettings();
        var test = new MobileSettings { UseTestServer = true };

        foreach (var address in new[] { production.BackendUrl, test.BackendUrl })
        {
            var uri = new Uri(address, UriKind.Absolute);
            Assert.Equal("https", uri.Scheme);
            Assert.Equal("/", uri.AbsolutePath);
            // Uri reports the path "/" both for a bare host and for a host with a trailing slash,
            // so only the raw text can show that the slash is absent.
            Assert.False(address.EndsWith('/'));
        }

        Assert.NotEqual(production.BackendUrl, test.BackendUrl);
    }

    [Theory]
    [InlineData(MobilePlatform.Portal)]
    [InlineData(MobilePlatform.Default)]
    public void Web_store_builds_bill_at_the_account_service_chosen_by_the_test_billing_switch(MobilePlatform platform)
    {
        // The expected addresses are taken from BackendUrl instead of being written out, which
        // ties web store billing to the account service whatever its host is.
        var testAccounts = new MobileSettings { UseTestServer = true }.BackendUrl;
        var productionAccounts = new MobileSettings().BackendUrl;

        // The two switches are set against each other on purpose. If billing followed
        // UseTestServer instead of UseTestBilling, both assertions would get the wrong address.
        Assert.Equal(testAccounts, new MobileSettings { Platform = platform, UseTestBilling = true, UseTestServer = false }.BillingUrl);
        Assert.Equal(productionAccounts, new MobileSettings { Platform = platform, UseTestBilling = false, UseTestServer = true }.BillingUrl);
    }

    [Theory]
    [InlineData(MobilePlatform.SamsungStore)]
    [InlineData(MobilePlatform.Aptoide)]
    public void App_store_builds_have_billing_servers_of_their_own_with_a_stage_address(MobilePlatform platform)
    {
        var production = new MobileSettings { Platform = platform }.BillingUrl;
        var stage = new MobileSettings { Platform = platform, UseTestBilling = true }.BillingUrl;
        // Both account addresses, production and test, are collected so that neither billing
        // address can match either of them.
        var accounts = new[] { new MobileSettings().BackendUrl, new MobileSettings { UseTestServer = true }.BackendUrl };

        Assert.NotEqual(production, stage);
        Assert.DoesNotContain(production, accounts);
        Assert.DoesNotContain(stage, accounts);
        // Samsung and Aptoide must also differ from each other, or purchases of one store would be
        // sent to the other's billing server.
        Assert.NotEqual(
            new MobileSettings { Platform = MobilePlatform.SamsungStore }.BillingUrl,
            new MobileSettings { Platform = MobilePlatform.Aptoide }.BillingUrl);
    }

    [Fact]
    public void Blue_stacks_has_no_billing_address_unless_the_builder_sets_one()
    {
        // The failure comes from reading the property, not from building the object, so BlueStacks
        // settings can exist as long as nobody asks for the address. An explicit BillingUrl avoids
        // the lookup.
        Assert.Throws<KeyNotFoundException>(() => new MobileSettings { Platform = MobilePlatform.BlueStacks }.BillingUrl);
        Assert.Equal("http://127.0.0.1:1/", new MobileSettings { Platform = MobilePlatform.BlueStacks, BillingUrl = "http://127.0.0.1:1/" }.BillingUrl);
    }

    [Fact]
    public void Derived_values_are_fixed_on_first_read_and_setters_override_them()
    {
        var settings = new MobileSettings { Platform = MobilePlatform.Portal };
        // These three reads are what fix the values. Without them the changes below would take
        // effect and the comparisons would fail.
        var backend = settings.BackendUrl;
        var billing = settings.BillingUrl;
        var auth = settings.AuthType;

        // On a fresh object these changes would give the test account address, the Aptoide billing
        // address and GameAuth. Settings therefore have to be complete before a derived value is
        // first read.
        settings.UseTestServer = true;
        settings.UseTestBilling = true;
        settings.Platform = MobilePlatform.Aptoide;

        Assert.Equal(backend, settings.BackendUrl);
        Assert.Equal(billing, settings.BillingUrl);
        Assert.Equal(auth, settings.AuthType);

        // Fixing on first read does not lock the property: a later set still replaces the held
        // value.
        settings.BackendUrl = "http://127.0.0.1:2/";
        Assert.Equal("http://127.0.0.1:2/", settings.BackendUrl);
    }

    /// <summary>
    /// Names match in any case and the text of a defined number is accepted too, so "3" gives
    /// SamsungStore. Enum parsing in .NET also takes undefined numbers such as "17" and comma lists
    /// such as "Portal,Aptoide", so the reader has to reject those itself and fall back to Default.
    /// </summary>
    [Theory]
    [InlineData("SamsungStore", MobilePlatform.SamsungStore)]
    [InlineData("samsungstore", MobilePlatform.SamsungStore)]
    [InlineData("APTOIDE", MobilePlatform.Aptoide)]
    [InlineData("Portal", MobilePlatform.Portal)]
    [InlineData("3", MobilePlatform.SamsungStore)]
    [InlineData("4", MobilePlatform.Aptoide)]
    [InlineData("", MobilePlatform.Default)]
    [InlineData(null, MobilePlatform.Default)]
    [InlineData("GalaxyStore", MobilePlatform.Default)]
    [InlineData("17", MobilePlatform.Default)]
    [InlineData("-1", MobilePlatform.Default)]
    [InlineData("Portal,Aptoide", MobilePlatform.Default)]
    public void The_manifest_platform_is_read_by_name_in_any_case(string? value, MobilePlatform expected)
    {
        // The bridge works only while the runtime platform is Android, so this must be set before
        // the platform is read.
        Application.Platform = RuntimePlatform.Android;
        AndroidManifestHelper.RegisterPlatform(value);

        Assert.Equal(expected, QuillmarkMobile.GetPlatform());
        Assert.Equal(expected, new MobileSettings().Platform);
        // Two reads went through the bridge, one direct and one by way of the settings, and both
        // must have released their handles.
        Assert.Equal(0, AndroidBridge.OpenHandles);
    }

    [Fact]
    public void A_manifest_without_the_key_gives_default()
    {
        Application.Platform = RuntimePlatform.Android;
        // The map holds a valid platform name under an unrelated key, which shows that the reader
        // looks up its own key and does not take whatever value is there.
        AndroidManifestHelper.Register(new Dictionary<string, string?> { ["OTHER"] = "Aptoide" });

        Assert.Equal(MobilePlatform.Default, QuillmarkMobile.GetPlatform());
    }

    [Fact]
    public void Off_android_the_manifest_failure_passes_to_the_caller_unless_the_platform_is_set()
    {
        Application.Platform = RuntimePlatform.Linux;
        // The helper is registered even so, which leaves the Linux runtime as the cause of the
        // failure and not a missing class.
        AndroidManifestHelper.RegisterPlatform("Aptoide");

        Assert.Throws<AndroidBridgeException>(() => QuillmarkMobile.GetPlatform());
        Assert.Throws<AndroidBridgeException>(() => new MobileSettings().Platform);
        // A platform that was set is returned without touching the manifest, so code that runs off
        // Android must set one before reading it.
        Assert.Equal(MobilePlatform.Portal, new MobileSettings { Platform = MobilePlatform.Portal }.Platform);
    }

    [Fact]
    public void A_missing_helper_class_fails_and_a_failing_call_still_releases_the_handle()
    {
        Application.Platform = RuntimePlatform.Android;
        // Nothing has registered the helper class yet in this test, so the bridge answers with
        // Java's own class-not-found text. The order matters: the registration below would hide
        // this case.
        var missing = Assert.Throws<AndroidBridgeException>(() => QuillmarkMobile.GetPlatform());
        Assert.Equal("java.lang.ClassNotFoundException: AndroidManifestHelper", missing.Message);

        // Now the class is found but its method throws. The bridge turns the
        // InvalidOperationException into an AndroidBridgeException, and the handle opened for the
        // class must be released on that path too.
        AndroidBridge.RegisterClass(new AndroidClassDefinition("AndroidManifestHelper")
            .Method("GetMetaDataValue", (Func<IReadOnlyList<object?>, string?>)(_ => throw new InvalidOperationException("no manifest"))));
        Assert.Throws<AndroidBridgeException>(() => QuillmarkMobile.GetPlatform());
        Assert.Equal(0, AndroidBridge.OpenHandles);
    }

    /// <summary>
    /// English is both a row and the fallback: Dutch and Unknown end there. So do ChineseSimplified
    /// and ChineseTraditional, since only the plain Chinese value maps to ZH.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Chinese, "ZH", "zh-CN")]
    [InlineData(SystemLanguage.French, "FR", "fr-FR")]
    [InlineData(SystemLanguage.German, "DE", "de-DE")]
    [InlineData(SystemLanguage.Italian, "IT", "it-IT")]
    [InlineData(SystemLanguage.Japanese, "JA", "ja-JP")]
    [InlineData(SystemLanguage.Korean, "KO", "ko-KR")]
    [InlineData(SystemLanguage.Polish, "PL", "pl-PL")]
    [InlineData(SystemLanguage.Portuguese, "PT", "pt-PT")]
    [InlineData(SystemLanguage.Russian, "RU", "ru-RU")]
    [InlineData(SystemLanguage.Spanish, "ES", "es-ES")]
    [InlineData(SystemLanguage.Turkish, "TR", "tr-TR")]
    [InlineData(SystemLanguage.Ukrainian, "UK", "uk-UA")]
    [InlineData(SystemLanguage.English, "EN", "en-US")]
    [InlineData(SystemLanguage.ChineseSimplified, "EN", "en-US")]
    [InlineData(SystemLanguage.ChineseTraditional, "EN", "en-US")]
    [InlineData(SystemLanguage.Dutch, "EN", "en-US")]
    [InlineData(SystemLanguage.Unknown, "EN", "en-US")]
    public void The_language_table_maps_the_device_language(SystemLanguage language, string code, string name)
    {
        Device.SystemLanguage = language;

        Assert.Equal(code, Language.Get());
        Assert.Equal(name, Language.GetName());
    }

    [Fact]
    public void The_enumerations_keep_their_numbers()
    {
        // GetValues sorts by number, so these lists pin which numbers exist and not the order of
        // declaration or which name holds which number.
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<MobilePlatform>().Select(value => (int)value));
        Assert.Equal([0, 1], Enum.GetValues<AuthType>().Select(value => (int)value));
        Assert.Equal([0, 1, 2], Enum.GetValues<PaymentsOperationMode>().Select(value => (int)value));
        // The social network numbers have gaps, so a member added without an explicit value would
        // take the number after its predecessor and could collide with an existing one.
        Assert.Equal([10, 14, 22, 23, 26, 27, 28, 29, 30], Enum.GetValues<SocialNetwork>().Select(value => (int)value));
    }
}
