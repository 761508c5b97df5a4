using System.Text;
using System.Text.Json;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Services.Accounts;
using Quillmark.Services.Hosting;
using Quillmark.Services.WebStore;

namespace Quillmark.Mobile.Tests.Support;

/// <summary>
/// A fresh engine world, a fresh facade and the web account, fingerprint and web store stand-ins on 127.0.0.1 for
/// every test.
/// </summary>
public abstract class ServicesTest : WorldTest
{
    protected const int GameId = 101;
    protected const string RedirectUrl = "app://paid";

    protected ServicesTest()
    {
        QuillmarkMobile.ResetForTests();
        Accounts = new WebAccountState();
        Store = new WebStoreState(Accounts);
        Server = StandInServer.Start(app => app
            .MapWebAccountService(Accounts)
            .MapDeviceFingerprintService(Accounts)
            .MapWebStoreService(Store));
    }

    protected WebAccountState Accounts { get; }

    protected WebStoreState Store { get; }

    protected StandInServer Server { get; }

    protected string BaseUrl => Server.BaseAddress.ToString();

    protected static MobileSdk Sdk => QuillmarkMobile.Instance;

    /// <summary>Initializes the facade for a web-store build against the stand-ins.</summary>
    protected MobileSdk InitializePortal(Action<MobileSettings>? more = null, MobilePlatform platform = MobilePlatform.Portal) =>
        Sdk.Initialize(settings =>
        {
            settings.GameId = GameId;
            settings.Platform = platform;
            settings.BackendUrl = BaseUrl;
            settings.BillingUrl = BaseUrl;
            settings.PortalSpecific.CheckoutRedirectUrl = RedirectUrl;
            more?.Invoke(settings);
        });

    /// <summary>Signs a guest in through the facade and waits for the answer.</summary>
    protected UserGameInfo? SignInGuest()
    {
        var answered = false;
        UserGameInfo? user = null;
        Sdk.LoginAsGuest(received =>
        {
            user = received;
            answered = true;
        });
        PumpUntil(() => answered, "guest sign-in");
        return user;
    }

    protected static Dictionary<string, JsonElement> ParseObject(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.EnumerateObject().ToDictionary(property => property.Name, property => property.Value.Clone());
    }

    protected static string[] Keys(string json)
    {
        using var document = JsonDocument.Parse(json);
        return [.. document.RootElement.EnumerateObject().Select(property => property.Name)];
    }

    protected static string DecodeBase64(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text));

    public override void Dispose()
    {
        Server.Dispose();
        QuillmarkMobile.ResetForTests();
        base.Dispose();
    }
}
