/*
 * Runs one store build of the mobile SDK against simulated stores and servers, with buttons for
 * its operations and for the faults of those stores. The build is fixed for the panel's life: it
 * selects the hooks set in the constructor, the settings in Initialize, the operations that
 * Unsupported rules out and the fault buttons. SDK calls answer through callbacks that store the
 * user, prices or last checkout result, and Draw shows that state on the next frame. Buying is
 * held back by two fields, one for an open checkout and one for an Aptoide billing that has not
 * answered yet. Changing the build means starting the game again.
 */
using Quillmark.Demo.Gui;
using Quillmark.Engine;
using Quillmark.Mobile;
using Quillmark.Platform.AppCoins;
using Quillmark.Platform.Samsung;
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
    private readonly Action<IReadOnlyList<string>> _restart;
    private readonly PaymentSheetView _sheet;
    private readonly BrowserView _browser;
    /// <summary>
    /// The library's shared instance. Initialize can be called on it again, which is how the
    /// billing is restarted.
    /// </summary>
    private readonly MobileSdk _sdk = QuillmarkMobile.Instance;
    /// <summary>
    /// Maps a pack's product name to its price id. Price queries send the whole map and Draw makes
    /// one buy button per entry. ToDictionary throws on a repeated product name, so the names must
    /// be unique.
    /// </summary>
    private readonly Dictionary<string, int> _packs = StandIns.Packs.ToDictionary(pack => pack.Product, pack => pack.PriceId, StringComparer.Ordinal);

    /// <summary>
    /// The signed-in player, or null. In the Aptoide build it stays null, because the player comes
    /// from the settings, and Draw shows those constants instead.
    /// </summary>
    private UserGameInfo? _user;
    /// <summary>
    /// The prices of the last query that stored its answer, or an empty list. Buttons and payment
    /// sheets look up their price text here by price id.
    /// </summary>
    private IReadOnlyList<ProductPriceDto> _prices = [];
    /// <summary>
    /// An empty text means that no checkout has reported yet, and Draw then leaves the line out.
    /// </summary>
    private string _lastResult = string.Empty;
    private Color _lastResultColor = Theme.Muted;
    /// <summary>
    /// The pack name of the checkout being waited for, or null. Buy sets it; the checkout's answer
    /// or the stop button clears it.
    /// </summary>
    private string? _openCheckout;

    // The Aptoide billing parks price queries and refuses checkouts until the AppCoins service has answered its start.
    private string? _billingStarting;

    /// <summary>The portal id of the player the Aptoide build names in its settings, having no sign-in of its own.</summary>
    public const string AptoidePortalSocialId = "7001";

    /// <summary>The user id the Aptoide build names in its settings.</summary>
    public const string AptoideUserSocialId = "aria-7001";

    /// <param name="standIns">The stand-in services and stores.</param>
    /// <param name="log">The log pane.</param>
    /// <param name="build">The store build of this run.</param>
    /// <param name="restartArguments">The command line of a restart, without the store.</param>
    /// <param name="sheet">The app stores' payment sheet.</param>
    /// <param name="browser">The browser view of the web store.</param>
    /// <param name="restart">Starts the game again with a command line and closes this one.</param>
    public MobilePanel(StandIns standIns, LogFeed log, StoreBuild build, IReadOnlyList<string> restartArguments, PaymentSheetView sheet, BrowserView browser, Action<IReadOnlyList<string>> restart)
    {
        _restart = restart;
        _browser = browser;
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

        // The store's payment sheet is shown by this panel: the callback passes on the price text
        // and the two actions, pay and cancel, that settle the payment. The price is looked up
        // when the sheet opens, so it uses the latest answer.
        if (build == StoreBuild.Samsung)
        {
            standIns.GalaxyStore.PaymentSheet = payment => _sheet.Show("Galaxy Store", payment.Sku, PriceOf(payment.Sku), payment.Pay, payment.Cancel);
        }

        // The adapter is registered before Initialize and before the first price query, since that
        // query creates the billing that starts the adapter.
        if (build == StoreBuild.Aptoide)
        {
            AppCoinsAdapter.Register(standIns.AppCoins);
            standIns.AppCoins.PaymentSheet = payment => _sheet.Show("AppCoins", payment.Sku, PriceOf(payment.Sku), payment.Pay, payment.Cancel);
        }

        // Subscribed before Initialize, so that its messages are logged too. OnLog also has to be
        // listening before the Aptoide billing starts, because it recognizes a failed start from a
        // log record.
        _sdk.Log += OnLog;
        Initialize();
        // Needs the settings made by Initialize just above, because the price query creates the
        // billing from them.
        if (build == StoreBuild.Aptoide)
        {
            StartAptoideBilling();
        }

        // Asks for a user stored by an earlier run, so that the player need not sign in again.
        // Builds without a sign-in have nothing to ask for.
        if (Unsupported(build, MobileOperation.GuestSignIn) is null)
        {
            _sdk.GetLoggedInUser(user =>
            {
                _user = user;
                _log.Add(Theme.Info, user is null ? "[mobile] No signed-in user stored" : $"[mobile] Stored user {user.Uid} ({user.HostType})");
            });
        }
    }

    public string Title => "Mobile";

    public SceneObject? Root => null;

    /// <summary>The pack whose checkout has not reported yet; the buy buttons are off meanwhile.</summary>
    public string? OpenCheckout => _openCheckout;

    /// <summary>Why this build has no such operation, or null when it has.</summary>
    public static string? Unsupported(StoreBuild build, MobileOperation operation) => (build, operation) switch
    {
        (StoreBuild.WebStore, MobileOperation.RateApp) => "The web store build has no rating page.",
        (StoreBuild.WebStore, MobileOperation.UpdateFlow) => "The web store build has no app-update flow: the web store updates nothing.",
        (StoreBuild.Samsung, MobileOperation.UpdateFlow) => "The Galaxy Store build has no app-update flow.",
        (StoreBuild.Aptoide, MobileOperation.GuestSignIn) => "The Aptoide build has no sign-in: the game names its player (GameUserInfo) in the settings.",
        (StoreBuild.Aptoide, MobileOperation.RateApp) => "The Aptoide build has no rating page.",
        _ => null,
    };

    /// <summary>
    /// Paints the panel and handles its clicks in one pass, with y moving down past each finished
    /// row. The return value is the height used, including a 12-pixel margin.
    /// </summary>
    public float Draw(Painter painter, Rectangle area)
    {
        Painter.Panel(area, $"Mobile platform SDK {QuillmarkMobile.Version}: {_build} build ({_sdk.Platform})");
        var x = area.X + 12;
        var width = area.Width - 24;
        var y = area.Y + 36;
        var status = _build == StoreBuild.Aptoide
            ? $"Player from the game's settings: portal id {AptoidePortalSocialId}, user {AptoideUserSocialId}"
            : _user is null ? "Not signed in" : $"Signed in: uid {_user.Uid}, {_user.HostType}, new {_user.IsNewUser}, token {Mask(_user.AccessToken)}";
        y += Painter.Paragraph(status, x, y, width, _user is null && _build != StoreBuild.Aptoide ? Theme.Muted : Theme.Success) + 6;

        var row = new ButtonRow(x, y, width);
        // A failed sign-in delivers null, which also replaces the user shown before.
        if (painter.Button(row, "Sign in as guest", disabledReason: Unsupported(_build, MobileOperation.GuestSignIn)))
        {
            _sdk.LoginAsGuest(user =>
            {
                _user = user;
                _log.Add(user is null ? Theme.Error : Theme.Success, user is null ? "[mobile] Guest sign-in failed" : $"[mobile] Signed in as guest {user.Uid}");
            });
        }

        if (painter.Button(row, "Prices"))
        {
            _sdk.GetPrices(_packs, result =>
            {
                // Called for a failed answer as well: any answer shows that the billing is
                // running, so buying need not wait longer.
                BillingAnswered();
                // An answer without a price list empties the stored one, and the buy buttons then
                // show only the pack names.
                _prices = result.Prices ?? [];
                _log.Add(result.IsSuccess ? Theme.Success : Theme.Error, result.IsSuccess
                    ? "[mobile] Prices: " + string.Join(", ", _prices.Select(p => $"{p.Id} {p.FormattedPrice}"))
                    : $"[mobile] Prices failed: {result.Message?.TrimEnd()} ({result.ErrorCode})");
            });
        }

        if (painter.Button(row, "Restart billing"))
        {
            // A new Initialize forgets the billing; its next use creates it again, which settles pending purchases.
            Initialize();
            // The query is here to make the SDK use its billing again. Its answer is only logged,
            // so the prices already shown stay as they are.
            _sdk.GetPrices(_packs, result =>
            {
                BillingAnswered();
                _log.Add(Theme.Info, $"[mobile] Billing restarted; prices {(result.IsSuccess ? "read" : "failed: " + result.ErrorCode)}");
            });
        }

        if (painter.Button(row, "Rate the app", disabledReason: Unsupported(_build, MobileOperation.RateApp)))
        {
            _sdk.ShowRateDialog();
        }

        if (painter.Button(row, "Update flow", disabledReason: Unsupported(_build, MobileOperation.UpdateFlow)))
        {
            _sdk.OpenAppUpdateStore();
        }

        if (painter.Button(row, "Log out"))
        {
            _sdk.Logout();
            _user = null;
            _log.Add(Theme.Info, "[mobile] Logged out");
        }

        y = row.Bottom + 6;
        // Collects the reasons of the operations this build lacks; OfType drops the nulls of those
        // it has. Samsung gives one sentence, for the update flow, while the web store and Aptoide
        // give two each.
        var missing = Enum.GetValues<MobileOperation>().Select(operation => Unsupported(_build, operation)).OfType<string>().ToList();
        if (missing.Count > 0)
        {
            y += Painter.Paragraph("Not in this build: " + string.Join(" ", missing), x, y, width, Theme.Muted) + 4;
        }

        Painter.Label("Packs", x, y + 4, Theme.Text, Theme.SmallFontSize);
        row = new ButtonRow(x, y + 26, width);
        // One text is both the lock and its explanation: null leaves the buy buttons on. An open
        // checkout takes precedence over a billing that is still starting.
        var busy = _openCheckout is not null ? $"A checkout of {_openCheckout} is open: finish it first (or stop waiting for it)." : _billingStarting;
        foreach (var (pack, priceId) in _packs)
        {
            // Until a price for this id is known the text is null, and TrimEnd on the label
            // removes the space left behind the pack name.
            var price = _prices.FirstOrDefault(p => p.Id == priceId)?.FormattedPrice;
            if (painter.Button(row, $"Buy {pack} {price}".TrimEnd(), "buy:" + pack, busy, minWidth: 230))
            {
                Buy(pack, priceId);
            }
        }

        y = row.Bottom + 8;
        if (_openCheckout is { } open)
        {
            y += Painter.Paragraph(_build == StoreBuild.WebStore
                ? $"Checkout of {open} open: waiting for the web store's page to return to the game."
                : $"Checkout of {open} open: waiting for the store.", x, y, width, Theme.Warning) + 4;
            row = new ButtonRow(x, y, width);
            // Only the web store build draws this button, as its checkout happens on a page. It is
            // off while there is no page yet and while the page is already open, so it works only
            // for a page that was closed.
            if (_build == StoreBuild.WebStore && painter.Button(row, "Show the page", "checkout:Show", _browser.LastPage is null ? "The store has not given a page yet." : _browser.IsOpen ? "The page is open." : null))
            {
                _browser.ShowAgain();
            }

            // This only releases the buy buttons. The SDK is not told, so the checkout's callback
            // stays in place and can still set the last result.
            if (painter.Button(row, "Stop waiting", "checkout:Forget"))
            {
                _log.Add(Theme.Warning, $"[mobile] Stopped waiting for the {open} checkout; it reports here if its return link still arrives");
                _openCheckout = null;
            }

            y = row.Bottom + 8;
        }

        if (_lastResult.Length > 0)
        {
            y += Painter.Paragraph("Last checkout: " + _lastResult, x, y, width, _lastResultColor, maxLines: 4) + 6;
        }

        Painter.Label("Stand-in faults", x, y + 4, Theme.Text, Theme.SmallFontSize);
        row = new ButtonRow(x, y + 26, width);
        // The row is passed on and filled there. Its Bottom, read on the next line, already
        // includes the buttons that were added.
        DrawFaults(painter, row);
        y = row.Bottom + 12;

        row = new ButtonRow(x, y, width);
        // Offers each build except the running one.
        foreach (var build in Enum.GetValues<StoreBuild>())
        {
            if (build != _build && painter.Button(row, "Restart as " + build, "restart:" + build))
            {
                Restart(build);
            }
        }

        y = row.Bottom + 6;
        y += Painter.Paragraph("Restart starts the game again as that build, with this run's options: this window closes, and its process waits for the new game, so that what ends with it (the X server of xvfb-run, a terminal's job) stays.", x, y, width, Theme.Muted);
        return y + 12 - area.Y;
    }

    /// <summary>
    /// Starts the Aptoide billing with the build, as the game would at start-up: a price query creates the billing,
    /// which starts the AppCoins adapter and answers the query once the adapter has started. Until then Buy is off.
    /// </summary>
    private void StartAptoideBilling()
    {
        // Set before the query is sent. If the answer came during the call, setting it afterwards
        // would put the lock back with nothing left to clear it.
        _billingStarting = "The AppCoins billing is starting: buying waits until it has answered the price query sent at start.";
        _log.Add(Theme.Info, "[mobile] Starting the AppCoins billing (a price query at start)");
        _sdk.GetPrices(_packs, result =>
        {
            BillingAnswered();
            _prices = result.Prices ?? [];
            _log.Add(result.IsSuccess ? Theme.Success : Theme.Error, result.IsSuccess
                ? "[mobile] AppCoins billing started; prices: " + string.Join(", ", _prices.Select(p => $"{p.Id} {p.FormattedPrice}"))
                : $"[mobile] AppCoins billing answered the start's price query with a failure: {result.Message?.TrimEnd()} ({result.ErrorCode})");
        });
    }

    /// <summary>A price answer of the Aptoide billing comes only once it has started.</summary>
    private void BillingAnswered() => _billingStarting = null;

    /// <summary>
    /// Gives the price text for a payment sheet. A price from the last query wins; otherwise the
    /// pack's own amount is used, so 4,990,000 micros become "$4.99". An unknown SKU yields a
    /// default entry whose Sku is null, and with no matching price the result is an empty text.
    /// </summary>
    private string PriceOf(string sku)
    {
        var pack = StandIns.Packs.FirstOrDefault(p => p.Sku == sku);
        return _prices.FirstOrDefault(p => p.Id == pack.PriceId)?.FormattedPrice
            ?? (pack.Sku is null ? string.Empty : "$" + (pack.Micros / 1_000_000m).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Marks the pack as open before calling the SDK, so that an answer arriving during the call
    /// finds the mark and clears it. Each purchase gets a new session id.
    /// </summary>
    private void Buy(string pack, int priceId)
    {
        _openCheckout = pack;
        var product = new Product { PriceId = priceId, PackTitle = pack, SessionId = Guid.NewGuid().ToString("N") };
        _sdk.Checkout(product, result =>
        {
            // A late answer must not release another pack's checkout. If waiting for pack A was
            // stopped and pack B was then bought, A's answer updates the last result but leaves B
            // open.
            if (_openCheckout == pack)
            {
                _openCheckout = null;
            }

            // The code goes first: a long server message may be cut, the code never is.
            _lastResult = result.IsSuccess ? $"{pack}: success" : $"{pack}: {result.ErrorCode}: {result.Message?.TrimEnd()}";
            _lastResultColor = result.IsSuccess ? Theme.Success : Theme.Error;
            _log.Add(result.IsSuccess ? Theme.Success : Theme.Error, result.IsSuccess
                ? $"[mobile] CheckoutResult Success for {pack}"
                : $"[mobile] CheckoutResult Failed for {pack}: {result.ErrorCode}");
        });
    }

    /// <summary>
    /// The app-store builds have their own fault buttons and return early; what follows is for the
    /// web store, the one build that uses both its store and the guest accounts here.
    /// </summary>
    private void DrawFaults(Painter painter, ButtonRow row)
    {
        if (_build == StoreBuild.Aptoide)
        {
            DrawAptoideFaults(painter, row);
            return;
        }

        if (_build == StoreBuild.Samsung)
        {
            DrawSamsungFaults(painter, row);
            return;
        }

        var store = _standIns.WebStore;
        if (painter.Button(row, store.CheckoutStatus is null ? "Web store: reject checkout" : "Web store: accept checkout", "fault:webstore"))
        {
            // Switches between null, which means normal answers, and status 500. The log line and
            // the next frame's label read the property after the change, so both describe the new
            // state.
            store.CheckoutStatus = store.CheckoutStatus is null ? 500 : null;
            _log.Add(Theme.Warning, store.CheckoutStatus is null ? "[stand-in] Web store accepts checkouts" : "[stand-in] Web store answers checkouts with 500");
        }

        var accounts = _standIns.Accounts;
        if (painter.Button(row, accounts.GuestSignInStatus is null ? "Accounts: fail sign-in" : "Accounts: sign-in works", "fault:accounts"))
        {
            accounts.GuestSignInStatus = accounts.GuestSignInStatus is null ? 500 : null;
            _log.Add(Theme.Warning, accounts.GuestSignInStatus is null ? "[stand-in] Guest sign-in works" : "[stand-in] Guest sign-in answers 500");
        }
    }

    private void DrawSamsungFaults(Painter painter, ButtonRow row)
    {
        var store = _standIns.GalaxyStore;
        if (painter.Button(row, "Store: fail next payment", "fault:store"))
        {
            // Scripts the failure for the next payment; nothing happens until a pack is bought.
            store.FailNext(GalaxyStoreOperation.Payment, -1003, "Simulated store error");
            _log.Add(Theme.Warning, "[stand-in] The next Galaxy Store payment fails with error -1003");
        }

        if (painter.Button(row, "Server: reject next purchase", "fault:server"))
        {
            _standIns.SamsungServer.ScriptNextCallback(500, "verification is down");
            _log.Add(Theme.Warning, "[stand-in] The billing server answers the next verification with 500");
        }

        if (painter.Button(row, "Store: add unconsumed purchase", "fault:pending"))
        {
            // A purchase paid and started on the server whose consumption never happened, as after a crash.
            var pack = StandIns.Packs[0];
            // The Galaxy Store build names the player to its billing server as "qm" and the user id.
            var transaction = _standIns.SamsungServer.AddTransaction(pack.Sku, "qm" + _user?.Uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The store's purchase carries the id of the transaction just added on the server, so
            // the transaction has to be created first. That shared id lets the settlement at a
            // billing restart match the two sides.
            store.AddOwnedPurchase(pack.Sku, "Y", transaction);
            _log.Add(Theme.Warning, $"[stand-in] An unconsumed {pack.Sku} purchase waits in the store; restart billing to settle it");
        }
    }

    private void DrawAptoideFaults(Painter painter, ButtonRow row)
    {
        var store = _standIns.AppCoins;
        if (painter.Button(row, "AppCoins: fail next payment", "fault:store"))
        {
            store.FailNext(AppCoinsOperation.Pay, 6, "Simulated store error");
            _log.Add(Theme.Warning, "[stand-in] The next AppCoins payment fails with error 6");
        }

        if (painter.Button(row, "Server: reject next purchase", "fault:server"))
        {
            // The payment itself can still succeed here, as the refusal comes from the billing
            // server when it checks the purchase. The button above fails the earlier step, in the
            // store.
            _standIns.AptoideServer.ForceNextVerdict(AptoideServerVerdict.InvalidSignature);
            _log.Add(Theme.Warning, "[stand-in] The billing server rejects the next purchase (InvalidSignature)");
        }

        if (painter.Button(row, "AppCoins: lose connection", "fault:connection"))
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
            // Adds what differs by build. Samsung and Aptoide replace the billing address set
            // above with their own server and need an app key; the web store keeps the common
            // address and needs the link that leads back to the game.
            switch (_build)
            {
                case StoreBuild.WebStore:
                    settings.Platform = MobilePlatform.Portal;
                    settings.PortalSpecific = new PortalSpecificSettings { CheckoutRedirectUrl = StandIns.ReturnLink };
                    break;
                case StoreBuild.Samsung:
                    settings.Platform = MobilePlatform.SamsungStore;
                    settings.BillingUrl = _standIns.SamsungBillingUrl;
                    settings.BillingAppKey = StandIns.BillingAppKey;
                    break;
                case StoreBuild.Aptoide:
                    settings.Platform = MobilePlatform.Aptoide;
                    settings.BillingUrl = _standIns.AptoideBillingUrl;
                    settings.BillingAppKey = StandIns.BillingAppKey;
                    settings.AptoideSpecific = new AptoideSpecificSettings { PublicKey = "demo-appcoins-public-key" };
                    settings.GameUserInfo = new GameUserInfo { PortalSocialId = AptoidePortalSocialId, UserSocialId = AptoideUserSocialId };
                    break;
            }
        });
    }

    /// <summary>
    /// The store choice is appended to arguments that do not contain one. For the Samsung build the
    /// command line ends with "--store samsung", in lower case whatever the current culture.
    /// </summary>
    private void Restart(StoreBuild build)
    {
        _log.Add(Theme.Info, $"[host] Restarting as the {build} build");
        _restart([.. _restartArguments, "--store", build.ToString().ToLowerInvariant()]);
    }

    private void OnLog(Log record)
    {
        // While the billing is starting, a record with this error code and this message prefix
        // means that the start failed. The waiting text is replaced with the reason and not
        // cleared, so buying stays off until a price answer arrives. Both the code and the prefix
        // must match, so a change to that message's wording would leave the old text standing.
        if (_billingStarting is not null && record.ErrorCode == ErrorCode.BillingInitialization && record.Message?.StartsWith("AptoideBilling. Initialize", StringComparison.Ordinal) == true)
        {
            _billingStarting = "The AppCoins billing did not start: " + record.Message.TrimEnd();
        }

        // Exceptions and failed assertions share the error colour; whatever is neither an error
        // nor a warning is shown as information.
        var color = record.Type switch
        {
            LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert => Theme.Error,
            LogSeverity.Warning => Theme.Warning,
            _ => Theme.Info,
        };
        _log.Add(color, $"[mobile {record.Type}] {record.Message?.TrimEnd()} ({record.ErrorCode})");
    }

    /// <summary>
    /// Shows enough of a token to tell two apart without revealing it: "abcdefgh" becomes
    /// "abcd****". A token of four characters or fewer would be shown whole by that rule, so it is
    /// hidden completely. Null and empty give "none".
    /// </summary>
    private static string Mask(string? token) => string.IsNullOrEmpty(token) ? "none" : token.Length <= 4 ? "****" : token[..4] + "****";
}
