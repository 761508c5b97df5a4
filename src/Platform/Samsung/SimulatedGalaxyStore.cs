using System.Globalization;

namespace Quillmark.Platform.Samsung;

/// <summary>
/// A Galaxy Store held in memory, behind the <see cref="SamsungIAP"/> plugin component: items with prices, payments
/// that create purchases holding the pass-through parameter, the purchases the user owns until they are consumed, and
/// scripted errors, delays and silence per operation so that tests and the demo can drive every branch of a billing.
/// </summary>
/// <remarks>
/// Safe from any thread: the plugin calls it on the main thread while a billing server verifies purchases against its
/// ledger from its own threads. One lock guards the whole store.
/// <para>In <see cref="OperationMode.OPERATION_MODE_TEST_FAILURE"/> every payment fails with
/// <see cref="TestFailureErrorCode"/>; a payment for an unknown item fails with <see cref="ItemUnavailableErrorCode"/>.</para>
/// </remarks>
public sealed class SimulatedGalaxyStore
{
    /// <summary>The error code of payments in the test-failure mode.</summary>
    public const int TestFailureErrorCode = -1002;

    /// <summary>The error code of a payment for an item that the store does not sell.</summary>
    public const int ItemUnavailableErrorCode = -1005;

    /// <summary>The store's error code for a payment the player cancelled.</summary>
    public const int PaymentCancelledErrorCode = 1;

    private static SimulatedGalaxyStore _shared = new();

    private readonly Lock _gate = new();
    private readonly List<ProductVo> _items = [];
    private readonly List<OwnedProductVo> _owned = [];
    private readonly Dictionary<string, GalaxyStorePurchase> _ledger = new(StringComparer.Ordinal);
    private readonly Dictionary<GalaxyStoreOperation, Queue<ErrorVo>> _failures = [];
    private readonly Dictionary<GalaxyStoreOperation, double> _delays = [];
    private readonly HashSet<GalaxyStoreOperation> _silent = [];
    private readonly HashSet<GalaxyStoreOperation> _withheld = [];
    private readonly List<Action> _withheldAnswers = [];
    private readonly Dictionary<GalaxyStoreOperation, Queue<Func<object, object?>>> _reshapes = [];
    private readonly Dictionary<GalaxyStoreOperation, int> _repeats = [];
    private readonly Dictionary<GalaxyStoreOperation, Queue<Exception>> _throws = [];
    private readonly List<GalaxyStoreCall> _calls = [];
    private readonly List<OperationMode> _modes = [];
    private int _nextPurchase;
    private string? _nextPurchaseId;

