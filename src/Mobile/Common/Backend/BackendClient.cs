using System.Runtime.ExceptionServices;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Common.Backend.Billing.Aptoide;
using Quillmark.Mobile.Common.Backend.Billing.Samsung;
using Quillmark.Mobile.Common.Backend.Desktop;
using Quillmark.Mobile.Common.Backend.Desktop.Dtos;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Platforms.Portal.Billing;

namespace Quillmark.Mobile.Common.Backend;

/// <summary>
/// The one object through which the SDK reaches a server: the web account client and the billing-server client of
/// the build's platform. Used on the main thread.
/// </summary>
public sealed class BackendClient
{
    /// <summary>The client of the web account service.</summary>
    public readonly DesktopClient DesktopClient;

    /// <summary>The billing-server client of the platform.</summary>
    public readonly IBillingClient BillingClient;

    private readonly Action<Log>? _logCallback;

    /// <summary>
    /// Creates the clients: the web account client for <see cref="MobileSettings.BackendUrl"/>, then the platform's
    /// billing-server client for <see cref="MobileSettings.BillingUrl"/>.
    /// </summary>
    /// <param name="logCallback">The log receivers as they are now; later subscribers are not included.</param>
    /// <param name="platform">The build's platform.</param>
    /// <param name="settings">The settings.</param>
    /// <exception cref="KeyNotFoundException">The platform has no default billing address and none was set.</exception>
    public BackendClient(Action<Log>? logCallback, MobilePlatform platform, MobileSettings settings)
        : this(logCallback, settings, billingUrl => CreateBillingClient(platform, billingUrl, settings.MaxResponseBytes))
    {
    }

    /// <summary>
    /// Creates the web account client for <see cref="MobileSettings.BackendUrl"/> and takes a billing-server client
    /// of the caller's, for hosts and tests that bring their own.
    /// </summary>
    /// <param name="logCallback">The log receivers as they are now.</param>
    /// <param name="settings">The settings.</param>
    /// <param name="billingClient">The billing-server client.</param>
    public BackendClient(Action<Log>? logCallback, MobileSettings settings, IBillingClient billingClient)
        : this(logCallback, settings, _ => billingClient ?? throw new ArgumentNullException(nameof(billingClient)))
    {
    }

    private BackendClient(Action<Log>? logCallback, MobileSettings settings, Func<string, IBillingClient> billingClient)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _logCallback = logCallback;
        DesktopClient = new DesktopClient(settings.BackendUrl);
        DesktopClient.Transport.MaxResponseBytes = settings.MaxResponseBytes;

        // The web account address is read first: BillingUrl may fail for a platform without a billing address.
        BillingClient = billingClient(settings.BillingUrl);
    }

    /// <summary>Hands a price request to the billing-server client.</summary>
    /// <param name="request">The envelope.</param>
    public void GetPrices(IBillingRequest request) => BillingClient.GetPrices(request);

    /// <summary>Hands a checkout request to the billing-server client.</summary>
    /// <param name="request">The envelope.</param>
    public void Checkout(IBillingRequest request) => BillingClient.Checkout(request);

    /// <summary>
    /// Signs a new guest in. <paramref name="callback"/> receives the answer on the main thread, or null when the
    /// answer body was empty. A failure is logged as an Error record and its error is raised on the main thread, where
    /// the dispatcher reports it; <paramref name="callback"/> then receives null in the same frame, after both records,
    /// so that no caller waits for ever.
    /// </summary>
    /// <param name="gameId">The game id.</param>
    /// <param name="platform">The build's platform.</param>
    /// <param name="callback">Receives the answer or null.</param>
    public void Authenticate(int gameId, MobilePlatform platform, Action<AuthenticationResultDto?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        DesktopClient.Authenticate(gameId, platform, result =>
        {
            if (result.IsSuccess)
            {
                callback(result.Result);
                return;
            }

            // Queued before the record and the error: the dispatcher reports the error, then runs this in the same
            // drain, so the answer still comes after both records, and comes even when a log receiver throws.
            MainThreadDispatcher.Instance.Enqueue(() => callback(null));
            _logCallback?.Invoke(new Log(LogSeverity.Error, result.Message ?? string.Empty, result.ErrorCode));
            ExceptionDispatchInfo.Throw(result.InnerException ?? new InvalidOperationException(result.Message));
        });
    }

    private static IBillingClient CreateBillingClient(MobilePlatform platform, string billingUrl, int maxResponseBytes)
    {
        switch (platform)
        {
            case MobilePlatform.SamsungStore:
                var samsung = new SamsungBillingClient(billingUrl);
                samsung.Transport.MaxResponseBytes = maxResponseBytes;
                return samsung;
            case MobilePlatform.Aptoide:
                var aptoide = new AptoideBillingClient(billingUrl);
                aptoide.Transport.MaxResponseBytes = maxResponseBytes;
                return aptoide;
            default:
                var portal = new PortalBillingClient(billingUrl);
                portal.Transport.MaxResponseBytes = maxResponseBytes;
                return portal;
        }
    }
}
