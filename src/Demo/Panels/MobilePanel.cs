using System.Diagnostics;
using Quillmark.Demo.Gui;
using Quillmark.Engine;
using Quillmark.Mobile;
using Quillmark.Platform.AppCoins;
using Quillmark.Services.Aptoide;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing.Dtos;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Settings;
using Raylib_cs;

namespace Quillmark.Demo.Panels;

/// <summary>
/// The mobile platform SDK of one store build against the stand-ins: guest sign-in, the signed-in user, prices,
/// buying packs, settling pending purchases at a billing restart, the rate link, the update flow, log-out, and the
/// stand-ins' fault switches.
/// </summary>
public sealed class MobilePanel : IPanel
{
    private readonly StandIns _standIns;
    private readonly LogFeed _log;
    private readonly StoreBuild _build;
    private readonly IReadOnlyList<string> _restartArguments;
    private readonly PaymentSheetView _sheet;
    private readonly MobileSdk _sdk = QuillmarkMobile.Instance;
    private readonly Dictionary<string, int> _packs = StandIns.Packs.ToDictionary(pack => pack.Product, pack => pack.PriceId, StringComparer.Ordinal);

    private UserGameInfo? _user;
    private IReadOnlyList<ProductPriceDto> _prices = [];
    private string _lastResult = string.Empty;

    public MobilePanel(StandIns standIns, LogFeed log, StoreBuild build, IReadOnlyList<string> restartArguments, PaymentSheetView sheet)
    {
        _standIns = standIns;
        _log = log;
        _build = build;
        _restartArguments = restartArguments;
        _sheet = sheet;
        if (build != StoreBuild.WebStore)
        {
            // The app-store builds run on an Android device, where the store's classes are reachable.
            Application.Platform = RuntimePlatform.Android;
        }

        if (build == StoreBuild.Aptoide)
        {
            AppCoinsAdapter.Register(standIns.AppCoins);
            standIns.AppCoins.PaymentSheet = payment => _sheet.Show("AppCoins", payment.Sku, payment.Pay, payment.Cancel);
        }

        _sdk.Log += OnLog;
        Initialize();
        _sdk.GetLoggedInUser(user =>
        {
            _user = user;
            _log.Add(Theme.Info, user is null ? "[mobile] No signed-in user stored" : $"[mobile] Stored user {user.Uid} ({user.HostType})");
        });
    }

    public string Title => "Mobile";

    public SceneObject? Root => null;

    public void Draw(Painter painter, Rectangle area)
    {
        Painter.Panel(area, $"Mobile platform SDK {QuillmarkMobile.Version}: {_build} build ({_sdk.Platform})");
        var x = area.X + 12;
        var y = area.Y + 36;
        Painter.Label(_user is null ? "Not signed in" : $"Signed in: uid {_user.Uid}, {_user.HostType}, new {_user.IsNewUser}, token {Mask(_user.AccessToken)}", x, y, _user is null ? Theme.Muted : Theme.Success, Theme.SmallFontSize);

        var row = y + 26;
        if (painter.Button("Sign in as guest", new Rectangle(x, row, 170, 30)))
        {
            _sdk.LoginAsGuest(user =>
            {
                _user = user;
                _log.Add(user is null ? Theme.Error : Theme.Success, user is null ? "[mobile] Guest sign-in failed" : $"[mobile] Signed in as guest {user.Uid}");
            });
        }

        if (painter.Button("Prices", new Rectangle(x + 178, row, 110, 30)))
        {
            _sdk.GetPrices(_packs, result =>
            {
                _prices = result.Prices ?? [];
                _log.Add(result.IsSuccess ? Theme.Success : Theme.Error, result.IsSuccess
                    ? "[mobile] Prices: " + string.Join(", ", _prices.Select(p => $"{p.Id} {p.FormattedPrice}"))
                    : $"[mobile] Prices failed: {result.Message} ({result.ErrorCode})");
            });
        }

        if (painter.Button("Restart billing", new Rectangle(x + 296, row, 150, 30)))
        {
            // A new Initialize forgets the billing; its next use creates it again, which settles pending purchases.
            Initialize();
            _sdk.GetPrices(_packs, result => _log.Add(Theme.Info, $"[mobile] Billing restarted; prices {(result.IsSuccess ? "read" : "failed: " + result.ErrorCode)}"));
        }

        if (painter.Button("Rate the app", new Rectangle(x + 454, row, 130, 30)))
        {
            _sdk.ShowRateDialog();
        }

        if (painter.Button("Update flow", new Rectangle(x + 592, row, 130, 30)))
        {
            _sdk.OpenAppUpdateStore();
        }

        if (painter.Button("Log out", new Rectangle(x + 730, row, 100, 30)))
        {
            _sdk.Logout();
            _user = null;
            _log.Add(Theme.Info, "[mobile] Logged out");
        }

        row += 44;
        Painter.Label("Packs", x, row, Theme.Text, Theme.SmallFontSize);
        row += 22;
        var col = 0;
        foreach (var (pack, priceId) in _packs)
        {
            var price = _prices.FirstOrDefault(p => p.Id == priceId)?.FormattedPrice;
            if (painter.Button($"Buy {pack} {price}", new Rectangle(x + (col * 250), row, 240, 30), "buy:" + pack))
            {
                var product = new Product { PriceId = priceId, PackTitle = pack, SessionId = Guid.NewGuid().ToString("N") };
                _sdk.Checkout(product, result =>
                {
                    _lastResult = result.IsSuccess ? $"{pack}: success" : $"{pack}: {result.Message} ({result.ErrorCode})";
                    _log.Add(result.IsSuccess ? Theme.Success : Theme.Error, result.IsSuccess
                        ? $"[mobile] CheckoutResult Success for {pack}"
                        : $"[mobile] CheckoutResult Failed for {pack}: {result.ErrorCode}");
                });
            }

            col++;
        }

        if (_lastResult.Length > 0)
        {
            Painter.Label("Last checkout: " + Painter.Fit(_lastResult, 900, Theme.SmallFontSize), x, row + 38, Theme.Muted, Theme.SmallFontSize);
        }

        row += 70;
        Painter.Label("Stand-in faults", x, row, Theme.Text, Theme.SmallFontSize);
        row += 22;
        DrawFaults(painter, x, row);

        var restartX = area.X + area.Width - 12 - (3 * 178);
        var restartY = area.Y + area.Height - 42;
        foreach (var build in Enum.GetValues<StoreBuild>())
        {
            if (build != _build && painter.Button("Restart as " + build, new Rectangle(restartX, restartY, 170, 30), "restart:" + build))
            {
                Restart(build);
            }

            restartX += 178;
        }
    }