    /// <summary>
    /// The store that new <see cref="SamsungIAP"/> components talk to. Tests put a fresh store here before the
    /// component is created (or set <see cref="SamsungIAP.Store"/> afterwards).
    /// </summary>
    public static SimulatedGalaxyStore Shared
    {
        get => Volatile.Read(ref _shared);
        set => Volatile.Write(ref _shared, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The operation mode last set by the plugin; production until then.</summary>
    public OperationMode Mode
    {
        get
        {
            lock (_gate)
            {
                return _modes.Count == 0 ? OperationMode.OPERATION_MODE_PRODUCTION : _modes[^1];
            }
        }
    }

    /// <summary>Every operation mode that the plugin set, in order.</summary>
    public IReadOnlyList<OperationMode> ModesSet
    {
        get
        {
            lock (_gate)
            {
                return [.. _modes];
            }
        }
    }

    /// <summary>Every answering call that reached the store, in order.</summary>
    public IReadOnlyList<GalaxyStoreCall> Calls
    {
        get
        {
            lock (_gate)
            {
                return [.. _calls];
            }
        }
    }

    /// <summary>The purchases that the user owns and has not consumed, in the order they were made.</summary>
    public IReadOnlyList<OwnedProductVo> OwnedPurchases
    {
        get
        {
            lock (_gate)
            {
                return [.. _owned];
            }
        }
    }

    /// <summary>The purchase id that the next successful payment gets (then cleared); a new id when null.</summary>
    public string? NextPurchaseId
    {
        get
        {
            lock (_gate)
            {
                return _nextPurchaseId;
            }
        }

        set
        {
            lock (_gate)
            {
                _nextPurchaseId = value;
            }
        }
    }

    /// <summary>
    /// When set, a payment waits on this sheet for the player (a window shows it with Pay and Cancel); the plugin
    /// answers once the sheet is paid or cancelled. When null, every payment is paid at once.
    /// </summary>
    public Action<SimulatedPaymentSheet>? PaymentSheet { get; set; }

    /// <summary>Puts an item on sale, or replaces the item of that id.</summary>
    /// <param name="itemId">The store item id.</param>
    /// <param name="price">The price as a number in text, as the store writes it (for example "0,99").</param>
    /// <param name="priceString">The price formatted for display.</param>
    /// <param name="currencyCode">The currency code.</param>
    /// <param name="name">The item's name; the item id when not given.</param>
    /// <param name="consumable">Whether the item is consumable ("Y").</param>
    /// <returns>The item's record, which the product-details query returns copies of.</returns>
    public ProductVo AddItem(string itemId, string price, string priceString, string currencyCode = "EUR", string? name = null, bool consumable = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        var item = new ProductVo
        {
            mItemId = itemId,
            mConsumableYN = consumable ? "Y" : "N",
            mType = "item",
            mCurrencyCode = currencyCode,
            mCurrencyUnit = currencyCode,
            mItemDesc = name ?? itemId,
            mItemName = name ?? itemId,
            mItemPriceString = priceString,
            mItemPrice = price,
        };
        lock (_gate)
        {
            _items.RemoveAll(existing => existing.mItemId == itemId);
            _items.Add(item);
        }

        return item;
    }

    /// <summary>
    /// Adds a purchase that the user already owns, as one paid in an earlier session and never consumed.
    /// </summary>
    /// <param name="itemId">The item bought; it need not be on sale.</param>
    /// <param name="consumableYN">The consumable mark, exactly as the store reports it.</param>
    /// <param name="passThroughParam">The pass-through parameter of the payment.</param>
    /// <param name="purchaseId">The purchase id; a new one when not given.</param>
    /// <returns>The owned purchase.</returns>
    public OwnedProductVo AddOwnedPurchase(string itemId, string consumableYN = "Y", string passThroughParam = "", string? purchaseId = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        lock (_gate)
        {
            var id = purchaseId ?? NewPurchaseId();
            var owned = new OwnedProductVo
            {
                mPurchaseId = id,
                mItemId = itemId,
                mConsumableYN = consumableYN ?? string.Empty,
                mType = "item",
                mItemName = itemId,
                mPaymentId = "pay-" + id,
                mPurchaseDate = "2026-01-01 00:00:00",
                mPassThroughParam = passThroughParam ?? string.Empty,
            };
            _owned.Add(owned);
            _ledger[id] = new GalaxyStorePurchase(id, itemId, owned.mPassThroughParam, false);
            return owned;
        }
    }

    /// <summary>Makes the next call of <paramref name="operation"/> answer with this error (queued: one per call).</summary>
    /// <param name="operation">The operation.</param>
    /// <param name="errorCode">The store's error code, not 0.</param>
    /// <param name="errorString">The error text.</param>
    /// <param name="extraString">The extra text.</param>
    public void FailNext(GalaxyStoreOperation operation, int errorCode, string errorString = "", string extraString = "")
    {
        lock (_gate)
        {
            if (!_failures.TryGetValue(operation, out var queue))
            {
                _failures[operation] = queue = new Queue<ErrorVo>();
            }

            queue.Enqueue(new ErrorVo { errorCode = errorCode, errorString = errorString ?? string.Empty, extraString = extraString ?? string.Empty });
        }
    }

    /// <summary>Delays the answers of <paramref name="operation"/> by seconds of frame time (0: the next frame).</summary>
    /// <param name="operation">The operation.</param>
    /// <param name="seconds">The delay.</param>
    public void SetDelay(GalaxyStoreOperation operation, double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        lock (_gate)
        {
            _delays[operation] = seconds;
        }
    }

    /// <summary>Makes the store never answer <paramref name="operation"/>, as a store that cannot be reached.</summary>
    /// <param name="operation">The operation.</param>
    /// <param name="silent">Whether it stays silent.</param>
    public void SetSilent(GalaxyStoreOperation operation, bool silent = true)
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
    /// Whether a successful answer carries an <c>errorInfo</c> record with code 0 (true) or none at all (false, the
    /// default). Both are the plugin's forms of success.
    /// </summary>
    public bool SuccessWithErrorInfo { get; set; }

    /// <summary>
    /// Makes the store keep its answers of <paramref name="operation"/> instead of sending them (the operation itself
    /// still takes effect), until <see cref="ReleaseWithheld"/> sends them late.
    /// </summary>
    /// <param name="operation">The operation.</param>
    /// <param name="withheld">Whether its answers are kept back.</param>
    public void Withhold(GalaxyStoreOperation operation, bool withheld = true)
    {
        lock (_gate)
        {
            if (withheld)
            {
                _withheld.Add(operation);
            }
            else
            {
                _withheld.Remove(operation);
            }
        }
    }

    /// <summary>Sends the answers kept back by <see cref="Withhold"/>, at the next frame, to the listeners current then.</summary>
    /// <returns>How many answers were sent.</returns>
    public int ReleaseWithheld()
    {
        Action[] answers;
        lock (_gate)
        {
            answers = [.. _withheldAnswers];
            _withheldAnswers.Clear();
        }

        foreach (var answer in answers)
        {
            answer();
        }

        return answers.Length;
    }

    /// <summary>
    /// Replaces the next answer of <paramref name="operation"/> by what <paramref name="reshape"/> makes of it (queued:
    /// one per call), for answers the plugin may give that the store would not: a missing list, empty entries, ids of
    /// another purchase, or no record at all (null).
    /// </summary>
    /// <typeparam name="T">The answer's record: <see cref="ProductInfoList"/>, <see cref="OwnedProductList"/>,
    /// <see cref="PurchasedInfo"/> or <see cref="ConsumedList"/>.</typeparam>
    /// <param name="operation">The operation.</param>
    /// <param name="reshape">Makes the answer to send from the store's answer.</param>
    public void ReshapeNext<T>(GalaxyStoreOperation operation, Func<T, T?> reshape)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(reshape);
        lock (_gate)
        {
            if (!_reshapes.TryGetValue(operation, out var queue))
            {
                _reshapes[operation] = queue = new Queue<Func<object, object?>>();
            }

            queue.Enqueue(answer => reshape((T)answer));
        }
    }

    /// <summary>Makes the next answer of <paramref name="operation"/> come twice.</summary>
    /// <param name="operation">The operation.</param>
    public void RepeatNext(GalaxyStoreOperation operation)
    {
        lock (_gate)
        {
            _repeats[operation] = _repeats.GetValueOrDefault(operation) + 1;
        }
    }

    /// <summary>Makes the next call of <paramref name="operation"/> throw <paramref name="exception"/> at the caller, before the store is asked.</summary>
    /// <param name="operation">The operation.</param>
    /// <param name="exception">The exception; an <see cref="InvalidOperationException"/> when not given.</param>
    public void ThrowNext(GalaxyStoreOperation operation, Exception? exception = null)
    {
        lock (_gate)
        {
            if (!_throws.TryGetValue(operation, out var queue))
            {
                _throws[operation] = queue = new Queue<Exception>();
            }

            queue.Enqueue(exception ?? new InvalidOperationException("The Galaxy Store plugin failed: " + operation));
        }
    }

    /// <summary>A purchase of the ledger (consumed or not), or null for an id the store never issued.</summary>
    /// <param name="purchaseId">The purchase id.</param>
    public GalaxyStorePurchase? FindPurchase(string? purchaseId)
    {
        if (purchaseId is null)
        {
            return null;
        }

        lock (_gate)
        {
            return _ledger.GetValueOrDefault(purchaseId);
        }
    }

    /// <summary>Whether the purchase has been consumed.</summary>
    /// <param name="purchaseId">The purchase id.</param>
    public bool IsConsumed(string purchaseId) => FindPurchase(purchaseId)?.IsConsumed == true;

    internal void SetOperationMode(OperationMode mode)
    {
        lock (_gate)
        {
            _modes.Add(mode);
        }
    }

    internal (bool Silent, double Delay) Timing(GalaxyStoreOperation operation)
    {
        lock (_gate)
        {
            return (_silent.Contains(operation), _delays.GetValueOrDefault(operation));
        }
    }

    internal void ThrowIfScripted(GalaxyStoreOperation operation)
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

    // How the answer goes out: reshaped, how many times (0 when withheld, which keeps it for a late release).
    internal (object? Answer, int Times) Shape(GalaxyStoreOperation operation, object answer, Action withheld)
    {
        lock (_gate)
        {
            var shaped = _reshapes.TryGetValue(operation, out var queue) && queue.Count > 0 ? queue.Dequeue()(answer) : answer;
            var times = 1;
            if (_repeats.GetValueOrDefault(operation) > 0)
            {
                _repeats[operation]--;
                times = 2;
            }

            if (_withheld.Contains(operation))
            {
                for (var i = 0; i < times; i++)
                {
                    _withheldAnswers.Add(withheld);
                }

                return (shaped, 0);
            }

            return (shaped, times);
        }
    }

    private ErrorVo? SuccessError() => SuccessWithErrorInfo ? new ErrorVo() : null;

    internal ProductInfoList GetProductsDetails(string itemIds)
    {
        lock (_gate)
        {
            _calls.Add(new GalaxyStoreCall(GalaxyStoreOperation.ProductsDetails, itemIds));
            var answer = new ProductInfoList { errorInfo = NextError(GalaxyStoreOperation.ProductsDetails) };
            if (answer.errorInfo is not null)
            {
                return answer;
            }

            answer.errorInfo = SuccessError();

            var wanted = new HashSet<string>(itemIds.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);
            foreach (var item in _items)
            {
                if (wanted.Contains(item.mItemId))
                {
                    answer.results.Add(Copy(item));
                }
            }

            return answer;
        }
    }

    internal OwnedProductList GetOwnedList(ItemType itemType)
    {
        lock (_gate)
        {
            _calls.Add(new GalaxyStoreCall(GalaxyStoreOperation.OwnedList, itemType.ToString()));
            var answer = new OwnedProductList { errorInfo = NextError(GalaxyStoreOperation.OwnedList) };
            if (answer.errorInfo is not null)
            {
                return answer;
            }

            answer.errorInfo = SuccessError();
            if (itemType != ItemType.subscription)
            {
                // The store sells no subscriptions, so "item" and "all" see the same purchases.
                answer.results.AddRange(_owned.Select(Copy));
            }

            return answer;
        }
    }

    internal PurchasedInfo StartPayment(string itemId, string passThroughParam)
    {
        lock (_gate)
        {
            _calls.Add(new GalaxyStoreCall(GalaxyStoreOperation.Payment, itemId + "|" + passThroughParam));
            var answer = new PurchasedInfo { errorInfo = NextError(GalaxyStoreOperation.Payment) };
            if (answer.errorInfo is not null)
            {
                return answer;
            }

            var item = _items.Find(candidate => candidate.mItemId == itemId);
            if (item is null)
            {
                answer.errorInfo = new ErrorVo { errorCode = ItemUnavailableErrorCode, errorString = "Item is not available", extraString = itemId };
                return answer;
            }

            if (_modes.Count > 0 && _modes[^1] == OperationMode.OPERATION_MODE_TEST_FAILURE)
            {
                answer.errorInfo = new ErrorVo { errorCode = TestFailureErrorCode, errorString = "Payment failed in the test-failure mode", extraString = itemId };
                return answer;
            }

            var id = _nextPurchaseId ?? NewPurchaseId();
            _nextPurchaseId = null;
            var purchase = new PurchaseVo
            {
                mPurchaseId = id,
                mItemId = item.mItemId,
                mConsumableYN = item.mConsumableYN,
                mType = item.mType,
                mCurrencyCode = item.mCurrencyCode,
                mCurrencyUnit = item.mCurrencyUnit,
                mItemDesc = item.mItemDesc,
                mItemName = item.mItemName,
                mOrderId = "order-" + id,
                mPaymentId = "pay-" + id,
                mPurchaseDate = "2026-01-01 00:00:00",
                mItemPriceString = item.mItemPriceString,
                mPassThroughParam = passThroughParam,
            };
            _owned.Add(new OwnedProductVo
            {
                mPurchaseId = id,
                mItemId = item.mItemId,
                mConsumableYN = item.mConsumableYN,
                mType = item.mType,
                mCurrencyCode = item.mCurrencyCode,
                mCurrencyUnit = item.mCurrencyUnit,
                mItemDesc = item.mItemDesc,
                mItemName = item.mItemName,
                mPaymentId = purchase.mPaymentId,
                mPurchaseDate = purchase.mPurchaseDate,
                mItemPriceString = item.mItemPriceString,
                mPassThroughParam = passThroughParam,
            });
            _ledger[id] = new GalaxyStorePurchase(id, item.mItemId, passThroughParam, false);
            answer.results = purchase;
            answer.errorInfo = SuccessError();
            return answer;
        }
    }

    internal ConsumedList Consume(string purchaseIds)
    {
        lock (_gate)
        {
            _calls.Add(new GalaxyStoreCall(GalaxyStoreOperation.Consume, purchaseIds));
            var answer = new ConsumedList { errorInfo = NextError(GalaxyStoreOperation.Consume) };
            if (answer.errorInfo is not null)
            {
                return answer;
            }

            answer.errorInfo = SuccessError();

            foreach (var id in purchaseIds.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var index = _owned.FindIndex(owned => owned.mPurchaseId == id);
                if (index < 0)
                {
                    answer.results.Add(new ConsumeVo { mPurchaseId = id, mStatusCode = 1, mStatusString = "Purchase not found or already consumed" });
                    continue;
                }

                _owned.RemoveAt(index);
                _ledger[id] = _ledger[id] with { IsConsumed = true };
                answer.results.Add(new ConsumeVo { mPurchaseId = id, mStatusCode = 0, mStatusString = "success" });
            }

            return answer;
        }
    }

    private static ProductVo Copy(ProductVo item) => new()
    {
        mItemId = item.mItemId,
        mReserved1 = item.mReserved1,
        mConsumableYN = item.mConsumableYN,
        mReserved2 = item.mReserved2,
        mType = item.mType,
        mCurrencyCode = item.mCurrencyCode,
        mCurrencyUnit = item.mCurrencyUnit,
        mItemDesc = item.mItemDesc,
        mItemName = item.mItemName,
        mItemDownloadUrl = item.mItemDownloadUrl,
        mItemImageUrl = item.mItemImageUrl,
        mItemPriceString = item.mItemPriceString,
        mItemPrice = item.mItemPrice,
        mTieredPrice = item.mTieredPrice,
        mTieredPriceString = item.mTieredPriceString,
    };

    private static OwnedProductVo Copy(OwnedProductVo owned) => new()
    {
        mPurchaseId = owned.mPurchaseId,
        mItemId = owned.mItemId,
        mConsumableYN = owned.mConsumableYN,
        mType = owned.mType,
        mCurrencyCode = owned.mCurrencyCode,
        mCurrencyUnit = owned.mCurrencyUnit,
        mItemDesc = owned.mItemDesc,
        mItemName = owned.mItemName,
        mPaymentId = owned.mPaymentId,
        mPurchaseDate = owned.mPurchaseDate,
        mItemPriceString = owned.mItemPriceString,
        mPassThroughParam = owned.mPassThroughParam,
    };

    private ErrorVo? NextError(GalaxyStoreOperation operation) =>
        _failures.TryGetValue(operation, out var queue) && queue.Count > 0 ? queue.Dequeue() : null;

    private string NewPurchaseId() =>
        "SP" + (++_nextPurchase).ToString("D6", CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..12];
}
