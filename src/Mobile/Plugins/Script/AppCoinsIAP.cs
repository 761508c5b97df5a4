using System.Globalization;
using System.Text.Json;
using Quillmark.Engine;
using Quillmark.Engine.Android;
using Quillmark.Engine.Json;

namespace Quillmark.Mobile.Plugins.Script;

/// <summary>
/// The SDK's side of the AppCoins billing service on Aptoide builds: calls the Android class "AppCoinsAdapter" by
/// static method name and turns each JSON answer that the adapter sends to <see cref="OnMsgFromPlugin"/> into a typed
/// result for the one listener registered for that kind of answer.
/// </summary>
/// <remarks>
/// Main thread only. Each kind of answer has one listener slot: a call of a kind replaces the slot's listener, so two
/// queries of one kind in flight both answer the later listener. The component reports to the engine's console log
/// only; errors of the billing service reach the listeners untranslated. The adapter answers the object named in
/// <see cref="Initialize"/>, so the component must stay on that object.
/// </remarks>
public sealed class AppCoinsIAP : Component
{
    /// <summary>The Android class of the billing adapter.</summary>
    public const string AdapterClassName = "AppCoinsAdapter";

    private const string MissingContext = "Android Context not initialized correctly.";

    // The query calls have always reported the context with this spelling; log readers match on it.
    private const string MissingContextOfQueries = "Android Context not inialized correctly.";

    private const string ItemType = nameof(SkuType.inapp);

    private static AppCoinsIAP? _instance;

    private AndroidClass? _aptoBridgeClass;
    private string _savedPayload = string.Empty;
    private bool _billingServiceInitialized;
    private bool _reconnectCoroutineLaunched;

    // A reconnection was asked of the adapter before its first "InitialResult" came.
    private bool _reconnectAskedBeforeStart;

    private Action<ActionResult>? _onBillingInitializationListener;
    private Action<GetProductsResult>? _onGetProductsDetailsListener;
    private Action<PaymentResult>? _onPaymentListener;
    private Action<ConsumePurchasedResult>? _onConsumePurchasedItemListener;
    private Action<GetPendingPaymentsResult>? _onGetPendingPaymentsListener;
    private Action<ActionResult>? _onBillingReconnectionListener;
    private Action? _onBillingConnectionLostListener;

    /// <summary>The live component: the cached one while it lives, else the first live one in the world; null when none.</summary>
    public static AppCoinsIAP? Instance
    {
        get
        {
            if (_instance is { IsAlive: true })
            {
                return _instance;
            }

            _instance = World.FindFirst<AppCoinsIAP>();
            return _instance;
        }
    }

    /// <summary>Whether <see cref="Initialize"/> has obtained the adapter class.</summary>
    public bool IsStarted => _aptoBridgeClass is not null;

    /// <summary>Whether the first "InitialResult" has arrived.</summary>
    public bool BillingServiceInitialized => _billingServiceInitialized;

    /// <summary>Whether a delayed reconnection is pending.</summary>
    public bool ReconnectPending => _reconnectCoroutineLaunched;

    /// <summary>
    /// Starts the adapter once, with the store's public key; the first "InitialResult" reaches
    /// <paramref name="listener"/>. Off Android, or when already started, it does nothing and no answer will come.
    /// </summary>
    /// <param name="publicKey">The store's public key (Base64 of a DER-encoded RSA key).</param>
    /// <param name="listener">Receives the first start answer.</param>
    /// <exception cref="AndroidBridgeException">The adapter class is missing from the build or refused the call.</exception>
    public void Initialize(string? publicKey, Action<ActionResult>? listener)
    {
        if (Application.Platform != RuntimePlatform.Android || _aptoBridgeClass is not null)
        {
            return;
        }

        _onBillingInitializationListener = listener;
        _aptoBridgeClass = AndroidBridge.GetClass(AdapterClassName);
        _aptoBridgeClass.CallStatic("Initialize", Owner.Name, publicKey, true);

        // The adapter answers this object by name for the rest of the process.
        Owner.KeepForProcess();
    }

