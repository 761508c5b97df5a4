using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmark.Engine;
using Quillmark.Engine.Android;

namespace Quillmark.Platform.AppCoins;

/// <summary>
/// A simulated AppCoins billing service behind the <see cref="AppCoinsAdapter"/> class: a catalogue of items with
/// prices in millionths, a ledger of signed purchases, consumption by token, and scriptable errors, silence,
/// connection loss and failing reconnections. It answers each call with one JSON message to "OnMsgFromPlugin" of the
/// object named at "Initialize", delivered by the engine on the main thread at the next frame.
/// </summary>
/// <remarks>
/// The adapter's calls arrive on the main thread; the billing server may read the ledger from its own threads, so the
/// state is guarded by one lock. Purchases are signed with <see cref="AppCoinsSignature"/> under the key given at
/// construction, the key the billing server verifies with.
/// </remarks>
public sealed class SimulatedAppCoinsService
{
    /// <summary>The error code of a call made while the connection is lost.</summary>
    public const int ServiceDisconnected = 2;

    /// <summary>The error code of a payment for an unknown item.</summary>
    public const int ItemUnavailable = 4;

    /// <summary>The error code of a payment for an item that is held unconsumed.</summary>
    public const int ItemAlreadyOwned = 7;

    /// <summary>The error code of consuming a token that the ledger does not hold unconsumed.</summary>
    public const int ItemNotOwned = 8;

    /// <summary>The service's error code for a payment the player cancelled.</summary>
    public const int UserCanceled = 1;

    private const string MessageMethod = "OnMsgFromPlugin";

    private static readonly JsonSerializerOptions _writing = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Lock _gate = new();
    private readonly string _signingKey;
    private readonly List<SimulatedProduct> _products = [];
    private readonly List<SimulatedPurchase> _purchases = [];
    private readonly List<AdapterCall> _calls = [];
    private readonly Dictionary<AppCoinsOperation, Queue<(int Code, string Text)>> _failures = [];
    private readonly HashSet<AppCoinsOperation> _silent = [];
    private readonly HashSet<string> _withheld = new(StringComparer.Ordinal);
    private readonly List<string> _withheldMessages = [];
    private readonly Dictionary<string, Queue<Func<JsonObject, JsonObject?>>> _reshapes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _repeats = new(StringComparer.Ordinal);
    private readonly Dictionary<AppCoinsOperation, Queue<Exception>> _throws = [];
    private long _orders;
    private int _failingReconnects;
    private int _appUpdateLaunches;

    /// <summary>Creates the service with its signing key.</summary>
    /// <param name="signingKey">The secret shared with the billing server.</param>
    /// <param name="packageName">The application package of the purchases.</param>
    public SimulatedAppCoinsService(string signingKey, string packageName = "com.quillmark.game")
    {
        ArgumentException.ThrowIfNullOrEmpty(signingKey);
        ArgumentException.ThrowIfNullOrEmpty(packageName);
        _signingKey = signingKey;
        PackageName = packageName;
    }

    /// <summary>The application package of the purchases.</summary>
    public string PackageName { get; }

    /// <summary>The object that "Initialize" named, which receives every answer; null before it.</summary>
    public string? ObjectName { get; private set; }

    /// <summary>The public key that "Initialize" received.</summary>
    public string? PublicKey { get; private set; }

    /// <summary>Whether the service is connected: from a successful start until a loss, again after a reconnection.</summary>
    public bool IsConnected
    {
        get
        {
            lock (_gate)
            {
                return field;
            }
        }

        private set
        {
            lock (_gate)
            {
                field = value;
            }
        }
    }

    /// <summary>How many times the manual app-update flow was opened.</summary>
    public int AppUpdateLaunches => Volatile.Read(ref _appUpdateLaunches);

    /// <summary>The calls received, oldest first.</summary>
    public IReadOnlyList<AdapterCall> Calls
    {
        get
        {
            lock (_gate)
            {
                return [.. _calls];
            }
        }
    }

    /// <summary>The ledger, oldest purchase first.</summary>
    public IReadOnlyList<SimulatedPurchase> Purchases
    {
        get
        {
            lock (_gate)
            {
                return [.. _purchases];
            }
        }
    }

    /// <summary>
    /// When set, a payment waits on this sheet for the player (a window shows it with Pay and Cancel); the service
    /// answers once the sheet is paid or cancelled. When null, every payment is paid at once.
    /// </summary>
    public Action<SimulatedPaymentSheet>? PaymentSheet { get; set; }

