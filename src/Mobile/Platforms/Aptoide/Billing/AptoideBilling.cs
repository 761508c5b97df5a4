using System.Globalization;
using System.Runtime.ExceptionServices;
using Quillmark.Engine;
using Quillmark.Engine.Json;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Common.Backend.Billing.Aptoide;
using Quillmark.Mobile.Common.Backend.Billing.Aptoide.Dtos;
using Quillmark.Mobile.Common.Backend.Billing.Aptoide.Entities;
using Quillmark.Mobile.Common.Backend.Billing.Dtos;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Plugins.Script;

namespace Quillmark.Mobile.Platforms.Aptoide.Billing;

/// <summary>
/// The store billing of Aptoide builds: prices from the AppCoins billing service, checkouts started and verified by
/// the Aptoide build's billing server and consumed in the store only once the server has accepted them, recovery of
/// purchases that the store still holds, and the store's app-update flow.
/// </summary>
/// <remarks>
/// Main thread only. The billing identity of every server request is the host's <see cref="MobileSettings.GameUserInfo"/>;
/// the user arguments of <see cref="Checkout"/> and <see cref="ConsumePendingPayments"/> are not used. Every failed
/// result was logged first with the same message and code, severity Error. The adapter holds one listener per kind of
/// answer, so checkouts and pending-payment recoveries run one at a time, in call order, each starting once the one
/// before it has reached its final callback or record; price queries do the same among themselves. The queues belong
/// to the SDK's root object, not to one billing, so a billing made after a restart waits for what the one before it
/// left in flight, and a store step of such a flow ends at once when this billing queues a flow behind it. Every
/// adapter step has a time limit (<see cref="MobileSettings.StorePaymentTimeout"/>,
/// <see cref="MobileSettings.StoreAnswerTimeout"/>): a step not answered in time ends its operation with
/// <see cref="ErrorCode.SocketTimeout"/> and a record. Its answer, when it comes late, still goes to its own call (by
/// the developer payload or token it names, or as the earliest call owed an answer when it names nothing): a late
/// payment is verified and settled with no second callback, anything else is dropped with a Warning record.
/// </remarks>
public sealed class AptoideBilling : IStoreBilling
{
    /// <summary>The "platformId" of every start body.</summary>
    public const int AptoideBillingPlatformId = 28;

    private readonly BackendClient _backend;
    private readonly Action<Log>? _logCallback;
    private readonly SceneObject _sdkRoot;
    private readonly MobileSettings _settings;
    private readonly BillingConnectionMonitor _billingConnectionMonitor;
    private readonly BillingFlowQueue _flows;
    private readonly BillingFlowQueue _priceQueries;
    private readonly StoreAnswers<PaymentResult> _payments;
    private readonly StoreAnswers<ConsumePurchasedResult> _consumes;
    private readonly StoreAnswers<GetProductsResult> _productDetails;
    private readonly StoreAnswers<GetPendingPaymentsResult> _pendingPayments;
    private bool _initialized;
    private PendedPricesRequest? _pendedRequest;
    private string? _startFailure;

    /// <summary>Creates the billing and its connection monitor; <see cref="Initialize"/> starts it.</summary>
    /// <param name="parameters">The settings, the backend client, the log callback and the SDK's root object.</param>
    public AptoideBilling(Params parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        _settings = parameters.Settings ?? throw new ArgumentException("The billing needs the settings.", nameof(parameters));
        _backend = parameters.Backend ?? throw new ArgumentException("The billing needs the backend client.", nameof(parameters));
        _sdkRoot = parameters.SdkRoot ?? throw new ArgumentException("The billing needs the SDK's root object.", nameof(parameters));
        _logCallback = GuardedLog.Of(parameters.LogCallback, "AptoideBilling");
        _billingConnectionMonitor = new BillingConnectionMonitor(new BillingConnectionMonitor.Params
        {
            Settings = _settings,
            LogCallback = _logCallback,
            TimeProvider = parameters.TimeProvider,
        });

        // The adapter component lives on the root object for the whole process and outlives this billing: a billing
        // made after a restart must wait for the flow this one left in flight, not take over its answers.
        _flows = BillingFlowQueue.Of(_sdkRoot, BillingLane.Store);
        _priceQueries = BillingFlowQueue.Of(_sdkRoot, BillingLane.Prices);

        // What each answer names: a payment the developer payload it was paid with, a consume the token it consumed,
        // product details their items; the pending purchases name nothing.
        _payments = StoreAnswers<PaymentResult>.Of(_sdkRoot, StoreStepKind.Payment, static payment => [payment.purchase?.developerPayload]);
        _consumes = StoreAnswers<ConsumePurchasedResult>.Of(_sdkRoot, StoreStepKind.Consume, static consumed => [consumed.purchaseToken]);
        _productDetails = StoreAnswers<GetProductsResult>.Of(_sdkRoot, StoreStepKind.ProductDetails, static products => products.products?.Select(static product => product?.sku));
        _pendingPayments = StoreAnswers<GetPendingPaymentsResult>.Of(_sdkRoot, StoreStepKind.HeldPurchases, static _ => null);
    }

