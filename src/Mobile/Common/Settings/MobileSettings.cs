namespace Quillmark.Mobile.Common.Settings;

/// <summary>
/// The whole configuration of the mobile SDK. The facade creates a fresh one in every <c>Initialize</c> and hands it
/// to the host's builder; the backend client and the store billings read it afterwards.
/// </summary>
/// <remarks>
/// <see cref="Platform"/>, <see cref="AuthType"/>, <see cref="BackendUrl"/> and <see cref="BillingUrl"/> are derived
/// on their first read unless set, and the derived value is kept: a later change of a switch they depend on does not
/// change a value already read. Settings are created, filled and read on the main thread.
/// </remarks>
public sealed class MobileSettings
{
    // The maker's service addresses, in one place. The hosts are reserved example names; builds and tests point the
    // SDK at real or stand-in services through BackendUrl and BillingUrl.
    private const string ProdApi = "https://accounts.quillmark.example";
    private const string TestApi = "https://accounts-test.quillmark.example";
    private const string TestSamsungBillingApi = "https://billing-samsung-stage.quillmark.example";
    private const string ProdSamsungBillingApi = "https://billing-samsung.quillmark.example";
    private const string TestAptoideBillingApi = "https://billing-aptoide-stage.quillmark.example";
    private const string ProdAptoideBillingApi = "https://billing-aptoide.quillmark.example";

    // BlueStacks has no entry on purpose: its builds must set BillingUrl.
    private static readonly Dictionary<MobilePlatform, BillingApi> _billingApis = new()
    {
        [MobilePlatform.Portal] = new BillingApi { Test = TestApi, Prod = ProdApi },
        [MobilePlatform.SamsungStore] = new BillingApi { Test = TestSamsungBillingApi, Prod = ProdSamsungBillingApi },
        [MobilePlatform.Aptoide] = new BillingApi { Test = TestAptoideBillingApi, Prod = ProdAptoideBillingApi },
        [MobilePlatform.Default] = new BillingApi { Test = TestApi, Prod = ProdApi },
    };

    /// <summary>The host's billing identity, read by the Aptoide billing; null unless the host sets it.</summary>
    public GameUserInfo? GameUserInfo;

    private string? _backendUrl;
    private string? _billingUrl;
    private MobilePlatform? _platform;
    private AuthType? _authType;

    /// <summary>The host's numeric game id.</summary>
    public int GameId { get; set; }

    /// <summary>The application key that billing requests carry.</summary>
    public string? BillingAppKey { get; set; }

    /// <summary>
    /// The base address of the web account service: unless set, the test address when <see cref="UseTestServer"/>
    /// is on and the production address otherwise, fixed on first read.
    /// </summary>
    public string BackendUrl
    {
        get => _backendUrl ??= UseTestServer ? TestApi : ProdApi;
        set => _backendUrl = value;
    }

    /// <summary>
    /// The base address of the platform's billing server: unless set, the platform's entry in the table of billing
    /// addresses (its test address when <see cref="UseTestBilling"/> is on), fixed on first read. Web-store builds use
    /// the web account service's address.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The platform has no default billing address (BlueStacks) and none was set.</exception>
    public string BillingUrl
    {
        get
        {
            if (_billingUrl is null)
            {
                var api = _billingApis[Platform];
                _billingUrl = UseTestBilling ? api.Test : api.Prod;
            }

            return _billingUrl!;
        }
        set => _billingUrl = value;
    }

    /// <summary>
    /// The store platform of the build: unless set, the platform named by the Android manifest
    /// (<see cref="QuillmarkMobile.GetPlatform"/>), fixed on first read.
    /// </summary>
    public MobilePlatform Platform
    {
        get => _platform ??= QuillmarkMobile.GetPlatform();
        set => _platform = value;
    }

    /// <summary>Unless set, <see cref="Settings.AuthType.GameAuth"/> for Aptoide and <see cref="Settings.AuthType.SdkAuth"/> otherwise, fixed on first read.</summary>
    public AuthType AuthType
    {
        get => _authType ??= Platform == MobilePlatform.Aptoide ? AuthType.GameAuth : AuthType.SdkAuth;
        set => _authType = value;
    }

    /// <summary>The host's preferred language; the SDK does not read it.</summary>
    public string? PreferredLanguage { get; set; }

    /// <summary>Web-store settings.</summary>
    public PortalSpecificSettings PortalSpecific { get; set; } = new();

    /// <summary>Aptoide settings.</summary>
    public AptoideSpecificSettings AptoideSpecific { get; set; } = new();

    /// <summary>Web store: test checkout and test prices.</summary>
    public bool UseTestPayments { get; set; }

    /// <summary>Billing base address: test instead of production.</summary>
    public bool UseTestBilling { get; set; }

    /// <summary>Web account base address: test instead of production.</summary>
    public bool UseTestServer { get; set; }

    /// <summary>Seconds before a reconnection attempt to the billing service.</summary>
    public float ReconnectDelayInSeconds { get; set; } = 1.0f;

    /// <summary>Reconnection attempts allowed within one <see cref="RetryCountRefreshInterval"/>.</summary>
    public int MaxReconnectAttempts { get; set; } = 5;

    /// <summary>The interval after which the reconnection attempt count starts again.</summary>
    public TimeSpan RetryCountRefreshInterval { get; set; } = TimeSpan.FromMinutes(3);

    /// <summary>The operation mode of the Samsung store's purchase plugin.</summary>
    public PaymentsOperationMode PaymentsMode { get; set; } = PaymentsOperationMode.Prod;

    /// <summary>
    /// How long an app-store billing waits for one answer of the store's plugin or adapter other than a payment
    /// (product details, owned or pending purchases, a consume) before the operation fails with
    /// <see cref="ErrorCode.SocketTimeout"/>, so that a lost answer never blocks the operations after it.
    /// <see cref="Timeout.InfiniteTimeSpan"/> sets no limit.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is neither positive nor <see cref="Timeout.InfiniteTimeSpan"/>.</exception>
    public TimeSpan StoreAnswerTimeout
    {
        get;
        set => field = StoreTimeLimit(value);
    } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// How long an app-store billing waits for the store's payment answer (the player may still be on the store's
    /// payment sheet) before the checkout fails with <see cref="ErrorCode.SocketTimeout"/>. A purchase paid after
    /// that is verified and settled when its answer comes, without a second callback.
    /// <see cref="Timeout.InfiniteTimeSpan"/> sets no limit.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is neither positive nor <see cref="Timeout.InfiniteTimeSpan"/>.</exception>
    public TimeSpan StorePaymentTimeout
    {
        get;
        set => field = StoreTimeLimit(value);
    } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// The most bytes the SDK's clients read of one answer (16 MiB unless set); a longer answer fails with
    /// <see cref="ErrorCode.Unknown"/>, or as its status does when that is a failure. Read when <c>Initialize</c>
    /// creates the clients.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not positive.</exception>
    public int MaxResponseBytes
    {
        get;

        // Refused in the host's settings builder rather than when Initialize creates the clients, by which time it has
        // already replaced the device storage.
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            field = value;
        }
    } = Misc.Clients.SafeParallelHttpClient.DefaultMaxResponseBytes;

    // A zero or negative limit would fail every store step at the next frame, while the store may still take the
    // player's payment; "infinite" is the usual way to ask for no limit and must not read as -1 ms.
    private static TimeSpan StoreTimeLimit(TimeSpan value) =>
        value > TimeSpan.Zero || value == Timeout.InfiniteTimeSpan
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A store time limit is positive or infinite.");
}