    /// <summary>Asks for the details of the items; the answer reaches <paramref name="listener"/>.</summary>
    /// <param name="itemIDs">The store's item ids joined by ";".</param>
    /// <param name="listener">Receives the "ProductsGetResult" answer.</param>
    public void GetProductsDetails(string? itemIDs, Action<GetProductsResult>? listener)
    {
        ConsoleLog.Info("GetProductsDetails : !");
        _onGetProductsDetailsListener = listener;
        ConsoleLog.Info("GetProductsDetails. itemIDs: '" + itemIDs + "'");
        Call(MissingContextOfQueries, "ProductsStartGet", itemIDs, ItemType);
    }

    /// <summary>Asks for the purchases that the service holds; the answer reaches <paramref name="listener"/>.</summary>
    /// <param name="listener">Receives the "QueryPurchasesResult" answer.</param>
    public void GetPendingPayments(Action<GetPendingPaymentsResult>? listener)
    {
        ConsoleLog.Info("GetPendingPayments : !");
        _onGetPendingPaymentsListener = listener;
        Call(MissingContextOfQueries, "QueryPurchases", ItemType);
    }

    /// <summary>Starts the payment of one item; the answer reaches <paramref name="listener"/>.</summary>
    /// <param name="itemID">The store's item id.</param>
    /// <param name="payload">The developer payload that the purchase will carry.</param>
    /// <param name="listener">Receives the "ProductsPayResult" answer.</param>
    public void StartPayment(string? itemID, string? payload, Action<PaymentResult>? listener)
    {
        ConsoleLog.Info("StartPayment : !");
        _savedPayload = payload ?? string.Empty;
        _onPaymentListener = listener;
        Call(MissingContext, "ProductsStartPay", itemID, ItemType, payload);
    }

    /// <summary>Consumes purchases by token; each answer reaches <paramref name="listener"/>.</summary>
    /// <param name="purchaseTokens">The purchase tokens, one text (several joined by ";").</param>
    /// <param name="listener">Receives the "ProductsConsumeResult" answers.</param>
    public void ConsumePurchasedItems(string? purchaseTokens, Action<ConsumePurchasedResult>? listener)
    {
        ConsoleLog.Info("ConsumePurchasedItems : !");
        _onConsumePurchasedItemListener = listener;
        Call(MissingContext, "ProductsStartConsume", purchaseTokens);
    }

    /// <summary>Opens the store's manual app-update flow; no answer is awaited.</summary>
    public void LaunchAppUpdateStore()
    {
        ConsoleLog.Info("LaunchAppUpdateStore : !");
        Call(MissingContext, "LaunchManualAppUpdate");
    }

    /// <summary>
    /// Sets the listener of every "InitialResult" after the first (the answers to reconnections), and of the first
    /// too when a reconnection was asked for before it came.
    /// </summary>
    /// <param name="listener">The listener.</param>
    public void SetBillingReconnectionListener(Action<ActionResult>? listener) => _onBillingReconnectionListener = listener;

    /// <summary>Whether <paramref name="listener"/> is the one that receives the reconnection answers now.</summary>
    /// <param name="listener">A reconnection listener.</param>
    internal bool HasReconnectionListener(Action<ActionResult> listener) => _onBillingReconnectionListener == listener;

    /// <summary>Sets the listener of the "ConnectionLost" event.</summary>
    /// <param name="listener">The listener.</param>
    public void SetBillingConnectionLostListener(Action? listener) => _onBillingConnectionLostListener = listener;

    /// <summary>
    /// Asks for one reconnection after <paramref name="delayTime"/> seconds of frame time, unless one is pending.
    /// </summary>
    /// <param name="delayTime">The delay in seconds.</param>
    /// <returns>Whether a new reconnection was scheduled.</returns>
    public bool TryReconnect(float delayTime)
    {
        ConsoleLog.Info("Reconnect : !");
        if (_reconnectCoroutineLaunched)
        {
            ConsoleLog.Info("Reconnect coroutine has already been launched");
            return false;
        }

        _reconnectCoroutineLaunched = true;
        ConsoleLog.Info($"[{UtcNowText()}] - Starting coroutine on reconnection");
        ScheduleReconnection(delayTime);
        return true;
    }

