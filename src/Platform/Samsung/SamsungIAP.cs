using Quillmark.Engine;

namespace Quillmark.Platform.Samsung;

/// <summary>
/// The Galaxy Store's in-app purchase plugin as an engine component, over a <see cref="SimulatedGalaxyStore"/>.
/// </summary>
/// <remarks>
/// Called on the main thread. Every answering operation answers once, on the main thread at a later frame (or after
/// the store's scripted delay, or never when the store is silent), by calling the listener passed with the latest
/// call of its kind: a newer call of the same kind takes over the listener of one still waiting, so both answers
/// reach the newer listener. An answer always carries its results (empty when there is nothing to report), unless the
/// store was scripted to answer otherwise (<see cref="SimulatedGalaxyStore.ReshapeNext{T}"/>, repeated, withheld or
/// thrown answers). A component destroyed before its answer is due answers nothing.
/// </remarks>
#pragma warning disable CA1716 // The vendor's plugin name.
public sealed class SamsungIAP : Component
#pragma warning restore CA1716
{
    private static SamsungIAP? _instance;

    private Action<ProductInfoList>? _productsListener;
    private Action<OwnedProductList>? _ownedListener;
    private Action<PurchasedInfo>? _paymentListener;
    private Action<ConsumedList>? _consumeListener;

    /// <summary>
    /// The live plugin component: the cached one while it lives, otherwise the first live one among the engine's
    /// objects (which is then cached); null when there is none.
    /// </summary>
    public static SamsungIAP? Instance
    {
        get
        {
            if (_instance is { IsAlive: true } cached)
            {
                return cached;
            }

            _instance = World.FindFirst<SamsungIAP>();
            return _instance;
        }
    }

    /// <summary>The store behind this component: <see cref="SimulatedGalaxyStore.Shared"/> as it was at creation.</summary>
    public SimulatedGalaxyStore Store { get; set; } = SimulatedGalaxyStore.Shared;

    /// <summary>Sets the store's operation mode for every later operation. Does not answer.</summary>
    /// <param name="mode">The mode.</param>
    public void SetOperationMode(OperationMode mode) => Store.SetOperationMode(mode);

    /// <summary>Asks for the details of the items whose ids are joined with ",".</summary>
    /// <param name="itemIds">The item ids, comma-separated; an empty text asks for none.</param>
    /// <param name="listener">Receives one record per item that the store knows.</param>
    public void GetProductsDetails(string itemIds, Action<ProductInfoList> listener)
    {
        Store.ThrowIfScripted(GalaxyStoreOperation.ProductsDetails);
        _productsListener = listener;
        Answer(GalaxyStoreOperation.ProductsDetails, Store.GetProductsDetails(itemIds ?? string.Empty), () => _productsListener);
    }

    /// <summary>Asks for the purchases that the store holds for the user.</summary>
    /// <param name="itemType">The kind of items.</param>
    /// <param name="listener">Receives the owned purchases.</param>
    public void GetOwnedList(ItemType itemType, Action<OwnedProductList> listener)
    {
        Store.ThrowIfScripted(GalaxyStoreOperation.OwnedList);
        _ownedListener = listener;
        Answer(GalaxyStoreOperation.OwnedList, Store.GetOwnedList(itemType), () => _ownedListener);
    }

    /// <summary>Runs the store's payment for one item.</summary>
    /// <param name="itemId">The store item id.</param>
    /// <param name="passThroughParam">Text that the store keeps with the purchase.</param>
    /// <param name="listener">Receives the purchase, or the error with a record of empty texts.</param>
    public void StartPayment(string itemId, string passThroughParam, Action<PurchasedInfo> listener)
    {
        Store.ThrowIfScripted(GalaxyStoreOperation.Payment);
        _paymentListener = listener;
        if (Store.PaymentSheet is { } sheet)
        {
            // The player decides on the store's sheet; the answer goes to whoever listens for payments by then.
            sheet(new SimulatedPaymentSheet(
                itemId ?? string.Empty,
                () => Answer(GalaxyStoreOperation.Payment, Store.StartPayment(itemId ?? string.Empty, passThroughParam ?? string.Empty), () => _paymentListener),
                () => Answer(GalaxyStoreOperation.Payment, new PurchasedInfo { errorInfo = new ErrorVo { errorCode = SimulatedGalaxyStore.PaymentCancelledErrorCode, errorString = "Payment cancelled", extraString = itemId ?? string.Empty } }, () => _paymentListener)));
            return;
        }

        Answer(GalaxyStoreOperation.Payment, Store.StartPayment(itemId ?? string.Empty, passThroughParam ?? string.Empty), () => _paymentListener);
    }

    /// <summary>Consumes purchases.</summary>
    /// <param name="purchaseIds">The purchase ids, comma-separated.</param>
    /// <param name="listener">Receives one record per purchase id.</param>
    public void ConsumePurchasedItems(string purchaseIds, Action<ConsumedList> listener)
    {
        Store.ThrowIfScripted(GalaxyStoreOperation.Consume);
        _consumeListener = listener;
        Answer(GalaxyStoreOperation.Consume, Store.Consume(purchaseIds ?? string.Empty), () => _consumeListener);
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private void Answer<T>(GalaxyStoreOperation operation, T answer, Func<Action<T>?> listener)
        where T : class
    {
        var (silent, delay) = Store.Timing(operation);
        if (silent)
        {
            return;
        }

        T? shaped = null;

        // The listener is read when the answer is delivered, not when it was asked for: that is how a newer call
        // takes over the answers still on their way.
        void Deliver()
        {
            if (IsAlive)
            {
                listener()?.Invoke(shaped!);
            }
        }

        void Send()
        {
            if (delay > 0)
            {
                World.Schedule(delay, Deliver);
            }
            else
            {
                World.Post(Deliver);
            }
        }

        var (reshaped, times) = Store.Shape(operation, answer, () => World.Post(Deliver));
        shaped = (T?)reshaped;
        for (var i = 0; i < times; i++)
        {
            Send();
        }
    }
}