    /// <summary>The next <paramref name="count"/> reconnections fail with <see cref="ReconnectErrorCode"/>.</summary>
    /// <param name="count">The number of failing reconnections.</param>
    public void FailReconnects(int count)
    {
        lock (_gate)
        {
            _failingReconnects = Math.Max(0, count);
        }
    }

    /// <summary>The error code of a failing reconnection.</summary>
    public int ReconnectErrorCode { get; set; } = ServiceDisconnected;

    /// <summary>Adds an item to the catalogue; adding an item id again lists it twice.</summary>
    /// <param name="product">The item.</param>
    public void AddProduct(SimulatedProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        lock (_gate)
        {
            _products.Add(product);
        }
    }

    /// <summary>Adds an item to the catalogue.</summary>
    /// <param name="sku">The item id.</param>
    /// <param name="priceAmountMicros">The price in millionths of the currency.</param>
    /// <param name="currencyCode">The currency code.</param>
    /// <param name="price">The formatted price; by default the amount and the currency code.</param>
    public void AddProduct(string sku, long priceAmountMicros, string currencyCode = "EUR", string? price = null) =>
        AddProduct(new SimulatedProduct(sku, "Pack " + sku, priceAmountMicros, currencyCode,
            price ?? (priceAmountMicros / 1_000_000m).ToString("0.00", CultureInfo.InvariantCulture) + " " + currencyCode));

    /// <summary>Puts a signed purchase into the ledger as if it had been paid earlier and not consumed.</summary>
    /// <param name="sku">The item id.</param>
    /// <param name="developerPayload">The developer payload of its payment.</param>
    /// <param name="purchaseState">Its state; 0 is paid and still to be consumed.</param>
    /// <returns>The purchase.</returns>
    public SimulatedPurchase AddPurchase(string sku, string developerPayload, int purchaseState = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(sku);
        lock (_gate)
        {
            return CreatePurchase(sku, developerPayload ?? string.Empty, purchaseState);
        }
    }

    /// <summary>Makes the next call of <paramref name="operation"/> answer with an error (queued in order).</summary>
    /// <param name="operation">The operation.</param>
    /// <param name="errorCode">The error code.</param>
    /// <param name="errorString">The error text.</param>
    public void FailNext(AppCoinsOperation operation, int errorCode, string errorString = "Simulated failure")
    {
        lock (_gate)
        {
            if (!_failures.TryGetValue(operation, out var queue))
            {
                _failures[operation] = queue = new Queue<(int, string)>();
            }

            queue.Enqueue((errorCode, errorString));
        }
    }

    /// <summary>Makes the calls of <paramref name="operation"/> go unanswered, or answered again.</summary>
    /// <param name="operation">The operation.</param>
    /// <param name="silent">Whether to stay silent.</param>
    public void Silence(AppCoinsOperation operation, bool silent = true)
    {
        lock (_gate)
        {
            if (silent)
            {
                _silent.Add(operation);
            }
            else
            {
                _silent.Remove(operation);
            }
        }
    }

    /// <summary>
    /// Whether a consume of several tokens joined by ";" is answered once for the whole call (true: one message whose
    /// "purchaseToken" is the joined text, an error when any token was not held) instead of once per token (false,
    /// the default). Either way every held token is consumed.
    /// </summary>
    public bool AnswerJoinedConsumeOnce { get; set; }

    /// <summary>
    /// Keeps the messages of kind <paramref name="msgType"/> (for example "ProductsPayResult") instead of sending them
    /// (the operation itself still takes effect), until <see cref="ReleaseWithheld"/> sends them late.
    /// </summary>
    /// <param name="msgType">The message kind.</param>
    /// <param name="withheld">Whether such messages are kept back.</param>
    public void Withhold(string msgType, bool withheld = true)
    {
        lock (_gate)
        {
            if (withheld)
            {
                _withheld.Add(msgType);
            }
            else
            {
                _withheld.Remove(msgType);
            }
        }
    }

    /// <summary>Sends the messages kept back by <see cref="Withhold"/>, in order.</summary>
    /// <returns>How many were sent.</returns>
    public int ReleaseWithheld()
    {
        string[] messages;
        lock (_gate)
        {
            messages = [.. _withheldMessages];
            _withheldMessages.Clear();
        }

        foreach (var message in messages)
        {
            SendText(message);
        }

        return messages.Length;
    }