    private void DrawFaults(Painter painter, float x, float y)
    {
        if (_build == StoreBuild.Aptoide)
        {
            DrawAptoideFaults(painter, x, y);
            return;
        }

        var store = _standIns.WebStore;
        if (painter.Button(store.CheckoutStatus is null ? "Web store: reject checkout" : "Web store: accept checkout", new Rectangle(x, y, 240, 30), "fault:webstore"))
        {
            store.CheckoutStatus = store.CheckoutStatus is null ? 500 : null;
            _log.Add(Theme.Warning, store.CheckoutStatus is null ? "[stand-in] Web store accepts checkouts" : "[stand-in] Web store answers checkouts with 500");
        }

        var accounts = _standIns.Accounts;
        if (painter.Button(accounts.GuestSignInStatus is null ? "Accounts: fail sign-in" : "Accounts: sign-in works", new Rectangle(x + 248, y, 220, 30), "fault:accounts"))
        {
            accounts.GuestSignInStatus = accounts.GuestSignInStatus is null ? 500 : null;
            _log.Add(Theme.Warning, accounts.GuestSignInStatus is null ? "[stand-in] Guest sign-in works" : "[stand-in] Guest sign-in answers 500");
        }
    }

    private void DrawAptoideFaults(Painter painter, float x, float y)
    {
        var store = _standIns.AppCoins;
        if (painter.Button("AppCoins: fail next payment", new Rectangle(x, y, 250, 30), "fault:store"))
        {
            store.FailNext(AppCoinsOperation.Pay, 6, "Simulated store error");
            _log.Add(Theme.Warning, "[stand-in] The next AppCoins payment fails with error 6");
        }

        if (painter.Button("Server: reject next purchase", new Rectangle(x + 258, y, 250, 30), "fault:server"))
        {
            _standIns.AptoideServer.ForceNextVerdict(AptoideServerVerdict.InvalidSignature);
            _log.Add(Theme.Warning, "[stand-in] The billing server rejects the next purchase (InvalidSignature)");
        }

        if (painter.Button("AppCoins: lose connection", new Rectangle(x + 516, y, 250, 30), "fault:connection"))
        {
            store.LoseConnection();
            _log.Add(Theme.Warning, "[stand-in] The AppCoins service lost its connection");
        }
    }

    private void Initialize()
    {
        var backend = _standIns.BaseAddress.AbsoluteUri;
        _sdk.Initialize(settings =>
        {
            settings.GameId = StandIns.GameId;
            settings.BackendUrl = backend;
            settings.BillingUrl = backend;
            settings.UseTestPayments = false;
            switch (_build)
            {
                case StoreBuild.WebStore:
                    settings.Platform = MobilePlatform.Portal;
                    settings.PortalSpecific = new PortalSpecificSettings { CheckoutRedirectUrl = StandIns.ReturnLink };
                    break;
                case StoreBuild.Samsung:
                    settings.Platform = MobilePlatform.SamsungStore;
                    break;
                case StoreBuild.Aptoide:
                    settings.Platform = MobilePlatform.Aptoide;
                    settings.BillingUrl = _standIns.AptoideBillingUrl;
                    settings.BillingAppKey = StandIns.BillingAppKey;
                    settings.AptoideSpecific = new AptoideSpecificSettings { PublicKey = "demo-appcoins-public-key" };
                    settings.GameUserInfo = new GameUserInfo { PortalSocialId = "7001", UserSocialId = "aria-7001" };
                    break;
            }
        });
    }

    private void Restart(StoreBuild build)
    {
        var arguments = new List<string>(_restartArguments) { "--store", build.ToString().ToLowerInvariant() };
        _log.Add(Theme.Info, $"[host] Restarting as the {build} build");
        try
        {
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
            {
                start.ArgumentList.Add(typeof(MobilePanel).Assembly.Location);
            }

            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            Process.Start(start);
            Application.Quit();
        }
        catch (Exception exception) when (exception is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            _log.Add(Theme.Error, "[host] Restart failed: " + exception.Message);
        }
    }

    private void OnLog(Log record)
    {
        var color = record.Type switch
        {
            LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert => Theme.Error,
            LogSeverity.Warning => Theme.Warning,
            _ => Theme.Info,
        };
        _log.Add(color, $"[mobile {record.Type}] {record.Message} ({record.ErrorCode})");
    }

    private static string Mask(string? token) => string.IsNullOrEmpty(token) ? "none" : token.Length <= 4 ? "****" : token[..4] + "****";
}