    /// <summary>The adapter's entry point: one JSON answer or event per call, on the main thread.</summary>
    /// <param name="message">The JSON message.</param>
    public void OnMsgFromPlugin(string? message)
    {
        ConsoleLog.Info("OnMsgFromPlugin : " + SecretMask.PluginMessage(message));

        PluginMessageData? data;
        try
        {
            data = PlainJson.Read<PluginMessageData>(message, PlainJsonReading.Mobile);
        }
        catch (JsonException)
        {
            // Not a message of the adapter's: already on the console above. A message whose kind can still be read
            // is an answer someone waits for, so it becomes a failed answer rather than none at all.
            data = UnreadableAnswer(message);
            if (data is null)
            {
                return;
            }
        }

        if (data is null)
        {
            return;
        }

        data.purchases = WithoutEmptyEntries(data.purchases, "purchases");
        data.products = WithoutEmptyEntries(data.products, "products");

        switch (data.msgType)
        {
            case "InitialResult":
                OnBillingServiceInitialized(data);
                break;
            case "ProductsGetResult":
                OnGetProductsResult(data);
                break;
            case "ProductsPayResult":
                OnPayment(data);
                break;
            case "ProductsConsumeResult":
                OnConsumePurchasedItem(data);
                break;
            case "QueryPurchasesResult":
                ConsoleLog.Info("OnGetPendingPaymentsResult");
                _onGetPendingPaymentsListener?.Invoke(new GetPendingPaymentsResult { errorInfo = data.errorInfo, purchases = data.purchases });
                break;
            case "ConnectionLost":
                ConsoleLog.Info("OnBillingConnectionLost");
                _onBillingConnectionLostListener?.Invoke();
                break;
            case "LaunchBillingResult":
                ConsoleLog.Info("OnBillingLaunched");
                break;
            default:
                break;
        }
    }

    /// <summary>Writes "AppCoinsIAP Error: " and the message to the console log.</summary>
    /// <param name="msg">The message.</param>
    public void OnError(string msg) => ConsoleLog.Info("AppCoinsIAP Error: " + msg);

