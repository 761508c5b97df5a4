using System.Globalization;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Common.Backend.Billing.Dtos;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Common.Storage;
using Quillmark.Mobile.Platforms.Portal.Billing.Dtos;

namespace Quillmark.Mobile.Platforms.Portal.Billing;

/// <summary>
/// The store billing of web-store builds: a pack is sold through the maker's web store in the system browser, and a
/// successful checkout means that the browser came back through the checkout's return link.
/// </summary>
/// <remarks>
/// Called on the main thread; callbacks run on the main thread. A checkout that reaches the browser waits for its
/// return link without holding a thread: the outcome is taken on a pool worker once the visit has ended. The failure
/// record of a browser that could not be opened is raised on that worker; every other record on the main thread.
/// </remarks>
public sealed class PortalBilling : IStoreBilling
{
    private readonly MobileSettings _settings;
    private readonly BackendClient _backendClient;
    private readonly IDeviceStorage _storage;
    private readonly Action<Log> _logCallback;

    // The receiver as the main-thread steps call it: a receiver that throws on a failure's record must not take the
    // host's callback with it.
    private readonly Action<Log> _guardedLog;

    /// <summary>Creates the billing.</summary>
    /// <param name="parameters">The settings, backend client, storage and log callback.</param>
    public PortalBilling(Params parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        _settings = parameters.Settings ?? throw new ArgumentException("Settings are required.", nameof(parameters));
        _backendClient = parameters.Backend ?? throw new ArgumentException("Backend is required.", nameof(parameters));
        _storage = parameters.Storage ?? throw new ArgumentException("Storage is required.", nameof(parameters));
        _logCallback = parameters.LogCallback ?? (static _ => { });
        _guardedLog = GuardedLog.Of(_logCallback, "PortalBilling")!;
    }

    /// <summary>Calls back at once with success: the web store needs no start.</summary>
    /// <param name="callback">Receives the success.</param>
    public void Initialize(Action<BillingInitializationResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(BillingInitializationResult.Success());
    }

    /// <summary>Does nothing: the web store holds nothing on the device.</summary>
    /// <param name="user">Not used.</param>
    public void ConsumePendingPayments(UserGameInfo? user)
    {
    }

    /// <summary>
    /// Asks the web store for a checkout page with a new return link, opens it in the browser and calls back with
    /// success when the return link comes back as a deep link.
    /// </summary>
    /// <param name="user">The signed-in user, whose access token authorizes the checkout.</param>
    /// <param name="product">The pack.</param>
    /// <param name="callback">Receives the outcome.</param>
    public void Checkout(UserGameInfo? user, Product product, Action<CheckoutResult> callback)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(callback);
        Log(LogSeverity.Log, "PortalBilling Checkout", ErrorCode.None);

        // Neither a return link nor the checkout's authorization can be made up: fail before anything is sent.
        if (string.IsNullOrWhiteSpace(_settings.PortalSpecific.CheckoutRedirectUrl))
        {
            Fail(callback, "PortalBilling. CheckoutRedirectUrl is not set in PortalSpecific settings.", ErrorCode.Validation);
            return;
        }

        if (string.IsNullOrWhiteSpace(user?.AccessToken))
        {
            Fail(callback, "PortalBilling. A signed-in user is required for a web-store checkout.", ErrorCode.Unauthorized);
            return;
        }

