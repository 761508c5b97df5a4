using System.Globalization;
using Quillmark.Engine;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Rate;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Common.Storage;
using Quillmark.Mobile.Common.User;
using Quillmark.Mobile.Platforms.Aptoide.Billing;
using Quillmark.Mobile.Platforms.Aptoide.Rate;
using Quillmark.Mobile.Platforms.Aptoide.User;
using Quillmark.Mobile.Platforms.Portal.Billing;
using Quillmark.Mobile.Platforms.Portal.Rate;
using Quillmark.Mobile.Platforms.Portal.User;
using Quillmark.Mobile.Platforms.Samsung.Billing;
using Quillmark.Mobile.Platforms.Samsung.Rate;
using Quillmark.Mobile.Platforms.Samsung.User;

namespace Quillmark.Mobile.Common;

/// <summary>
/// The mobile SDK: configured once by <see cref="Initialize"/>, then signs the player in, reads prices, sells packs,
/// opens the store's app-update flow and rating page, and logs out. Reach it through <see cref="QuillmarkMobile.Instance"/>.
/// </summary>
/// <remarks>
/// Every operation but the <see cref="Log"/> subscription runs on the main thread and needs an earlier
/// <see cref="Initialize"/>; callbacks run on the main thread, at once when the answer is local. Subscribing to
/// <see cref="Log"/> is safe from any thread, and receivers must accept records on any thread.
/// </remarks>
public class MobileSdk
{
    private const string NotInitializedMessage = "QuillmarkMobile is not initialized: call Initialize first.";

    private Action<Log>? _log;

    /// <summary>The settings of the last <see cref="Initialize"/>; null before the first.</summary>
    public MobileSettings? Settings;

    private MobilePlatform? _platform;
    private IDeviceStorage? _storage;
    private BackendClient? _backend;
    private IStoreBilling? _billing;
    private IUserInfo? _userInfo;
    private IRateDialog? _rateDialog;
    private readonly SceneObject _root;
    private UserGameInfo? _currentUser;

    /// <summary>Creates the SDK bound to its root object, which carries its engine components.</summary>
    /// <param name="root">The root object.</param>
    public MobileSdk(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        _root = root;
    }

    /// <summary>The host's log receivers. Subscribing and unsubscribing are lock-free and safe from any thread.</summary>
    public event Action<Log>? Log
    {
        add => Swap(value, subscribe: true);
        remove => Swap(value, subscribe: false);
    }

    /// <summary>The platform found by the first <see cref="Initialize"/>, kept for the life of the SDK.</summary>
    public MobilePlatform Platform => _platform ??= RequireSettings().Platform;

    /// <summary>The device storage of the signed-in user.</summary>
    protected IDeviceStorage Storage => _storage ?? throw new InvalidOperationException(NotInitializedMessage);

    /// <summary>The web account client and the billing-server client.</summary>
    protected BackendClient Backend => _backend ?? throw new InvalidOperationException(NotInitializedMessage);

    /// <summary>The store billing, created on first use for the platform.</summary>
    protected IStoreBilling Billing => _billing ??= ResolveBilling();

    /// <summary>The user info, created on first use for the platform.</summary>
    protected IUserInfo UserInfo => _userInfo ??= ResolveUserInfo();

    /// <summary>The rate dialog, created on first use for the platform.</summary>
    protected IRateDialog RateDialog => _rateDialog ??= ResolveRateDialog();

