using Microsoft.Extensions.Time.Testing;
using Microsoft.AspNetCore.Builder;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing.Aptoide;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Platforms.Aptoide.Billing;
using Quillmark.Mobile.Plugins.Script;
using Quillmark.Mobile.Tests.Support;
using Quillmark.Platform.AppCoins;
using Quillmark.Services.Aptoide;
using Quillmark.Services.Hosting;

namespace Quillmark.Mobile.Tests.Aptoide;

/// <summary>
/// An Aptoide build on Android against the stand-ins: the simulated AppCoins service behind the adapter class, the
/// billing server on Kestrel sharing its signing key, the SDK's root object with its dispatcher, and a fake clock that
/// drives both the delayed reconnection and the monitor's window.
/// </summary>
public abstract class AptoideTest : WorldTest
{
    protected const string SigningKey = "aptoide-test-signing-key";
    protected const string AppKey = "app-key-secret-1";
    protected const string PublicKey = "MIIBIjANBgkqhkiG9w0BAQEFAAOCAQ8AMIIBCgKCAQEAtest";
    protected const string UserSocialId = "player-7";

    private readonly bool _onFacadeRoot;
    private readonly string _billingPath;
    private StandInServer? _server;

    protected AptoideTest()
        : this(onFacadeRoot: false, billingPath: "/")
    {
    }

    /// <param name="onFacadeRoot">
    /// Whether the SDK's root object is the one of a fresh <see cref="QuillmarkMobile"/> facade, whose
    /// <c>Initialize</c> attaches the dispatcher, instead of a root object of the fixture's own.
    /// </param>
    /// <param name="billingPath">The path below which the billing server lives; <see cref="ServerAddress"/> ends with it.</param>
    protected AptoideTest(bool onFacadeRoot, string billingPath)
    {
        _onFacadeRoot = onFacadeRoot;
        _billingPath = billingPath;
        Application.Platform = RuntimePlatform.Android;
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 8, 0, 0, TimeSpan.Zero));
        World.Clock = Clock;
        Store = new SimulatedAppCoinsService(SigningKey);
        Store.AddProduct("gems_small", 4_990_000, "EUR", "4,99 €");
        Store.AddProduct("gems_big", 19_990_000, "EUR", "19,99 €");
        AppCoinsAdapter.Register(Store);
        Server = new AptoideBillingServerState(SigningKey) { AppKey = AppKey, Store = Store }
            .MapPrice(11, "gems_small")
            .MapPrice(12, "gems_big")
            .MapUnitedPrice(21, "gems_small");
        if (onFacadeRoot)
        {
            QuillmarkMobile.ResetForTests();
            Root = World.FindObject("QuillmarkMobileSDK") ?? throw new InvalidOperationException("The facade made no root object.");
        }
        else
        {
            Root = World.CreateObject("QuillmarkMobileSDK");
            Root.KeepForProcess();
            Root.AddComponent<MainThreadDispatcher>();
        }

        Settings = new MobileSettings
        {
            GameId = 77,
            Platform = MobilePlatform.Aptoide,
            BillingAppKey = AppKey,
            AptoideSpecific = new AptoideSpecificSettings { PublicKey = PublicKey },
            GameUserInfo = new GameUserInfo { UserSocialId = UserSocialId },
        };
    }

    protected FakeTimeProvider Clock { get; }

    protected SimulatedAppCoinsService Store { get; }

    protected AptoideBillingServerState Server { get; }

    protected SceneObject Root { get; }

    protected MobileSettings Settings { get; }

    /// <summary>The billing server's address, below which "purchases/start/v1" and "purchases/process/v1" live.</summary>
    protected Uri ServerAddress => new((_server ??= StandInServer.Start(ConfigureServer)).BaseAddress, _billingPath.TrimStart('/'));

    /// <summary>Maps the billing server; a test may put its own middleware in front.</summary>
    /// <param name="app">The stand-in application.</param>
    protected virtual void ConfigureServer(WebApplication app) => app.MapAptoideBilling(Server, _billingPath);

    protected AptoideBillingClient CreateClient() => new(ServerAddress.ToString());

    protected AptoideBilling CreateBilling()
    {
        Settings.BillingUrl = ServerAddress.ToString();
        var backend = new BackendClient(Capture, Settings, CreateClient());
        return new AptoideBilling(new AptoideBilling.Params { Settings = Settings, Backend = backend, LogCallback = Capture, SdkRoot = Root });
    }

    /// <summary>A billing whose adapter has answered its start.</summary>
    protected AptoideBilling StartBilling()
    {
        var billing = CreateBilling();
        BillingInitializationResult? started = null;
        billing.Initialize(result => started = result);
        PumpUntil(() => started is not null, "the start answer");
        Assert.True(started!.IsSuccess, started.Message);
        ClearLogs();
        return billing;
    }

    protected void ClearLogs()
    {
        lock (Logs)
        {
            Logs.Clear();
        }

        ConsoleLog.Clear();
    }

    /// <summary>Runs the delayed reconnection that the monitor asked for and delivers the adapter's answer.</summary>
    protected void RunReconnection()
    {
        Clock.Advance(TimeSpan.FromSeconds(Settings.ReconnectDelayInSeconds));
        World.RunFrames(2);
    }

    protected void LoseConnection()
    {
        Store.LoseConnection();
        World.RunFrame();
    }

    protected T Await<T>(Action<Action<T>> operation)
        where T : class
    {
        T? answer = null;
        operation(result => answer = result);
        PumpUntil(() => answer is not null, typeof(T).Name);
        return answer!;
    }

    /// <summary>Asserts the failure and that it was logged as an Error with the same text and code.</summary>
    protected void AssertLoggedFailure(string? message, ErrorCode code, string expectedMessage, ErrorCode expectedCode)
    {
        Assert.Equal(expectedMessage, message);
        Assert.Equal(expectedCode, code);
        Assert.Contains(LogsSnapshot(), record => record.Type == LogSeverity.Error && record.Message == expectedMessage && record.ErrorCode == expectedCode);
    }

    /// <summary>Asserts that no purchase token, signature or the app key shows in the clear in a record or console line.</summary>
    protected void AssertNoSecretInTheClear()
    {
        foreach (var purchase in Store.Purchases)
        {
            Assert.DoesNotContain(LogsSnapshot(), record => record.Message.Contains(purchase.Token, StringComparison.Ordinal)
                || record.Message.Contains(purchase.Signature, StringComparison.Ordinal));
            Assert.DoesNotContain(ConsoleLines(), line => line.Contains(purchase.Token, StringComparison.Ordinal)
                || line.Contains(purchase.Signature, StringComparison.Ordinal));
        }

        Assert.DoesNotContain(LogsSnapshot(), record => record.Message.Contains(AppKey, StringComparison.Ordinal));
    }

    protected string[] Messages(LogSeverity? type = null) =>
        [.. LogsSnapshot().Where(record => type is null || record.Type == type).Select(record => record.Message)];

    protected static string[] ConsoleLines() => [.. ConsoleLog.Entries.Select(entry => entry.Text)];

    protected int CallsOf(string method) => Store.Calls.Count(call => call.Method == method);

    protected static AppCoinsIAP Adapter => AppCoinsIAP.Instance ?? throw new InvalidOperationException("No adapter component lives.");

    public override void Dispose()
    {
        _server?.Dispose();
        if (_onFacadeRoot)
        {
            QuillmarkMobile.ResetForTests();
        }

        base.Dispose();
    }
}