    /// <summary>Forgets the cached instance when it is this one and releases the adapter class.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        _aptoBridgeClass?.Dispose();
        _aptoBridgeClass = null;
    }

    /// <summary>The store error code given to an answer of a known kind that could not be read.</summary>
    public const int UnreadableAnswerErrorCode = 6;

    private static readonly HashSet<string> _answerKinds = new(StringComparer.Ordinal)
    {
        "InitialResult", "ProductsGetResult", "ProductsPayResult", "ProductsConsumeResult", "QueryPurchasesResult",
    };

    // A JSON object with a known answer kind whose fields have the wrong types: a failed answer of that kind.
    private static PluginMessageData? UnreadableAnswer(string? message)
    {
        string? kind;
        try
        {
            using var document = JsonDocument.Parse(message ?? string.Empty);
            kind = document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("msgType", out var type)
                && type.ValueKind == JsonValueKind.String ? type.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }

        if (kind is null || !_answerKinds.Contains(kind))
        {
            return null;
        }

        ConsoleLog.Warning("OnMsgFromPlugin. The answer " + kind + " could not be read and is handed on as a failure");
        return new PluginMessageData
        {
            msgType = kind,
            errorInfo = new ErrorInfo { errorCode = UnreadableAnswerErrorCode, errorString = "The adapter's answer could not be read" },
        };
    }

    // The reader gives a JSON null in a list as a null entry; no listener can use one.
    private static List<T>? WithoutEmptyEntries<T>(List<T>? entries, string key)
        where T : class
    {
        if (entries is null || !entries.Contains(null!))
        {
            return entries;
        }

        var kept = entries.Where(static entry => entry is not null).ToList();
        if (kept.Count != entries.Count)
        {
            ConsoleLog.Warning(string.Format(CultureInfo.InvariantCulture, "OnMsgFromPlugin. {0} empty entries of \"{1}\" were left out", entries.Count - kept.Count, key));
        }

        return kept;
    }

    private static string UtcNowText() => World.Clock.GetUtcNow().UtcDateTime.ToString("G", CultureInfo.CurrentCulture);

    private void Call(string missingContext, string method, params object?[] arguments)
    {
        if (_aptoBridgeClass is null)
        {
            OnError(missingContext);
            return;
        }

        _aptoBridgeClass.CallStatic(method, arguments);
    }

    private void ScheduleReconnection(float delayTime) => World.Schedule(delayTime, () =>
    {
        ConsoleLog.Info($"[{UtcNowText()}] - Attempting to reconnect to billing client");
        try
        {
            _reconnectAskedBeforeStart |= !_billingServiceInitialized && _aptoBridgeClass is not null;
            Call(MissingContext, "Reconnect");
        }
        finally
        {
            // A failed call must not leave the flag set, or no reconnection could ever be asked for again.
            _reconnectCoroutineLaunched = false;
        }

        ConsoleLog.Info($"[{UtcNowText()}] - The attempt to reconnect was made");
    });

    private void OnBillingServiceInitialized(PluginMessageData data)
    {
        ConsoleLog.Info("OnBillingServiceInitialized");
        var result = new ActionResult { errorInfo = data.errorInfo };

        // Set before the listener runs, whatever the answer says: every later answer is a reconnection's.
        var first = !_billingServiceInitialized;
        _billingServiceInitialized = true;
        if (first)
        {
            // A connection lost while the adapter was starting was met with a "Reconnect" call, and the adapter sends
            // one "InitialResult" for whichever of the two calls it answers: this first one may be the only one to
            // come, so the reconnection's listener, waiting on it as well, has it too, after the start's.
            var reconnection = _reconnectAskedBeforeStart;
            _reconnectAskedBeforeStart = false;
            try
            {
                _onBillingInitializationListener?.Invoke(result);
                ConsoleLog.Info("OnBillingServiceInitialized. Initialization callback");
            }
            finally
            {
                if (reconnection)
                {
                    _onBillingReconnectionListener?.Invoke(result);
                    ConsoleLog.Info("OnBillingServiceInitialized. Reconnection callback");
                }
            }
        }
        else
        {
            _onBillingReconnectionListener?.Invoke(result);
            ConsoleLog.Info("OnBillingServiceInitialized. Reconnection callback");
        }
    }

    private void OnGetProductsResult(PluginMessageData data)
    {
        ConsoleLog.Info("OnGetProductsResult");
        if (data.products is { Count: > 0 } products)
        {
            ConsoleLog.Info("OnGetProductsResult cnt:" + products.Count.ToString(CultureInfo.InvariantCulture));
        }

        _onGetProductsDetailsListener?.Invoke(new GetProductsResult { errorInfo = data.errorInfo, products = data.products });
    }

    private void OnPayment(PluginMessageData data)
    {
        ConsoleLog.Info("OnPayment");
        var purchase = data.purchases is { Count: > 0 } purchases ? purchases[0] : null;
        if (purchase is not null && !string.Equals(purchase.developerPayload ?? string.Empty, _savedPayload, StringComparison.Ordinal))
        {
            ConsoleLog.Warning("Payload is different!!!");
        }

        _onPaymentListener?.Invoke(new PaymentResult { errorInfo = data.errorInfo, purchase = purchase });
    }

    private void OnConsumePurchasedItem(PluginMessageData data)
    {
        ConsoleLog.Info("OnConsumePurchasedItem");
        ConsoleLog.Info("OnConsumePurchasedItem purchaseToken:" + SecretMask.Value(data.purchaseToken));
        _onConsumePurchasedItemListener?.Invoke(new ConsumePurchasedResult { errorInfo = data.errorInfo, purchaseToken = data.purchaseToken });
    }
}