    /// <summary>
    /// Configures the SDK: fresh settings filled by <paramref name="builder"/>, the platform (kept from the first call),
    /// the dispatcher on the root object, device storage and the backend client; components are created anew on next use.
    /// </summary>
    /// <param name="builder">Fills the settings.</param>
    /// <returns>This SDK.</returns>
    /// <exception cref="KeyNotFoundException">The platform has no default billing address and the builder set none.</exception>
    public virtual MobileSdk Initialize(Action<MobileSettings> builder)
    {
        var settings = new MobileSettings();
        Settings = settings;
        ArgumentNullException.ThrowIfNull(builder);
        builder(settings);

        var platform = Platform;
        AddLog(new Log(
            LogSeverity.Log,
            string.Format(CultureInfo.InvariantCulture, "[QuillmarkMobile] ${0} Initialize for gameId: {1}", platform, settings.GameId),
            ErrorCode.None));

        // The dispatcher and the backend client keep the receivers of this moment; later ones reach only the live event.
        var receivers = Volatile.Read(ref _log);
        var dispatcher = _root.GetComponent<MainThreadDispatcher>() ?? _root.AddComponent<MainThreadDispatcher>();
        dispatcher.SetLogCallback(receivers);

        _storage = new DeviceStorage(settings.GameId);
        var replaced = _backend;
        _backend = new BackendClient(GuardedLog.Of(receivers, "QuillmarkMobile"), platform, settings);

        // Its HTTP clients close their connections once their requests have ended, instead of at some collection.
        replaced?.Retire();

        _billing = null;
        _userInfo = null;
        _rateDialog = null;
        return this;
    }

    /// <summary>Hands over the stored signed-in user (or null), which becomes the current user.</summary>
    /// <param name="callback">Receives the user or null.</param>
    public virtual void GetLoggedInUser(Action<UserGameInfo?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        UserInfo.GetLoggedInUser(KeepCurrentUser(callback));
    }

    /// <summary>Signs a new guest in; the user handed over (or null) becomes the current user.</summary>
    /// <param name="callback">Receives the user or null.</param>
    public virtual void LoginAsGuest(Action<UserGameInfo?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        UserInfo.LoginAsGuest(KeepCurrentUser(callback));
    }

    /// <summary>Whether a signed-in user is stored, as the platform's user info tells.</summary>
    public virtual bool HasLoggedInUser => UserInfo.HasLoggedInUser;

    /// <summary>Reads prices through the store billing.</summary>
    /// <param name="productToPriceId">The store's product ids mapped to the host's price ids.</param>
    /// <param name="callback">Receives the prices or the failure.</param>
    public virtual void GetPrices(IReadOnlyDictionary<string, int> productToPriceId, Action<GetPricesResult> callback) =>
        Billing.GetPrices(productToPriceId, callback);

    /// <summary>
    /// Buys one pack. Under <see cref="AuthType.GameAuth"/> the billing gets no user; otherwise the current user, or the
    /// stored one, and without either the checkout fails with <see cref="ErrorCode.Unauthorized"/>.
    /// </summary>
    /// <param name="product">The pack.</param>
    /// <param name="callback">Receives the outcome.</param>
    public virtual void Checkout(Product product, Action<CheckoutResult> callback)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(callback);
        if (RequireSettings().AuthType == AuthType.GameAuth)
        {
            Billing.Checkout(null, product, callback);
            return;
        }

        if (_currentUser is { } current)
        {
            Billing.Checkout(current, product, callback);
            return;
        }

        // The Aptoide build's user info has no users and never answers: the checkout then fails as one without a
        // user, instead of never being called back. A GetLoggedInUser of a derived facade may answer later; its
        // answer is taken as ever, unless the checkout has failed so already.
        var settled = false;
        GetLoggedInUser(user =>
        {
            if (settled)
            {
                return;
            }

            settled = true;
            if (user is not null)
            {
                Billing.Checkout(user, product, callback);
                return;
            }

            FailUnauthorized(callback);
        });