    /// <summary>
    /// Replaces the next message of kind <paramref name="msgType"/> by what <paramref name="reshape"/> makes of it
    /// (queued: one per message): null entries, missing lists, values of the wrong type, another token; a null
    /// result sends nothing.
    /// </summary>
    /// <param name="msgType">The message kind.</param>
    /// <param name="reshape">Makes the message to send from the service's message.</param>
    public void ReshapeNext(string msgType, Func<JsonObject, JsonObject?> reshape)
    {
        ArgumentNullException.ThrowIfNull(reshape);
        lock (_gate)
        {
            if (!_reshapes.TryGetValue(msgType, out var queue))
            {
                _reshapes[msgType] = queue = new Queue<Func<JsonObject, JsonObject?>>();
            }

            queue.Enqueue(reshape);
        }
    }

    /// <summary>Makes the next message of kind <paramref name="msgType"/> come twice.</summary>
    /// <param name="msgType">The message kind.</param>
    public void RepeatNext(string msgType)
    {
        lock (_gate)
        {
            _repeats[msgType] = _repeats.GetValueOrDefault(msgType) + 1;
        }
    }

    /// <summary>Makes the adapter's next call of <paramref name="operation"/> throw at the caller, before the service is asked.</summary>
    /// <param name="operation">The operation.</param>
    /// <param name="exception">The exception; an <see cref="InvalidOperationException"/> when not given.</param>
    public void ThrowNext(AppCoinsOperation operation, Exception? exception = null)
    {
        lock (_gate)
        {
            if (!_throws.TryGetValue(operation, out var queue))
            {
                _throws[operation] = queue = new Queue<Exception>();
            }

            queue.Enqueue(exception ?? new InvalidOperationException("The AppCoins adapter failed: " + operation));
        }
    }

    /// <summary>Sends a message of any text to the object named at "Initialize", as an adapter that answers oddly would.</summary>
    /// <param name="message">The message text.</param>
    public void SendRaw(string message) => SendText(message);

    internal void ThrowIfScripted(AppCoinsOperation operation)
    {
        Exception? exception = null;
        lock (_gate)
        {
            if (_throws.TryGetValue(operation, out var queue) && queue.Count > 0)
            {
                exception = queue.Dequeue();
            }
        }

        if (exception is not null)
        {
            throw exception;
        }
    }

    /// <summary>Drops the connection and sends the "ConnectionLost" event.</summary>
    public void LoseConnection()
    {
        IsConnected = false;
        Send(new JsonObject { ["msgType"] = "ConnectionLost" });
    }

    /// <summary>Finds a purchase of the ledger by its order id.</summary>
    /// <param name="orderId">The order id.</param>
    /// <returns>The purchase, or null.</returns>
    public SimulatedPurchase? FindOrder(string? orderId)
    {
        lock (_gate)
        {
            return _purchases.Find(purchase => string.Equals(purchase.OrderId, orderId, StringComparison.Ordinal));
        }
    }

    internal void Record(string method, IReadOnlyList<object?> arguments)
    {
        lock (_gate)
        {
            _calls.Add(new AdapterCall(method, [.. arguments]));
        }
    }

    internal void Initialize(string? objectName, string? publicKey)
    {
        ObjectName = objectName;
        PublicKey = publicKey;
        if (TryScripted(AppCoinsOperation.Initialize, out var failure))
        {
            if (failure is { } error)
            {
                Send(Message("InitialResult", error.Code, error.Text));
                return;
            }

            IsConnected = true;
            Send(Message("InitialResult"));
        }
        else
        {
            // Silent: the service started but its answer never arrives.
            IsConnected = true;
        }
    }

    internal void Reconnect()
    {
        if (!TryScripted(AppCoinsOperation.Reconnect, out var failure))
        {
            return;
        }

        lock (_gate)
        {
            if (failure is null && _failingReconnects > 0)
            {
                _failingReconnects--;
                failure = (ReconnectErrorCode, "Billing service unavailable");
            }
        }

        if (failure is { } error)
        {
            Send(Message("InitialResult", error.Code, error.Text));
            return;
        }

        IsConnected = true;
        Send(Message("InitialResult"));
    }

    internal void GetProducts(string? itemIds)
    {
        if (!TryAnswerable(AppCoinsOperation.GetProducts, "ProductsGetResult"))
        {
            return;
        }

        var wanted = new HashSet<string>((itemIds ?? string.Empty).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);
        var products = new JsonArray();
        lock (_gate)
        {
            foreach (var product in _products)
            {
                if (wanted.Contains(product.Sku))
                {
                    products.Add(ProductJson(product));
                }
            }
        }

        var message = Message("ProductsGetResult");
        message["products"] = products;
        Send(message);
    }