        var launcher = _settings.PortalSpecific.WebStoreLauncher;
        var dto = new CheckoutRequestDto
        {
            Locale = Language.GetName(),
            CustomData = product.CustomData,
            OfferTitle = product.PackTitle,
            PriceId = product.PriceId ?? 0,
            UnitedPriceId = product.UnitedPriceId ?? 0,
            SegmentId = product.SegmentId,
            SessionId = product.SessionId,
            BuyClickId = product.BuyClickId,
            DeviceUniqueId = Device.UniqueIdentifier,
            Checkout = _settings.UseTestPayments ? "test" : "prod",
            ReturnUrl = launcher.ReturnUrl,
            AppKey = _settings.BillingAppKey,
        };
        var request = new PortalCheckoutRequest
        {
            Dto = dto,
            AccessToken = user.AccessToken,
            Callback = ProcessCheckoutResponse(callback, launcher, user.AccessToken),
        };
        _backendClient.Checkout(request);
    }

    /// <summary>Reads the web store's price list for the game; the map is not used.</summary>
    /// <param name="productToPriceId">Not used: the web store lists every price of the game.</param>
    /// <param name="callback">Receives the list as the store sent it, or the failure.</param>
    public void GetPrices(IReadOnlyDictionary<string, int> productToPriceId, Action<GetPricesResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Log(LogSeverity.Log, "PortalBilling GetPrices", ErrorCode.None);
        var token = _storage.TryGetUser()?.UserToken;
        var request = new PortalPricesRequest
        {
            GameId = _settings.GameId,
            UseTest = _settings.UseTestPayments,
            AccessToken = token,
            Callback = ProcessGetPricesResponse(callback, token),
        };
        _backendClient.GetPrices(request);
    }

    /// <summary>Logs that the web store has no app-update flow.</summary>
    public void LaunchAppUpdateStore() =>
        Log(LogSeverity.Error, "[PortalBilling] Feature is unsupported for current platform", ErrorCode.NotSupported);

    private Action<RequestResult<CheckoutResponseDto>> ProcessCheckoutResponse(Action<CheckoutResult> callback, IWebStoreLauncher checkoutView, string token) => result =>
    {
        if (!result.IsSuccess)
        {
            Fail(callback, ServerFailure(result.Message, token), result.ErrorCode);
            return;
        }

        var url = result.Result?.Url;
        if (string.IsNullOrWhiteSpace(url))
        {
            Fail(callback, "The checkout URL is null.", ErrorCode.Internal);
            return;
        }

        Log(LogSeverity.Log, "PortalBilling Checkout URL " + url, ErrorCode.None);
        ThreadPool.UnsafeQueueUserWorkItem(_ => WaitForReturn(checkoutView, url, callback), null);
    };

    private Action<RequestResult<IReadOnlyList<ProductPriceDto>>> ProcessGetPricesResponse(Action<GetPricesResult> callback, string? token) => result =>
    {
        if (!result.IsSuccess)
        {
            var message = ServerFailure(result.Message, token);
            Log(LogSeverity.Error, message, result.ErrorCode);
            callback(GetPricesResult.Failed(message, result.ErrorCode));
            return;
        }

        // An empty entry is no price a host could read; the rest of the list stays as the store sent it.
        var prices = result.Result ?? [];
        var kept = prices.Where(static price => price is not null).ToList();
        if (kept.Count != prices.Count)
        {
            Log(LogSeverity.Warning, string.Format(CultureInfo.InvariantCulture, "PortalBilling. GetPrices. {0} empty entries of the store's answer were left out", prices.Count - kept.Count), ErrorCode.None);
            prices = kept;
        }

        callback(GetPricesResult.Success(prices));
    };

    private void WaitForReturn(IWebStoreLauncher launcher, string url, Action<CheckoutResult> callback)
    {
        // Opening needs the dispatcher as much as reporting does: without one the checkout ends without a report.
        if (MainThreadDispatcher.Registered is null)
        {
            return;
        }

        Task<WebStoreOpenResult> visit;
        try
        {
            visit = launcher.Open(url) ?? throw new InvalidOperationException("The web store launcher gave no visit to wait for.");
        }
        catch (Exception exception)
        {
            // A launcher that fails instead of reporting is a browser that could not be opened; this worker must not
            // end the process for it.
            Report(exception.Message, callback);
            return;
        }

        // The player may never come back through the return link: the checkout then stays open for good, and must
        // not hold a pool thread for the rest of the process while it does, as one blocked wait per checkout would.
        // The outcome is taken on a pool thread, as before, never on the thread that completed the visit.
        visit.ContinueWith(
            static (finished, state) =>
            {
                var (billing, callback) = ((PortalBilling, Action<CheckoutResult>))state!;
                string? error;
                try
                {
                    error = finished.GetAwaiter().GetResult().Error;
                }
                catch (Exception exception)
                {
                    error = exception.Message;
                }

                billing.Report(error, callback);
            },
            (this, callback),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    private void Report(string? error, Action<CheckoutResult> callback)
    {
        if (string.IsNullOrWhiteSpace(error))
        {
            Post(() => callback(CheckoutResult.Success()));
            return;
        }

        var message = "The checkout finished with error " + error;
        LogOnWorker(new Log(LogSeverity.Error, message, ErrorCode.BillingPaymentCancelled));
        Post(() => callback(CheckoutResult.Failed(message, ErrorCode.BillingPaymentCancelled)));
    }

    // The host's receivers run here on a pool thread, where an exception would end the process; whatever a receiver
    // throws, the record is written to the console instead and the checkout's callback still follows.
    private void LogOnWorker(Log record)
    {
        try
        {
            _logCallback(record);
        }
        catch (Exception exception)
        {
            ConsoleLog.Warning("[PortalBilling] A Log receiver threw on a worker (" + exception.GetType().Name + ": " + exception.Message + "); the record was: " + record.Message);
        }
    }

    private static void Post(Action outcome)
    {
        if (MainThreadDispatcher.Registered is { } dispatcher)
        {
            dispatcher.Enqueue(outcome);
            return;
        }

        ConsoleLog.Warning("[PortalBilling] No MainThreadDispatcher is registered: the outcome of a checkout is lost.");
    }

    // A failed request's text quotes the store's answer, which may repeat what it was sent: the user's token and the
    // app key.
    private string ServerFailure(string? message, string? token) => KnownSecrets.Hide(message, token, _settings.BillingAppKey);

    private void Fail(Action<CheckoutResult> callback, string message, ErrorCode errorCode)
    {
        Log(LogSeverity.Error, message, errorCode);
        callback(CheckoutResult.Failed(message, errorCode));
    }

    private void Log(LogSeverity type, string message, ErrorCode errorCode) => _guardedLog(new Log(type, message, errorCode));

    /// <summary>What the facade hands to a new <see cref="PortalBilling"/>.</summary>
    public sealed class Params
    {
        /// <summary>The settings.</summary>
        public MobileSettings? Settings { get; set; }

        /// <summary>The backend client.</summary>
        public BackendClient? Backend { get; set; }

        /// <summary>The device storage, for the stored user's token in price requests.</summary>
        public IDeviceStorage? Storage { get; set; }

        /// <summary>Receives the log records.</summary>
        public Action<Log>? LogCallback { get; set; }
    }
}