        if (!settled && _userInfo is Platforms.Aptoide.User.AptoideUserInfo)
        {
            settled = true;
            FailUnauthorized(callback);
        }
    }

    private void FailUnauthorized(Action<CheckoutResult> callback)
    {
        AddLog(new Log(LogSeverity.Error, "user unauthorized", ErrorCode.Unauthorized));
        callback(CheckoutResult.Failed("user unauthorized", ErrorCode.Unauthorized));
    }

    /// <summary>Opens the store's app-update flow through the store billing.</summary>
    public virtual void OpenAppUpdateStore() => Billing.LaunchAppUpdateStore();

    /// <summary>Opens the store's rating page through the rate dialog.</summary>
    public virtual void ShowRateDialog() => RateDialog.Show();

    /// <summary>
    /// Forgets the current user and the components and deletes the stored user. The platform, settings, backend client
    /// and log receivers stay.
    /// </summary>
    public void Logout()
    {
        var storage = Storage;
        _currentUser = null;
        _userInfo = null;
        _rateDialog = null;
        _billing = null;
        storage.Clean();
    }

    // Each receiver on its own: one that throws neither hides the record from the others nor takes a callback with it.
    private void AddLog(Log record) => GuardedLog.Raise(Volatile.Read(ref _log), record, "QuillmarkMobile");

    private void Swap(Action<Log>? receiver, bool subscribe)
    {
        var current = Volatile.Read(ref _log);
        while (true)
        {
            var updated = subscribe ? (Action<Log>?)Delegate.Combine(current, receiver) : (Action<Log>?)Delegate.Remove(current, receiver);
            var seen = Interlocked.CompareExchange(ref _log, updated, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }

    private MobileSettings RequireSettings() => Settings ?? throw new InvalidOperationException(NotInitializedMessage);

    private Action<UserGameInfo?> KeepCurrentUser(Action<UserGameInfo?> callback) => user =>
    {
        _currentUser = user;
        callback(user);
    };

    private IStoreBilling ResolveBilling() => Platform switch
    {
        MobilePlatform.Aptoide => AptoideBilling(),
        MobilePlatform.SamsungStore => SamsungBilling(),
        _ => PortalBilling(),
    };

    private IUserInfo ResolveUserInfo() => Platform switch
    {
        MobilePlatform.Aptoide => AptoideUserInfo(),
        MobilePlatform.SamsungStore => SamsungUserInfo(),
        _ => PortalUserInfo(),
    };

    private IRateDialog ResolveRateDialog() => Platform switch
    {
        MobilePlatform.Aptoide => AptoideRateDialog(),
        MobilePlatform.SamsungStore => SamsungRateDialog(),
        _ => PortalRateDialog(),
    };

    private IStoreBilling SamsungBilling()
    {
        var billing = new SamsungBilling(new SamsungBilling.Params { Settings = RequireSettings(), Backend = Backend, LogCallback = AddLog, SdkRoot = _root });

        // The Galaxy Store billing answers during creation, so this runs every time the billing is created; it uses
        // the local billing, which the Billing property does not hold yet.
        billing.Initialize(_ =>
        {
            if (_currentUser is { } user)
            {
                billing.ConsumePendingPayments(user);
            }
            else
            {
                AddLog(new Log(LogSeverity.Error, "Payment consume failed. You have to init user before using billing.", ErrorCode.Unauthorized));
            }
        });
        return billing;
    }

    private IStoreBilling AptoideBilling()
    {
        var billing = new AptoideBilling(new AptoideBilling.Params { Settings = RequireSettings(), Backend = Backend, LogCallback = AddLog, SdkRoot = _root });

        // Aptoide takes the billing identity from the host's GameUserInfo, so no user is handed over; a failed start
        // was logged by the billing.
        billing.Initialize(result =>
        {
            if (result.IsSuccess)
            {
                billing.ConsumePendingPayments(null);
            }
        });
        return billing;
    }

    private IStoreBilling PortalBilling() => new PortalBilling(new PortalBilling.Params
    {
        Settings = RequireSettings(),
        Backend = Backend,
        Storage = Storage,
        LogCallback = AddLog,
    });

    private IUserInfo SamsungUserInfo() => new SamsungUserInfo(new SamsungUserInfo.Params
    {
        GameId = RequireSettings().GameId,
        LogCallback = AddLog,
        Storage = Storage,
        Backend = Backend,
        Platform = Platform,
    });

    private IUserInfo AptoideUserInfo() => new AptoideUserInfo(new AptoideUserInfo.Params { LogCallback = AddLog });

    private IUserInfo PortalUserInfo() => new PortalUserInfo(new PortalUserInfo.Params
    {
        Storage = Storage,
        Backend = Backend,
        Platform = Platform,
        GameId = RequireSettings().GameId,
        LogCallback = AddLog,
    });

    private IRateDialog SamsungRateDialog() => new SamsungRateDialog(new SamsungRateDialog.Params { LogCallback = AddLog });

    private IRateDialog AptoideRateDialog() => new AptoideRateDialog(new AptoideRateDialog.Params { LogCallback = AddLog });

    private IRateDialog PortalRateDialog() => new PortalRateDialog(new PortalRateDialog.Params { LogCallback = AddLog });
}