    internal void QueryPurchases()
    {
        if (!TryAnswerable(AppCoinsOperation.QueryPurchases, "QueryPurchasesResult"))
        {
            return;
        }

        var purchases = new JsonArray();
        lock (_gate)
        {
            foreach (var purchase in _purchases)
            {
                if (!purchase.IsConsumed)
                {
                    purchases.Add(PurchaseJson(purchase));
                }
            }
        }

        var message = Message("QueryPurchasesResult");
        message["purchases"] = purchases;
        Send(message);
    }

    internal void Pay(string? sku, string? developerPayload)
    {
        if (!TryAnswerable(AppCoinsOperation.Pay, "ProductsPayResult"))
        {
            return;
        }

        var sheet = PaymentSheet;
        SimulatedPurchase? purchase = null;
        lock (_gate)
        {
            if (!_products.Exists(product => product.Sku == sku))
            {
                Send(Message("ProductsPayResult", ItemUnavailable, "Item unavailable"));
                return;
            }

            if (_purchases.Exists(held => held.Sku == sku && !held.IsConsumed))
            {
                Send(Message("ProductsPayResult", ItemAlreadyOwned, "Item already owned"));
                return;
            }

            if (sheet is null)
            {
                purchase = CreatePurchase(sku!, developerPayload ?? string.Empty, 0);
            }
        }

        // The payment screen opens first; the purchase follows once the player has paid.
        Send(Message("LaunchBillingResult"));
        if (purchase is null)
        {
            sheet!(new SimulatedPaymentSheet(sku!, () => CompletePayment(sku!, developerPayload ?? string.Empty), () => Send(Message("ProductsPayResult", UserCanceled, "User canceled"))));
            return;
        }

        SendPaid(purchase);
    }

    private void CompletePayment(string sku, string developerPayload)
    {
        SimulatedPurchase purchase;
        lock (_gate)
        {
            purchase = CreatePurchase(sku, developerPayload, 0);
        }

        SendPaid(purchase);
    }

    private void SendPaid(SimulatedPurchase purchase)
    {
        var message = Message("ProductsPayResult");
        message["purchases"] = new JsonArray(PurchaseJson(purchase));
        Send(message);
    }

    internal void Consume(string? purchaseTokens)
    {
        var tokens = (purchaseTokens ?? string.Empty).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (tokens.Length == 0)
        {
            tokens = [string.Empty];
        }

        if (AnswerJoinedConsumeOnce && tokens.Length > 1)
        {
            ConsumeJoined(purchaseTokens ?? string.Empty, tokens);
            return;
        }

        // One answer per token, as the service settles each purchase on its own.
        foreach (var token in tokens)
        {
            if (!TryAnswerable(AppCoinsOperation.Consume, "ProductsConsumeResult", token))
            {
                continue;
            }

            JsonObject message;
            lock (_gate)
            {
                var held = _purchases.Find(purchase => purchase.Token == token && !purchase.IsConsumed);
                if (held is null)
                {
                    message = Message("ProductsConsumeResult", ItemNotOwned, "Item not owned");
                }
                else
                {
                    held.IsConsumed = true;
                    message = Message("ProductsConsumeResult");
                }
            }

            message["purchaseToken"] = token;
            Send(message);
        }
    }

    private void ConsumeJoined(string joined, string[] tokens)
    {
        if (!TryAnswerable(AppCoinsOperation.Consume, "ProductsConsumeResult", joined))
        {
            return;
        }

        var missing = false;
        lock (_gate)
        {
            foreach (var token in tokens)
            {
                var held = _purchases.Find(purchase => purchase.Token == token && !purchase.IsConsumed);
                if (held is null)
                {
                    missing = true;
                }
                else
                {
                    held.IsConsumed = true;
                }
            }
        }

        var message = missing ? Message("ProductsConsumeResult", ItemNotOwned, "Item not owned") : Message("ProductsConsumeResult");
        message["purchaseToken"] = joined;
        Send(message);
    }

    internal void LaunchAppUpdate() => Interlocked.Increment(ref _appUpdateLaunches);

    private static JsonObject Message(string msgType, int errorCode = 0, string errorString = "") => new()
    {
        ["msgType"] = msgType,
        ["errorInfo"] = new JsonObject { ["errorCode"] = errorCode, ["errorString"] = errorString },
    };