    /// <summary>The monitor of the connection to the billing service.</summary>
    public BillingConnectionMonitor ConnectionMonitor => _billingConnectionMonitor;

    /// <summary>Whether the adapter has reported a successful start.</summary>
    public bool IsInitialized => _initialized;

    private bool IsStarted => AppCoinsIAP.Instance is not null && _initialized && !_billingConnectionMonitor.Reconnection;

    /// <summary>The shared error code of an AppCoins store error code.</summary>
    /// <param name="storeCode">The store's error code.</param>
    /// <returns>The SDK's code.</returns>
    public static ErrorCode ToCommonErrorCode(int storeCode) => storeCode switch
    {
        0 => ErrorCode.None,
        1 => ErrorCode.BillingPaymentCancelled,
        2 => ErrorCode.NetworkNotAvailable,
        3 => ErrorCode.BillingNeedUpgrade,
        4 => ErrorCode.BillingItemUnavailable,
        7 => ErrorCode.BillingAlreadyPurchased,
        -10000 => ErrorCode.BillingCustomError,
        _ => ErrorCode.BillingUnknown,
    };

    /// <summary>
    /// Starts the AppCoins adapter on the SDK's root object with the store's public key and arms the connection
    /// monitor. When the root object already carries the adapter, the billing counts as started at once.
    /// </summary>
    /// <param name="callback">Receives success, or the start's failure.</param>
    public void Initialize(Action<BillingInitializationResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_sdkRoot.GetComponent<AppCoinsIAP>() is not null)
        {
            _initialized = true;
            callback(BillingInitializationResult.Success());
        }
        else
        {
            var adapter = _sdkRoot.AddComponent<AppCoinsIAP>();
            adapter.Initialize(_settings.AptoideSpecific.PublicKey, result => OnStarted(result, callback));
        }

