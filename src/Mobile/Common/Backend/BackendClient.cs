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

    // The transports of the clients made here, which this object bounds and retires; not those of a caller's client.
    private readonly SafeParallelHttpClient[] _transports;

    /// <summary>
    /// Creates the clients: the web account client for <see cref="MobileSettings.BackendUrl"/>, then the platform's
    /// billing-server client for <see cref="MobileSettings.BillingUrl"/>.
    /// </summary>
    /// <param name="logCallback">The log receivers as they are now; later subscribers are not included.</param>
    /// <param name="platform">The build's platform.</param>
    /// <param name="settings">The settings.</param>
    /// <exception cref="KeyNotFoundException">The platform has no default billing address and none was set.</exception>
    public BackendClient(Action<Log>? logCallback, MobilePlatform platform, MobileSettings settings)
        : this(logCallback, settings, billingUrl => CreateBillingClient(platform, billingUrl))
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
        : this(logCallback, settings, _ => (billingClient ?? throw new ArgumentNullException(nameof(billingClient)), null))
    {
    }

    private BackendClient(Action<Log>? logCallback, MobileSettings settings, Func<string, (IBillingClient Client, SafeParallelHttpClient? Transport)> billingClient)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _logCallback = logCallback;
        DesktopClient = new DesktopClient(settings.BackendUrl);

        // The web account address is read first: BillingUrl may fail for a platform without a billing address.
        var billing = billingClient(settings.BillingUrl);
        BillingClient = billing.Client;
        _transports = billing.Transport is { } transport ? [DesktopClient.Transport, transport] : [DesktopClient.Transport];
        foreach (var own in _transports)
        {
            own.MaxResponseBytes = settings.MaxResponseBytes;
        }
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

    /// <summary>
    /// Lets the clients made here go, once this object is replaced (on the main thread): each HTTP client closes its
    /// connections when its requests under way have ended. A component that still holds this object can go on using
    /// it; its requests run on fresh clients that close in the same way. A caller's billing client is left alone.
    /// </summary>
    internal void Retire()
    {
        foreach (var transport in _transports)
        {
            transport.Retire();
        }
    }

    private static (IBillingClient Client, SafeParallelHttpClient Transport) CreateBillingClient(MobilePlatform platform, string billingUrl)
    {
        switch (platform)
        {
            case MobilePlatform.SamsungStore:
                var samsung = new SamsungBillingClient(billingUrl);
                return (samsung, samsung.Transport);
            case MobilePlatform.Aptoide:
                var aptoide = new AptoideBillingClient(billingUrl);
                return (aptoide, aptoide.Transport);
            default:
                var portal = new PortalBillingClient(billingUrl);
                return (portal, portal.Transport);
        }
    }
}