    private static JsonObject ProductJson(SimulatedProduct product) => new()
    {
        ["appPrice"] = product.Price,
        ["appcPriceAmountMicros"] = product.PriceAmountMicros * 10,
        ["appcPriceCurrencyCode"] = "APPC",
        ["description"] = product.Title,
        ["fiatPrice"] = product.Price,
        ["fiatPriceAmountMicros"] = product.PriceAmountMicros,
        ["fiatPriceCurrencyCode"] = product.CurrencyCode,
        ["itemType"] = "inapp",
        ["price"] = product.Price,
        ["priceAmountMicros"] = product.PriceAmountMicros,
        ["priceCurrencyCode"] = product.CurrencyCode,
        ["sku"] = product.Sku,
        ["title"] = product.Title,
        ["type"] = "inapp",
    };

    private JsonObject PurchaseJson(SimulatedPurchase purchase) => new()
    {
        ["developerPayload"] = purchase.DeveloperPayload,
        ["isAutoRenewing"] = false,
        ["itemType"] = "inapp",
        ["orderId"] = purchase.OrderId,
        ["originalJson"] = purchase.OriginalJson,
        ["packageName"] = PackageName,
        ["purchaseState"] = purchase.PurchaseState,
        ["purchaseTime"] = purchase.PurchaseTime,
        ["sku"] = purchase.Sku,
        ["token"] = purchase.Token,
        ["appPrice"] = purchase.AppPrice,
        ["signature"] = purchase.Signature,
    };

    // Runs under the lock.
    private SimulatedPurchase CreatePurchase(string sku, string developerPayload, int purchaseState)
    {
        var orderId = "order-" + (++_orders).ToString(CultureInfo.InvariantCulture);
        var token = "token-" + Guid.NewGuid().ToString("N");
        var time = World.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var originalJson = new JsonObject
        {
            ["orderId"] = orderId,
            ["packageName"] = PackageName,
            ["productId"] = sku,
            ["purchaseTime"] = time,
            ["purchaseState"] = purchaseState,
            ["developerPayload"] = developerPayload,
            ["purchaseToken"] = token,
        }.ToJsonString(_writing);
        var appPrice = _products.Find(product => product.Sku == sku)?.Price ?? string.Empty;
        var purchase = new SimulatedPurchase(orderId, token, sku, developerPayload, purchaseState, time, originalJson, AppCoinsSignature.Sign(originalJson, _signingKey), appPrice);
        _purchases.Add(purchase);
        return purchase;
    }

    // False when the operation is silenced; otherwise the next scripted failure, if any, in failure.
    private bool TryScripted(AppCoinsOperation operation, out (int Code, string Text)? failure)
    {
        lock (_gate)
        {
            failure = null;
            if (_silent.Contains(operation))
            {
                return false;
            }

            if (_failures.TryGetValue(operation, out var queue) && queue.TryDequeue(out var next))
            {
                failure = next;
            }

            return true;
        }
    }

    // Answers a scripted failure or a lost connection itself; true when the operation should go on.
    private bool TryAnswerable(AppCoinsOperation operation, string msgType, string? purchaseToken = null)
    {
        if (!TryScripted(operation, out var failure))
        {
            return false;
        }

        if (failure is null && !IsConnected)
        {
            failure = (ServiceDisconnected, "Billing service disconnected");
        }

        if (failure is not { } error)
        {
            return true;
        }

        var message = Message(msgType, error.Code, error.Text);
        if (purchaseToken is not null)
        {
            message["purchaseToken"] = purchaseToken;
        }

        Send(message);
        return false;
    }

    private void Send(JsonObject message)
    {
        var kind = message["msgType"]?.GetValue<string>() ?? string.Empty;
        JsonObject? shaped = message;
        var times = 1;
        lock (_gate)
        {
            if (_reshapes.TryGetValue(kind, out var queue) && queue.Count > 0)
            {
                shaped = queue.Dequeue()(message);
            }

            if (_repeats.GetValueOrDefault(kind) > 0)
            {
                _repeats[kind]--;
                times = 2;
            }

            if (shaped is not null && _withheld.Contains(kind))
            {
                for (var i = 0; i < times; i++)
                {
                    _withheldMessages.Add(shaped.ToJsonString(_writing));
                }

                return;
            }
        }

        if (shaped is null)
        {
            return;
        }

        var text = shaped.ToJsonString(_writing);
        for (var i = 0; i < times; i++)
        {
            SendText(text);
        }
    }

    private void SendText(string text)
    {
        if (ObjectName is { } objectName)
        {
            AndroidBridge.SendMessage(objectName, MessageMethod, text);
        }
    }
}