        _billingConnectionMonitor.Initialize();
    }

    /// <summary>
    /// Verifies and consumes the paid purchases that the store still holds; reports through log records only. Starts
    /// once the checkout or recovery in flight has ended.
    /// </summary>
    /// <param name="user">Not used: the identity is the host's <see cref="MobileSettings.GameUserInfo"/>.</param>
    public void ConsumePendingPayments(UserGameInfo? user) => _flows.Run(new BillingFlow(
        "AptoideBilling. ConsumePendingPayments",
        this,
        RecoverPendingPayments,
        LogError,
        _logCallback));

    /// <summary>
    /// Buys one pack: the server starts the purchase and names the store item, the store takes the payment, the
    /// server verifies it, and the store consumes it once the server has accepted it. Starts once the checkout or
    /// recovery in flight has ended.
    /// </summary>
    /// <param name="user">Not used: the identity is the host's <see cref="MobileSettings.GameUserInfo"/>.</param>
    /// <param name="product">The pack; it needs <see cref="Product.PriceId"/> or <see cref="Product.UnitedPriceId"/>.</param>
    /// <param name="callback">Receives the outcome.</param>
    public void Checkout(UserGameInfo? user, Product product, Action<CheckoutResult> callback)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(callback);

        _flows.Run(BillingFlow.WithOutcome("AptoideBilling. Checkout", this, _logCallback, callback, CheckoutResult.Failed, (flow, done) => RunCheckout(flow, product, done)));
    }

    private void RunCheckout(BillingFlow flow, Product product, Action<CheckoutResult> callback)
    {
        if (!IsStarted)
        {
            Fail(callback, "AptoideBilling. Checkout. Billing has not been initialized yet", ErrorCode.BillingInitialization);
            return;
        }

        if (_settings.GameUserInfo is not { } identity)
        {
            Fail(callback, "Payment consume failed. You have to init GameUserInfo before using billing", ErrorCode.Unauthorized);
            return;
        }

        if (_billingConnectionMonitor.UnableRestoreConnection)
        {
            Fail(callback, "AptoideBilling. Checkout. The application has exhausted all attempts to reconnect to the billing service.", ErrorCode.BillingReconnectionAttempts);
            return;
        }

        LogInfo("Request billing for start payment");
        var body = AptoideCheckoutStartDtoBase.Create(_settings.BillingAppKey, AptoideBillingPlatformId, identity, product, Device.UniqueIdentifier);
        if (body is null)
        {
            LogError("UnitedPriceId or PriceId must be set", ErrorCode.Validation);
            Fail(callback, "Start payment failed check logs", ErrorCode.Internal);
            return;
        }

        var checkout = new CheckoutFlow(flow, callback, product.PriceId ?? product.UnitedPriceId, identity);
        _backend.Checkout(new AptoideCheckoutStartRequest
        {
            Dto = body,
            Callback = flow.Then<RequestResult<AptoideCheckoutStartedDto>>(result => OnCheckoutStarted(result, checkout)),
            LogCallback = _logCallback,
        });
    }

    /// <summary>
    /// Reads the prices of the store items. Before the billing has started the query is parked (replacing one parked
    /// before, which then fails) and runs when the start succeeds; a failed start answers it with the start's
    /// failure, and a start that does not come within <see cref="MobileSettings.StoreAnswerTimeout"/> fails it with
    /// "not initialized". Queries run one at a time, as the adapter answers the latest query's listener; one the store
    /// does not answer in time fails with <see cref="ErrorCode.SocketTimeout"/>.
    /// </summary>
    /// <param name="productToPriceId">The store's item ids mapped to the host's price ids, in the order to answer.</param>
    /// <param name="callback">Receives one price per item that the store knows, or the failure.</param>
    public void GetPrices(IReadOnlyDictionary<string, int> productToPriceId, Action<GetPricesResult> callback)
    {
        ArgumentNullException.ThrowIfNull(productToPriceId);
        ArgumentNullException.ThrowIfNull(callback);
        ExceptionDispatchInfo? hostFault = null;
        if (!_initialized && _startFailure is null)
        {
            LogInfo("AptoideBilling. GetPrices request received.");
            if (_pendedRequest is { } replaced)
            {
                // Only the latest query waits for the start; the one it replaces is answered now.
                _pendedRequest = null;
                try
                {
                    replaced.Flow.Fail("AptoideBilling. GetPrices. A later price query took the place of this one before the billing started", ErrorCode.BillingInitialization);
                }
                catch (Exception exception)
                {
                    // The replaced query's host callback threw: it goes on to this caller once this query is queued.
                    hostFault = ExceptionDispatchInfo.Capture(exception);
                }
            }
        }

        _priceQueries.Run(BillingFlow.WithOutcome("AptoideBilling. GetPrices", this, _logCallback, callback, GetPricesResult.Failed, (flow, done) =>
        {
            if (_initialized)
            {
                QueryPrices(flow, productToPriceId, done);
            }
            else if (_startFailure is not null)
            {
                // The start failed for good: a parked query would never run.
                done(GetPricesResult.Failed(_startFailure, ErrorCode.BillingInitialization));
            }
            else
            {
                Park(flow, productToPriceId, done);
            }
        }));
        hostFault?.Throw();
    }

    // A query made before the start waits for it as a step of its flow, so that a start that never comes ends it at
    // the same limit as any store answer.
    private void Park(BillingFlow flow, IReadOnlyDictionary<string, int> productToPriceId, Action<GetPricesResult> done)
    {
        var step = flow.Await(
            "Initialize",
            StoreStepKind.Start,
            StoreStepKind.Start.Limit(_settings),
            ("AptoideBilling. GetPrices. Billing has not been initialized yet", ErrorCode.BillingInitialization));
        _pendedRequest = new PendedPricesRequest(flow, step, productToPriceId, done);
    }

    private void QueryPrices(BillingFlow flow, IReadOnlyDictionary<string, int> productToPriceId, Action<GetPricesResult> callback)
    {
        if (AppCoinsIAP.Instance is not { } adapter || _billingConnectionMonitor.Reconnection)
        {
            Fail(callback, "AptoideBilling. GetPrices. Billing has not been initialized yet", ErrorCode.BillingInitialization);
            return;
        }

        if (_billingConnectionMonitor.UnableRestoreConnection)
        {
            Fail(callback, "AptoideBilling. GetPrices. The application has exhausted all attempts to reconnect to the billing service.", ErrorCode.BillingReconnectionAttempts);
            return;
        }

        var ids = string.Join(";", productToPriceId.Keys);
        LogInfo("AptoideBilling. GetPrices. The SKUs string: '" + ids + "'");
        var step = Await(flow, "GetProductsDetails", StoreStepKind.ProductDetails);
        _productDetails.Call(step, productToPriceId.Keys, listener => adapter.GetProductsDetails(ids, listener), result => OnProducts(result ?? new GetProductsResult(), productToPriceId, callback));
    }

    /// <summary>Opens the store's manual app-update flow through the live adapter component.</summary>
    public void LaunchAppUpdateStore() => AppCoinsIAP.Instance?.LaunchAppUpdateStore();

    private static string Format(string format, params object?[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    private StoreStep Await(BillingFlow flow, string what, StoreStepKind kind) => flow.Await(what, kind, kind.Limit(_settings));

    private static bool IsAccepted(AptoidePurchasedItemDto verdict) =>
        verdict.result is AptoidePurchasedItemResult.Success or AptoidePurchasedItemResult.Duplicate;

    private void OnStarted(ActionResult result, Action<BillingInitializationResult> callback)
    {
        // A query parked by this billing is still waiting only when its step is current (not timed out, not replaced).
        var parked = _pendedRequest is { } pended && pended.Flow.IsAt(pended.Step) ? pended : null;
        _pendedRequest = null;
        if (result is { errorInfo: { errorCode: not 0 } error })
        {
            var message = Format("AptoideBilling. Initialize, errorCode:{0}: {1}", error.errorCode, error.errorString);
            _startFailure = message;

            // Logged once: the parked query's route logs the start's failure, which it shares instead of waiting for
            // ever. The start's own callback follows even when the host's price callback throws.
            try
            {
                if (parked is not null)
                {
                    parked.Done(GetPricesResult.Failed(message, ErrorCode.BillingInitialization));
                }
                else
                {
                    LogError(message, ErrorCode.BillingInitialization);
                }
            }
            finally
            {
                callback(BillingInitializationResult.Failed(message, ErrorCode.BillingInitialization));
            }

            return;
        }

        _initialized = true;
        try
        {
            if (parked is not null)
            {
                parked.Flow.StepAnswered(parked.Step);
                parked.Flow.Guard(() => QueryPrices(parked.Flow, parked.ProductToPriceId, parked.Done));
            }
        }
        finally
        {
            callback(BillingInitializationResult.Success());
        }
    }

    private void OnProducts(GetProductsResult result, IReadOnlyDictionary<string, int> productToPriceId, Action<GetPricesResult> callback)
    {
        if (result is { errorInfo: { errorCode: not 0 } error })
        {
            Fail(callback, Format("AptoideBilling. GetPrices. errorCode: {0}: {1}", error.errorCode, error.errorString), ToCommonErrorCode(error.errorCode));
            return;
        }

        LogInfo("AptoideBilling. GetPrices. " + AptoideDescriptions.ProductList(result.products));

        // An answer that lists an item twice keeps its first entry, as the store lists its best match first.
        var bySku = new Dictionary<string, ProductDetails>(StringComparer.Ordinal);
        foreach (var product in result.products ?? [])
        {
            if (product?.sku is not null)
            {
                bySku.TryAdd(product.sku, product);
            }
        }

        var prices = new List<ProductPriceDto>();
        foreach (var (sku, priceId) in productToPriceId)
        {
            if (!bySku.TryGetValue(sku, out var product))
            {
                LogError("AptoideBilling. GetPrices. Product with key: " + sku + ", not found!", ErrorCode.BillingItemUnavailable);
                continue;
            }

            prices.Add(new ProductPriceDto
            {
                Id = priceId,
                Amount = product.priceAmountMicros / 1_000_000d,
                Currency = product.priceCurrencyCode,
                FormattedPrice = product.price,
            });
        }

        callback(GetPricesResult.Success(prices));
    }

    private void OnCheckoutStarted(RequestResult<AptoideCheckoutStartedDto> result, CheckoutFlow checkout)
    {
        if (!result.IsSuccess)
        {
            Fail(checkout.Callback, ServerFailure(result.Message), result.ErrorCode);
            return;
        }

        if (result.Result is not { } started)
        {
            Fail(checkout.Callback, "Start payment failed check logs", ErrorCode.Internal);
            return;
        }

        if (AppCoinsIAP.Instance is not { } adapter)
        {
            Fail(checkout.Callback, "AptoideBilling. Checkout. Billing has not been initialized yet", ErrorCode.BillingInitialization);
            return;
        }

        checkout.ProductId = started.productId;
        LogInfo("Request AptoideBilling for start payment");
        var payload = PlainJson.Write(new AptoideDeveloperPayload { txId = started.txId });

        // The purchase carries the payload it was paid with, so a paid answer finds this call however late it comes;
        // a purchase paid after the step ended is still verified and settled.
        var step = Await(checkout.Flow, "StartPayment", StoreStepKind.Payment);
        _payments.Call(
            step,
            [payload],
            listener => adapter.StartPayment(started.productId, payload, listener),
            payment => OnPayment(payment ?? new PaymentResult(), checkout),
            payment => SettleLatePayment(payment, checkout));
    }

    // A purchase paid after its checkout had been called back (its step timed out, or the billing was made again):
    // the host is not called again, but the purchase is verified and consumed now, as soon as the flow in progress
    // has ended, instead of staying unverified until the next start.
    private void SettleLatePayment(PaymentResult payment, CheckoutFlow checkout)
    {
        if (payment is { errorInfo: { errorCode: not 0 } } || payment.purchase is not { } purchase)
        {
            LogWarning("AptoideBilling. Checkout. StartPayment: an answer that came after its step had ended was dropped", ErrorCode.None);
            return;
        }

        LogWarning("AptoideBilling. Checkout. StartPayment: a payment came after its checkout had been called back; it is verified and settled now. OrderId: " + purchase.orderId, ErrorCode.None);
        _flows.RunNext(BillingFlow.WithOutcome<CheckoutResult>(
            "AptoideBilling. Checkout",
            this,
            _logCallback,
            result =>
            {
                if (result.IsSuccess)
                {
                    LogInfo("AptoideBilling. Checkout. The late payment was settled. OrderId: " + purchase.orderId);
                }
            },
            CheckoutResult.Failed,
            (flow, done) => ProcessStartPaymentResponse(purchase, new CheckoutFlow(flow, done, checkout.PriceId, checkout.Identity) { ProductId = checkout.ProductId })));
    }

    private void OnPayment(PaymentResult result, CheckoutFlow checkout)
    {
        if (result is not { errorInfo: { errorCode: not 0 } error })
        {
            ProcessStartPaymentResponse(result.purchase, checkout);
            return;
        }

        var message = "AptoideBilling. StartPayment, OrderId: " + result.purchase?.orderId + ", Token: " + SecretMask.Value(result.purchase?.token) + " "
            + Format("PricePackId: {0}, aptoideProductId: {1}, errorCode:{2}: {3}", checkout.PriceId, checkout.ProductId, error.errorCode, error.errorString);
        var code = ToCommonErrorCode(error.errorCode);
        if (code != ErrorCode.BillingAlreadyPurchased)
        {
            Fail(checkout.Callback, message, code);
            return;
        }

        // The store still holds an unconsumed purchase of this item: settle that one in place of a new payment.
        LogWarning(message, code);
        LogInfo("Try to find the pending payment");
        if (AppCoinsIAP.Instance is not { } adapter)
        {
            Fail(checkout.Callback, message, ErrorCode.BillingAlreadyPurchased);
            return;
        }

        var step = Await(checkout.Flow, "GetPendingPayments", StoreStepKind.HeldPurchases);
        _pendingPayments.Call(step, [], adapter.GetPendingPayments, pending => OnPendingOfCheckout(pending ?? new GetPendingPaymentsResult(), checkout, message));
    }

    private void OnPendingOfCheckout(GetPendingPaymentsResult result, CheckoutFlow checkout, string paymentMessage)
    {
        if (result is { errorInfo: { errorCode: not 0 } error })
        {
            LogWarning(Format("AptoideBilling. GetPendingPayments. errorCode:{0},errorString:{1}", error.errorCode, error.errorString), ToCommonErrorCode(error.errorCode));
            Fail(checkout.Callback, paymentMessage, ErrorCode.BillingAlreadyPurchased);
            return;
        }

        var purchases = Present(result.purchases);
        LogInfo(AptoideDescriptions.PurchaseList(purchases));
        var pending = purchases.FirstOrDefault(purchase =>
            purchase.purchaseState == 0 && string.Equals(purchase.sku, checkout.ProductId, StringComparison.Ordinal));
        if (pending is null)
        {
            Fail(checkout.Callback, paymentMessage, ErrorCode.BillingAlreadyPurchased);
            return;
        }

        ProcessStartPaymentResponse(pending, checkout);
    }

    private void ProcessStartPaymentResponse(Purchase? purchase, CheckoutFlow checkout)
    {
        if (purchase is null)
        {
            Fail(checkout.Callback, "AptoideBilling. StartPayment. Purchase is null!", ErrorCode.Internal);
            return;
        }

        LogInfo(AptoideDescriptions.Purchase(purchase));
        LogInfo("Request billing for verify payment");
        var body = AptoideCheckoutFinishDto.Create(_settings.BillingAppKey, checkout.Identity, [ToVerifyItem(purchase)]);
        _backend.Checkout(new AptoideCheckoutFinishRequest
        {
            Dto = body,
            Callback = checkout.Flow.Then<RequestResult<AptoideCheckoutFinishedDto>>(result => OnCheckoutVerified(result, purchase, checkout)),
            LogCallback = _logCallback,
        });
    }

    private void OnCheckoutVerified(RequestResult<AptoideCheckoutFinishedDto> result, Purchase purchase, CheckoutFlow checkout)
    {
        if (!result.IsSuccess)
        {
            Fail(checkout.Callback, ServerFailure(result.Message), result.ErrorCode);
            return;
        }

        var verdicts = Present(result.Result?.purchases);
        if (verdicts.Count == 0)
        {
            Fail(checkout.Callback, "AptoideBilling. VerifyPayment. No items to consume", ErrorCode.BillingServerVerification);
            return;
        }

        // Only a verdict on the token of the purchase sent settles it: one on another token would consume that other
        // purchase and report this one as sold while it stays unconsumed.
        var verdict = string.IsNullOrEmpty(purchase.token) ? null : verdicts.Find(candidate => string.Equals(candidate.purchaseToken, purchase.token, StringComparison.Ordinal));
        if (verdict is null || !IsAccepted(verdict))
        {
            var named = verdict ?? verdicts[0];
            var message = "AptoideBilling. VerifyPayment. Verification error. OrderId: " + purchase.orderId + ". Token: " + SecretMask.Value(purchase.token) + "."
                + Format("PricePackId: {0}, purchaseToken: {1}", checkout.PriceId, SecretMask.Value(named.purchaseToken));
            Fail(checkout.Callback, message, ErrorCode.BillingServerVerification);
            return;
        }

        if (AppCoinsIAP.Instance is not { } adapter)
        {
            Fail(checkout.Callback, "AptoideBilling. Checkout. Billing has not been initialized yet", ErrorCode.BillingInitialization);
            return;
        }

        var token = verdict.purchaseToken ?? string.Empty;
        var step = Await(checkout.Flow, "ConsumePurchasedItems", StoreStepKind.Consume);
        _consumes.Call(
            step,
            [token],
            listener => adapter.ConsumePurchasedItems(token, listener),
            consumed => OnCheckoutConsumed(consumed ?? new ConsumePurchasedResult(), purchase, verdict.purchaseToken, checkout));
    }

    private void OnCheckoutConsumed(ConsumePurchasedResult result, Purchase purchase, string? verifiedToken, CheckoutFlow checkout)
    {
        if (result is { errorInfo: { errorCode: not 0 } error })
        {
            var message = "AptoideBilling. ConsumePurchasedItem, OrderId: " + purchase.orderId + ", Token: " + SecretMask.Value(purchase.token) + ", "
                + Format("PricePackId: {0}, purchaseToken: {1}, errorCode:{2}: {3}", checkout.PriceId, SecretMask.Value(verifiedToken), error.errorCode, error.errorString);
            Fail(checkout.Callback, message, ToCommonErrorCode(error.errorCode));
            return;
        }

        LogInfo(Format("AptoideBilling. Success. PricePackId: {0}, purchaseToken: {1}", checkout.PriceId, SecretMask.Value(result.purchaseToken)));
        checkout.Callback(CheckoutResult.Success());
    }

    private void RecoverPendingPayments(BillingFlow flow)
    {
        if (!IsStarted)
        {
            LogError("AptoideBilling. ConsumePendingPayments. Billing has not been initialized yet", ErrorCode.BillingInitialization);
            flow.End();
            return;
        }

        if (_settings.GameUserInfo is not { } identity)
        {
            LogError("Payment consume failed. You have to init GameUserInfo before using billing.", ErrorCode.Unauthorized);
            flow.End();
            return;
        }

        if (_billingConnectionMonitor.UnableRestoreConnection)
        {
            LogError("AptoideBilling. ConsumePendingPayments. The application has exhausted all attempts to reconnect to the billing service.", ErrorCode.BillingReconnectionAttempts);
            flow.End();
            return;
        }

        LogInfo("ConsumePendingPayments");
        var step = Await(flow, "GetPendingPayments", StoreStepKind.HeldPurchases);
        _pendingPayments.Call(step, [], AppCoinsIAP.Instance!.GetPendingPayments, result => OnRecoveryPurchases(flow, result ?? new GetPendingPaymentsResult(), identity));
    }

    private void OnRecoveryPurchases(BillingFlow flow, GetPendingPaymentsResult result, GameUserInfo identity)
    {
        if (result is { errorInfo: { errorCode: not 0 } error })
        {
            LogError(Format("AptoideBilling. ConsumePendingPayments. errorCode:{0},errorString:{1}", error.errorCode, error.errorString), ToCommonErrorCode(error.errorCode));
            flow.End();
            return;
        }

        var purchases = Present(result.purchases);
        LogInfo(AptoideDescriptions.PurchaseList(purchases));
        var paid = purchases.Where(purchase => purchase.purchaseState == 0).ToList();
        LogInfo(Format("AptoideBilling. ConsumePendingPayments. Count purchased items: {0}", paid.Count));
        if (paid.Count == 0)
        {
            flow.End();
            return;
        }

        _backend.Checkout(new AptoideCheckoutFinishRequest
        {
            Dto = AptoideCheckoutFinishDto.Create(_settings.BillingAppKey, identity, paid.Select(ToVerifyItem)),
            Callback = flow.Then<RequestResult<AptoideCheckoutFinishedDto>>(verified => OnRecoveryVerified(flow, verified, paid)),
            LogCallback = _logCallback,
        });
    }

    private void OnRecoveryVerified(BillingFlow flow, RequestResult<AptoideCheckoutFinishedDto> result, List<Purchase> sent)
    {
        if (!result.IsSuccess)
        {
            LogError(ServerFailure(result.Message), result.ErrorCode);
            flow.End();
            return;
        }

        // Only verdicts on the tokens sent can be consumed: a verdict on any other token would consume a purchase the
        // server never accepted for this recovery.
        var sentTokens = sent.Select(static purchase => purchase.token).OfType<string>().Where(static token => token.Length > 0).ToHashSet(StringComparer.Ordinal);
        var tokens = Present(result.Result?.purchases).Where(verdict => IsAccepted(verdict) && sentTokens.Contains(verdict.purchaseToken ?? string.Empty))
            .Select(static verdict => verdict.purchaseToken!).ToList();
        if (tokens.Count == 0 || AppCoinsIAP.Instance is not { } adapter)
        {
            LogInfo("AptoideBilling. ConsumePendingPayments. No items to consume");
            flow.End();
            return;
        }

        LogInfo("AptoideBilling. ConsumePendingPayments. Items valid to consume: " + string.Join(";", tokens.Select(SecretMask.Value)));
        var joined = string.Join(";", tokens);

        // One call for all tokens. An adapter may answer once per token or once for the whole call: an answer naming
        // one of the tokens settles that token, one naming the whole text or no token settles the call, and the
        // recovery ends when nothing is left waiting (or at the time limit).
        var step = Await(flow, "ConsumePurchasedItems", StoreStepKind.Consume);
        _consumes.Call(
            step,
            tokens,
            listener => adapter.ConsumePurchasedItems(joined, listener),
            consumed =>
            {
                OnRecoveryConsumed(consumed ?? new ConsumePurchasedResult());
                if (step.IsAnswered)
                {
                    flow.End();
                }
            },
            perName: true,
            whole: joined);
    }

    private void OnRecoveryConsumed(ConsumePurchasedResult result)
    {
        if (result is { errorInfo: { errorCode: not 0 } error })
        {
            LogError(Format("AptoideBilling. ConsumePendingPayments, errorCode:{0}: {1}", error.errorCode, error.errorString), ToCommonErrorCode(error.errorCode));
            return;
        }

        LogInfo("AptoideBilling. ConsumePendingPayments. Item successfully consumed: " + SecretMask.Value(result.purchaseToken));
    }

    // The entries of an answer's list without the empty ones, which no step can use; a missing list is empty.
    private static List<T> Present<T>(List<T>? entries)
        where T : class => entries is null ? [] : [.. entries.Where(static entry => entry is not null)];

    // A failed request's text quotes the server's answer, which may repeat the purchase it was sent (token,
    // signature, signed text) or the app key: cut where such a value could begin, and the app key masked wherever
    // it is named without its key.
    private string ServerFailure(string? message) => KnownSecrets.Hide(SecretMask.FreeText(message), _settings.BillingAppKey);

    private static AptoidePurchaseItemDto ToVerifyItem(Purchase purchase) => new() { originalJson = purchase.originalJson, signature = purchase.signature };

    // Failures go the flow's one route, which logs them before the host has them.
    private static void Fail(Action<CheckoutResult> callback, string message, ErrorCode code) => callback(CheckoutResult.Failed(message, code));

    private static void Fail(Action<GetPricesResult> callback, string message, ErrorCode code) => callback(GetPricesResult.Failed(message, code));

    private void LogInfo(string message) => _logCallback?.Invoke(new Log(LogSeverity.Log, message, ErrorCode.None));

    private void LogWarning(string message, ErrorCode errorCode) => _logCallback?.Invoke(new Log(LogSeverity.Warning, message, errorCode));

    private void LogError(string errorMessage, ErrorCode errorCode) => _logCallback?.Invoke(new Log(LogSeverity.Error, errorMessage, errorCode));

    /// <summary>What an Aptoide billing is made from.</summary>
    public sealed class Params
    {
        /// <summary>The settings: billing app key, public key, billing identity, reconnection values.</summary>
        public MobileSettings? Settings { get; set; }

        /// <summary>The backend client whose billing-server client is an <see cref="AptoideBillingClient"/>.</summary>
        public BackendClient? Backend { get; set; }

        /// <summary>Receives the billing's log records.</summary>
        public Action<Log>? LogCallback { get; set; }

        /// <summary>The SDK's root object, which carries the adapter component.</summary>
        public SceneObject? SdkRoot { get; set; }

        /// <summary>The clock of the connection monitor's attempt window; null for the engine's clock.</summary>
        public TimeProvider? TimeProvider { get; set; }
    }

    private sealed record PendedPricesRequest(BillingFlow Flow, StoreStep Step, IReadOnlyDictionary<string, int> ProductToPriceId, Action<GetPricesResult> Done);

    private sealed class CheckoutFlow(BillingFlow flow, Action<CheckoutResult> callback, int? priceId, GameUserInfo identity)
    {
        public BillingFlow Flow { get; } = flow;

        public Action<CheckoutResult> Callback { get; } = callback;

        public int? PriceId { get; } = priceId;

        public GameUserInfo Identity { get; } = identity;

        public string? ProductId { get; set; }
    }
}
