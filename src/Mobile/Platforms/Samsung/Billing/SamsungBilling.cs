using System.Globalization;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Common.Backend.Billing.Dtos;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Backend.Billing.Samsung;
using Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;
using Quillmark.Mobile.Common.Backend.Billing.Samsung.Entities;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Platform.Samsung;

namespace Quillmark.Mobile.Platforms.Samsung.Billing;

/// <summary>
/// The store billing of Galaxy Store builds: sells consumable packs through the store's purchase plugin
/// (<see cref="SamsungIAP"/> on the SDK's root object), each started and verified by the maker's billing server
/// before the store is told to consume it; reads prices from the store; settles the paid purchases that the store
/// still holds unconsumed.
/// </summary>
/// <remarks>
/// Everything runs on the main thread and nothing is locked. The billing keeps nothing between operations but its
/// flow queue: each operation's state lives in its chain of continuations. The plugin hands every answer of a kind to
/// the listener of its latest call, so each answer is given to the call it belongs to by one rule for both app-store
/// billings (<c>StoreAnswers</c>): a payment answer names its transaction id, a consume answer its purchase ids, and
/// an answer that names nothing is the earliest call's still owed one. Checkouts and pending-payment recoveries run
/// one at a time, in call order; a flow that has to wait says so in a Warning record. Each store step has a time
/// limit (<see cref="MobileSettings.StorePaymentTimeout"/>, <see cref="MobileSettings.StoreAnswerTimeout"/>), so a
/// store that never answers ends its operation with a failure instead of holding the queue; a flow of a billing made
/// before this one that waits on the store when this one queues a flow ends its step at once. A purchase paid after
/// its checkout was called back is verified and settled when its answer comes, with no second callback. A receiver
/// of the log records that throws is written to the console and takes no record or callback with it. A purchase is
/// consumed only after the billing server accepted it; one paid but not accepted stays in the store and is verified
/// again by the next <see cref="ConsumePendingPayments"/>.
/// </remarks>
public sealed class SamsungBilling : IStoreBilling
{
    /// <summary>The record of a missing plugin.</summary>
    public const string UnavailableMessage = "SamsungBilling unavailable! Add SamsungIAP.prefab to the scene";

    /// <summary>The failure of a checkout without a signed-in user.</summary>
    public const string CheckoutWithoutUserMessage = "SamsungBilling. Checkout failed. You have to init user before using billing.";

    /// <summary>The failure of a pending-payment recovery without a signed-in user.</summary>
    public const string ConsumeWithoutUserMessage = "SamsungBilling. ConsumePendingPayments failed. You have to init user before using billing.";

    private const string StartFailedMessage = "Start payment failed check logs";

    // The invariant culture with these styles: white space around, a sign before or after, parentheses, a decimal
    // point, an exponent and a currency sign; no group separators, so "1.299.00" does not parse.
    private const NumberStyles PriceStyles = NumberStyles.Float | NumberStyles.AllowTrailingSign | NumberStyles.AllowParentheses | NumberStyles.AllowCurrencySymbol;

    private readonly BackendClient _backend;
    private readonly Action<Log> _logCallback;
    private readonly SceneObject _sdkRoot;
    private readonly MobileSettings _settings;
    private readonly OperationMode _paymentsMode;
    private readonly BillingFlowQueue _flows;
    private readonly BillingFlowQueue _priceQueries;
    private readonly StoreAnswers<PurchasedInfo> _payments;
    private readonly StoreAnswers<ConsumedList> _consumes;
    private readonly StoreAnswers<ProductInfoList> _productDetails;
    private readonly StoreAnswers<OwnedProductList> _ownedLists;

    /// <summary>Creates the billing; the plugin's operation mode is fixed now from <see cref="MobileSettings.PaymentsMode"/>.</summary>
    /// <param name="billingParams">The settings, the backend client, the log receiver and the SDK's root object.</param>
    public SamsungBilling(Params billingParams)
    {
        ArgumentNullException.ThrowIfNull(billingParams);
        _backend = billingParams.Backend ?? throw new ArgumentException("Backend must be set.", nameof(billingParams));
        _logCallback = GuardedLog.Of(billingParams.LogCallback, "SamsungBilling") ?? (static _ => { });
        _sdkRoot = billingParams.SdkRoot ?? throw new ArgumentException("SdkRoot must be set.", nameof(billingParams));
        _settings = billingParams.Settings ?? throw new ArgumentException("Settings must be set.", nameof(billingParams));
        _paymentsMode = MapPaymentsMode(_settings.PaymentsMode);

        // The plugin lives on the root object for the whole process and outlives this billing: a billing made after
        // a restart must wait for the flow this one left in flight, not take over its answers.
        _flows = BillingFlowQueue.Of(_sdkRoot, BillingLane.Store);
        _priceQueries = BillingFlowQueue.Of(_sdkRoot, BillingLane.Prices);

        // What each answer names: a payment its transaction id (the pass-through parameter), a consume the purchases
        // it consumed, product details their items; the owned list names nothing.
        _payments = StoreAnswers<PurchasedInfo>.Of(_sdkRoot, StoreStepKind.Payment, static payment => [payment.results?.mPassThroughParam]);
        _consumes = StoreAnswers<ConsumedList>.Of(_sdkRoot, StoreStepKind.Consume, static consumed => consumed.results?.Select(static item => item?.mPurchaseId));
        _productDetails = StoreAnswers<ProductInfoList>.Of(_sdkRoot, StoreStepKind.ProductDetails, static products => products.results?.Select(static product => product?.mItemId));
        _ownedLists = StoreAnswers<OwnedProductList>.Of(_sdkRoot, StoreStepKind.HeldPurchases, static _ => null);
    }

    /// <summary>
    /// Adds the plugin component to the SDK's root object when the root object has none (other objects are not
    /// looked at), then reports success at once.
    /// </summary>
    /// <param name="callback">Receives <see cref="BillingInitializationResult.Success"/> before this returns.</param>
    public void Initialize(Action<BillingInitializationResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_sdkRoot.GetComponent<SamsungIAP>() is null)
        {
            _sdkRoot.AddComponent<SamsungIAP>();
        }

        callback(BillingInitializationResult.Success());
    }

    /// <summary>
    /// Verifies every consumable purchase that the store holds unconsumed in one request, then consumes those that the
    /// server accepted. Reports only through log records. Starts once the checkout or recovery in flight has ended
    /// (also one of a billing made before this one).
    /// </summary>
    /// <param name="user">The current user, whose id forms the social id; without one the recovery fails with Unauthorized.</param>
    public void ConsumePendingPayments(UserGameInfo? user) => _flows.Run(new BillingFlow(
        "SamsungBilling. ConsumePendingPayments",
        this,
        flow => RecoverPendingPayments(flow, user),
        Error,
        _logCallback));

    /// <summary>
    /// Buys one pack: the billing server starts the purchase and names the store item, the store takes the payment,
    /// the server verifies it, and the store consumes it once the server accepted it. Starts once the checkout or
    /// recovery in flight has ended (also one of a billing made before this one). The callback is called exactly
    /// once: a store answer that does not come within <see cref="MobileSettings.StorePaymentTimeout"/> or
    /// <see cref="MobileSettings.StoreAnswerTimeout"/> fails the checkout with <see cref="ErrorCode.SocketTimeout"/>.
    /// </summary>
    /// <param name="user">The current user; without one the checkout fails with Unauthorized and sends nothing.</param>
    /// <param name="product">The pack, with a price id or a united price id.</param>
    /// <param name="callback">Receives the outcome on the main thread.</param>
    public void Checkout(UserGameInfo? user, Product product, Action<CheckoutResult> callback)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(callback);

        _flows.Run(BillingFlow.WithOutcome("SamsungBilling. Checkout", this, _logCallback, callback, CheckoutResult.Failed, (flow, done) => RunCheckout(flow, user, product, done)));
    }

    private void RunCheckout(BillingFlow flow, UserGameInfo? user, Product product, Action<CheckoutResult> callback)
    {
        var plugin = SamsungIAP.Instance;
        if (plugin is null)
        {
            Fail(callback, UnavailableMessage, ErrorCode.BillingInitialization);
            return;
        }

        if (user is null)
        {
            Fail(callback, CheckoutWithoutUserMessage, ErrorCode.Unauthorized);
            return;
        }

        Info(Invariant($"SamsungBilling available! PaymentsMode: {_paymentsMode}"));
        plugin.SetOperationMode(_paymentsMode);
        StartPayment(flow, user, product, callback);
    }

    /// <summary>
    /// Reads the prices of the given store items from the store. Items that the store does not return are left out
    /// (and logged); a price text that does not parse gives an amount of 0 (and is logged). Price queries run one at a
    /// time, as the plugin answers the latest query's listener; a query the store does not answer within
    /// <see cref="MobileSettings.StoreAnswerTimeout"/> fails with <see cref="ErrorCode.SocketTimeout"/>.
    /// </summary>
    /// <param name="productToPriceId">Galaxy Store item ids mapped to the host's price ids, in the order of the result.</param>
    /// <param name="callback">Receives the prices, or the store's error.</param>
    public void GetPrices(IReadOnlyDictionary<string, int> productToPriceId, Action<GetPricesResult> callback)
    {
        ArgumentNullException.ThrowIfNull(productToPriceId);
        ArgumentNullException.ThrowIfNull(callback);

        _priceQueries.Run(BillingFlow.WithOutcome("SamsungBilling. GetPrices", this, _logCallback, callback, GetPricesResult.Failed, (flow, done) => QueryPrices(flow, productToPriceId, done)));
    }

    private void QueryPrices(BillingFlow flow, IReadOnlyDictionary<string, int> productToPriceId, Action<GetPricesResult> callback)
    {
        var plugin = SamsungIAP.Instance;
        if (plugin is null)
        {
            callback(GetPricesResult.Failed(UnavailableMessage, ErrorCode.BillingInitialization));
            return;
        }

        var step = Await(flow, "GetProductsDetails", StoreStepKind.ProductDetails);
        _productDetails.Call(
            step,
            productToPriceId.Keys,
            listener => plugin.GetProductsDetails(string.Join(",", productToPriceId.Keys), listener),
            answer => OnProductsDetails(productToPriceId, answer ?? new ProductInfoList(), callback));
    }

    /// <summary>Logs that the Galaxy Store offers no app-update flow; nothing else happens.</summary>
    public void LaunchAppUpdateStore() =>
        Error("[SamsungBilling] Feature is unsupported for current platform", ErrorCode.NotSupported);

    /// <summary>The plugin's operation mode for a payments mode of the settings; production for unknown numbers.</summary>
    /// <param name="mode">The payments mode.</param>
    public static OperationMode MapPaymentsMode(PaymentsOperationMode mode) => mode switch
    {
        PaymentsOperationMode.Prod => OperationMode.OPERATION_MODE_PRODUCTION,
        PaymentsOperationMode.Test => OperationMode.OPERATION_MODE_TEST,
        PaymentsOperationMode.ProduceFail => OperationMode.OPERATION_MODE_TEST_FAILURE,
        _ => OperationMode.OPERATION_MODE_PRODUCTION,
    };

    /// <summary>The SDK's outcome code for a Galaxy Store error code.</summary>
    /// <param name="storeErrorCode">The store's error code.</param>
    public static ErrorCode ToCommonErrorCode(int storeErrorCode) => storeErrorCode switch
    {
        0 => ErrorCode.None,
        1 => ErrorCode.BillingPaymentCancelled,
        -1001 => ErrorCode.BillingNeedUpgrade,
        -1003 => ErrorCode.BillingAlreadyPurchased,
        -1005 => ErrorCode.BillingItemUnavailable,
        -1008 => ErrorCode.NetworkNotAvailable,
        -1010 => ErrorCode.SocketTimeout,
        -1011 => ErrorCode.ConnectTimeout,
        _ => ErrorCode.BillingUnknown,
    };

    private static bool HasError(ErrorVo? error) => error is not null && error.errorCode != 0;

    private StoreStep Await(BillingFlow flow, string what, StoreStepKind kind) => flow.Await(what, kind, kind.Limit(_settings));

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static string SocialId(UserGameInfo user) => "qm" + user.Uid.ToString(CultureInfo.InvariantCulture);

    private static string ErrorText(ErrorVo error) =>
        Invariant($"errorCode:{error.errorCode}: {error.errorString}, {error.extraString}");

    // The entries of an answer's list without the empty ones, which no step can use; a missing list is empty.
    private List<T> Entries<T>(List<T>? entries, string what)
        where T : class
    {
        if (entries is null)
        {
            return [];
        }

        var kept = entries.Where(static entry => entry is not null).ToList();
        if (kept.Count != entries.Count)
        {
            Warning(Invariant($"SamsungBilling. {what}. {entries.Count - kept.Count} empty entries of the store's answer were left out"));
        }

        return kept;
    }

    private void StartPayment(BillingFlow flow, UserGameInfo user, Product product, Action<CheckoutResult> callback)
    {
        Info("Request billing for start payment");
        var dto = BuildDto(user, product);
        if (dto is null)
        {
            Error("UnitedPriceId or PriceId must be set", ErrorCode.Validation);
            OnStarted(flow, user, product, RequestResult<SamsungCheckoutStartedDto>.Success(null), callback);
            return;
        }

        _backend.Checkout(new SamsungCheckoutStartRequest
        {
            Dto = dto,
            Callback = flow.Then<RequestResult<SamsungCheckoutStartedDto>>(result => OnStarted(flow, user, product, result, callback)),
            LogCallback = _logCallback,
        });
    }

    private SamsungCheckoutStartDtoBase? BuildDto(UserGameInfo user, Product product)
    {
        SamsungCheckoutStartDtoBase dto;
        if (product.PriceId is { } priceId)
        {
            dto = new SamsungCheckoutStartDto { priceId = priceId };
        }
        else if (product.UnitedPriceId is { } unitedPriceId)
        {
            dto = new SamsungCheckoutUnitedStartDto { unitedPriceId = unitedPriceId };
        }
        else
        {
            return null;
        }

        dto.appKey = _settings.BillingAppKey ?? string.Empty;
        dto.segmentId = product.SegmentId;
        dto.userSocialId = SocialId(user);
        dto.sessionId = product.SessionId ?? string.Empty;
        dto.buyClickId = product.BuyClickId ?? string.Empty;
        dto.deviceUniqueId = Device.UniqueIdentifier ?? string.Empty;
        dto.offerTitle = product.PackTitle ?? string.Empty;
        dto.customData = product.CustomData ?? string.Empty;
        return dto;
    }

    private void OnStarted(BillingFlow flow, UserGameInfo user, Product product, RequestResult<SamsungCheckoutStartedDto> result, Action<CheckoutResult> callback)
    {
        if (!result.IsSuccess)
        {
            Fail(callback, ServerFailure(result.Message), result.ErrorCode);
            return;
        }

        if (result.Result is not { } started)
        {
            Fail(callback, StartFailedMessage, ErrorCode.Internal);
            return;
        }

        // Past the start one of the two ids has a value: a product without either never reaches a start answer.
        var pricePackId = (product.PriceId ?? product.UnitedPriceId ?? 0).ToString(CultureInfo.InvariantCulture);
        var plugin = SamsungIAP.Instance;
        if (plugin is null)
        {
            // The plugin went away while the server answered; the store was not asked, so nothing was paid.
            Fail(callback, UnavailableMessage, ErrorCode.BillingInitialization);
            return;
        }

        Info("Request SamsungStore for start payment");

        // The store keeps the transaction id as the purchase's pass-through parameter, so a paid answer finds this
        // call however late it comes; a purchase paid after the step ended is still verified and settled.
        var step = Await(flow, "StartPayment", StoreStepKind.Payment);
        _payments.Call(
            step,
            [started.txId],
            listener => plugin.StartPayment(started.productId, started.txId, listener),
            payment => OnPayment(flow, user, pricePackId, started, payment ?? new PurchasedInfo(), callback),
            payment => SettleLatePayment(user, pricePackId, started, payment));
    }

    // A purchase paid after its checkout had been called back (its step timed out, or the billing was made again):
    // the host is not called again, but the purchase is verified and consumed now, as soon as the flow in progress
    // has ended, instead of staying unverified until the next start while a retry sells a second pack.
    private void SettleLatePayment(UserGameInfo user, string pricePackId, SamsungCheckoutStartedDto started, PurchasedInfo payment)
    {
        var purchaseId = payment.results?.mPurchaseId;
        if (HasError(payment.errorInfo) || string.IsNullOrEmpty(purchaseId))
        {
            Warning("SamsungBilling. Checkout. StartPayment: an answer that came after its step had ended was dropped");
            return;
        }

        Warning("SamsungBilling. Checkout. StartPayment: a payment came after its checkout had been called back; it is verified and settled now. PurchaseId: " + purchaseId);
        _flows.RunNext(BillingFlow.WithOutcome<CheckoutResult>(
            "SamsungBilling. Checkout",
            this,
            _logCallback,
            result =>
            {
                if (result.IsSuccess)
                {
                    Info("SamsungBilling. Checkout. The late payment was settled. PurchaseId: " + purchaseId);
                }
            },
            CheckoutResult.Failed,
            (flow, done) => OnPayment(flow, user, pricePackId, started, payment, done)));
    }

    private void OnPayment(BillingFlow flow, UserGameInfo user, string pricePackId, SamsungCheckoutStartedDto started, PurchasedInfo payment, Action<CheckoutResult> callback)
    {
        var purchaseId = payment.results?.mPurchaseId ?? string.Empty;
        if (HasError(payment.errorInfo))
        {
            var error = payment.errorInfo!;
            var message = "SamsungBilling. StartPayment, PurchaseId: " + purchaseId + ". "
                + Invariant($"PricePackId: {pricePackId}, samsungProductId: {started.productId}, ") + ErrorText(error);
            Fail(callback, message, ToCommonErrorCode(error.errorCode));
            return;
        }

        Info(SamsungLogStrings.Dump(payment.results));
        VerifyPayment(flow, user, pricePackId, purchaseId, callback);
    }

    private void VerifyPayment(BillingFlow flow, UserGameInfo user, string pricePackId, string purchaseId, Action<CheckoutResult> callback)
    {
        Info("Request billing verify payment");
        _backend.Checkout(new SamsungCheckoutFinishRequest
        {
            Dto = BuildFinishDto(user, [purchaseId]),
            Callback = flow.Then<RequestResult<SamsungCheckoutFinishedDto>>(result => OnVerified(flow, pricePackId, purchaseId, result, callback)),
            LogCallback = _logCallback,
        });
    }

    private SamsungCheckoutFinishDto BuildFinishDto(UserGameInfo user, IEnumerable<string> purchaseIds) => new()
    {
        appKey = _settings.BillingAppKey ?? string.Empty,
        purchases = [.. purchaseIds.Select(static id => new SamsungPurchaseItemDto { id = id })],
        userSocialId = SocialId(user),
    };

    private void OnVerified(BillingFlow flow, string pricePackId, string purchaseId, RequestResult<SamsungCheckoutFinishedDto> result, Action<CheckoutResult> callback)
    {
        if (!result.IsSuccess)
        {
            Fail(callback, ServerFailure(result.Message), result.ErrorCode);
            return;
        }

        var verdicts = Entries(result.Result?.purchases, "VerifyPayment");
        var first = verdicts.Count > 0 ? verdicts[0] : null;

        // Only a verdict on the purchase just paid settles it: one on another id (or on none) would consume that
        // other purchase and report this one as sold while it stays unconsumed.
        var verdict = verdicts.Find(candidate => string.Equals(candidate.id, purchaseId, StringComparison.Ordinal));
        if (verdict is null || !IsAccepted(verdict.result))
        {
            var message = "SamsungBilling. VerifyPayment. Verification error., PurchaseId: " + purchaseId + ". "
                + "PricePackId: " + pricePackId + ", samsungProductId: " + ((verdict ?? first)?.id ?? string.Empty);
            Fail(callback, message, ErrorCode.BillingServerVerification);
            return;
        }

        var verdictId = verdict.id ?? string.Empty;
        var plugin = SamsungIAP.Instance;
        if (plugin is null)
        {
            // Accepted but not consumable now: the purchase stays in the store for the next recovery.
            Fail(callback, UnavailableMessage, ErrorCode.BillingInitialization);
            return;
        }

        var step = Await(flow, "ConsumePurchasedItems", StoreStepKind.Consume);
        _consumes.Call(
            step,
            [verdictId],
            listener => plugin.ConsumePurchasedItems(verdictId, listener),
            consumed => OnConsumed(pricePackId, purchaseId, verdictId, consumed ?? new ConsumedList(), callback));
    }

    private void OnConsumed(string pricePackId, string purchaseId, string verdictId, ConsumedList consumed, Action<CheckoutResult> callback)
    {
        if (HasError(consumed.errorInfo))
        {
            var error = consumed.errorInfo!;
            var message = "SamsungBilling. ConsumePurchasedItems, PurchaseId: " + purchaseId + ". "
                + "PricePackId: " + pricePackId + ", samsungProductId: " + verdictId + ", " + ErrorText(error);
            Fail(callback, message, ToCommonErrorCode(error.errorCode));
            return;
        }

        Info(SamsungLogStrings.Dump(Entries(consumed.results, "ConsumePurchasedItems")));
        Info("SamsungBilling. Success. PricePackId: " + pricePackId + ", samsungProductId: " + verdictId);
        callback(CheckoutResult.Success());
    }

    private void RecoverPendingPayments(BillingFlow flow, UserGameInfo? user)
    {
        var plugin = SamsungIAP.Instance;
        if (plugin is null)
        {
            Error(UnavailableMessage, ErrorCode.BillingInitialization);
            flow.End();
            return;
        }

        if (user is null)
        {
            Error(ConsumeWithoutUserMessage, ErrorCode.Unauthorized);
            flow.End();
            return;
        }

        Info(Invariant($"ConsumePendingPayments, PaymentsMode: {_paymentsMode}"));
        plugin.SetOperationMode(_paymentsMode);
        var step = Await(flow, "GetOwnedList", StoreStepKind.HeldPurchases);
        _ownedLists.Call(step, [], listener => plugin.GetOwnedList(ItemType.item, listener), owned => OnOwnedList(flow, user, owned ?? new OwnedProductList()));
    }

    private void OnOwnedList(BillingFlow flow, UserGameInfo user, OwnedProductList owned)
    {
        if (HasError(owned.errorInfo))
        {
            var error = owned.errorInfo!;
            Error(
                Invariant($"SamsungBilling. ConsumePendingPayments. errorCode:{error.errorCode},errorString:{error.errorString},extraString:{error.extraString}"),
                ToCommonErrorCode(error.errorCode));
            flow.End();
            return;
        }

        var items = Entries(owned.results, "ConsumePendingPayments");
        Info(SamsungLogStrings.Dump(items));

        // The mark is compared exactly: a lower-case "y" is not a consumable item.
        var consumable = items.Where(static item => string.Equals(item.mConsumableYN, "Y", StringComparison.Ordinal)).ToList();
        Info(Invariant($"SamsungBilling. ConsumePendingPayments. Count items to consume: {consumable.Count}"));
        if (consumable.Count == 0)
        {
            flow.End();
            return;
        }

        VerifyPayments(flow, user, consumable, items);
    }

    private void VerifyPayments(BillingFlow flow, UserGameInfo user, List<OwnedProductVo> consumable, List<OwnedProductVo> owned)
    {
        Info("Request billing for verify payment");
        _backend.Checkout(new SamsungCheckoutFinishRequest
        {
            Dto = BuildFinishDto(user, consumable.Select(static item => item.mPurchaseId ?? string.Empty)),
            Callback = flow.Then<RequestResult<SamsungCheckoutFinishedDto>>(result => OnPendingVerified(flow, owned, consumable, result)),
            LogCallback = _logCallback,
        });
    }

    private void OnPendingVerified(BillingFlow flow, List<OwnedProductVo> owned, List<OwnedProductVo> sent, RequestResult<SamsungCheckoutFinishedDto> result)
    {
        if (!result.IsSuccess)
        {
            Error(ServerFailure(result.Message), result.ErrorCode);
            flow.End();
            return;
        }

        // Only verdicts on purchases that were sent for verification can be consumed: a verdict on any other id
        // would consume a purchase the server never accepted for this user.
        var sentIds = sent.Select(static item => item.mPurchaseId ?? string.Empty).ToHashSet(StringComparer.Ordinal);
        var valid = Entries(result.Result?.purchases, "ConsumePendingPayments")
            .Where(verdict => IsAccepted(verdict.result) && sentIds.Contains(verdict.id ?? string.Empty))
            .ToList();
        Info("SamsungBilling. ConsumePendingPayments. Items valid to consume: " + string.Join(", ", valid.Select(static verdict => verdict.id)));
        if (valid.Count == 0)
        {
            flow.End();
            return;
        }

        var plugin = SamsungIAP.Instance;
        if (plugin is null)
        {
            Error(UnavailableMessage, ErrorCode.BillingInitialization);
            flow.End();
            return;
        }

        // One call per purchase, all in one step: each answer is handled once, and the recovery ends when every call
        // has had its answer.
        var step = Await(flow, "ConsumePurchasedItems", StoreStepKind.Consume);
        foreach (var verdict in valid)
        {
            var id = verdict.id ?? string.Empty;
            _consumes.Call(step, [id], listener => plugin.ConsumePurchasedItems(id, listener), consumed =>
            {
                OnPendingConsumed(consumed ?? new ConsumedList(), owned);
                if (step.IsAnswered)
                {
                    flow.End();
                }
            });
        }
    }

    private void OnPendingConsumed(ConsumedList consumed, List<OwnedProductVo> owned)
    {
        if (HasError(consumed.errorInfo))
        {
            var error = consumed.errorInfo!;
            Error("SamsungBilling. ConsumePendingPayments, " + ErrorText(error), ToCommonErrorCode(error.errorCode));
            return;
        }

        Info(SamsungLogStrings.Dump(Entries(consumed.results, "ConsumePendingPayments")));
        Info("SamsungBilling. ConsumePendingPayments. Items successfully consumed: " + string.Join(", ", owned.Select(static item => item.mItemId)));
    }

    // A failed request's text quotes the server's answer, which may repeat the request it was sent, app key included.
    private string ServerFailure(string? message) => KnownSecrets.Hide(message, _settings.BillingAppKey);

    private static bool IsAccepted(SamsungPurchasedItemResult result) =>
        result is SamsungPurchasedItemResult.Success or SamsungPurchasedItemResult.Duplicate;

    private void OnProductsDetails(IReadOnlyDictionary<string, int> productToPriceId, ProductInfoList answer, Action<GetPricesResult> callback)
    {
        if (HasError(answer.errorInfo))
        {
            var error = answer.errorInfo!;
            var message = Invariant($"SamsungBilling. GetPrices errorCode:{error.errorCode}: {error.errorString}, {error.extraString}");
            callback(GetPricesResult.Failed(message, ToCommonErrorCode(error.errorCode)));
            return;
        }

        var products = Entries(answer.results, "GetPrices");
        Info("SamsungBilling. GetPrices. " + SamsungLogStrings.Dump(products));

        // An item id listed twice keeps its first record rather than failing the whole price list.
        var byItemId = new Dictionary<string, ProductVo>(StringComparer.Ordinal);
        foreach (var product in products)
        {
            if (product?.mItemId is { } itemId)
            {
                byItemId.TryAdd(itemId, product);
            }
        }

        var prices = new List<ProductPriceDto>();
        foreach (var (itemId, priceId) in productToPriceId)
        {
            if (!byItemId.TryGetValue(itemId, out var product))
            {
                Error("SamsungBilling. GetPrices. Product with key: " + itemId + ", not found!", ErrorCode.BillingItemUnavailable);
                continue;
            }

            var priceText = (product.mItemPrice ?? string.Empty).Replace(",", ".", StringComparison.Ordinal);
            var badPrice = "SamsungBilling. GetPrices. Product " + priceText + " is bad!";

            // Not a number, not finite: no amount a host could charge or show.
            if (!double.TryParse(priceText, PriceStyles, CultureInfo.InvariantCulture, out var amount) || !double.IsFinite(amount))
            {
                Error(badPrice, ErrorCode.Internal);
                amount = 0;
            }

            if (amount == 0)
            {
                Error(badPrice, ErrorCode.Internal);
            }

            prices.Add(new ProductPriceDto
            {
                Id = priceId,
                Amount = amount,
                Currency = product.mCurrencyCode,
                FormattedPrice = product.mItemPriceString,
            });
        }

        callback(GetPricesResult.Success(prices));
    }

    // The failure goes the flow's one route, which logs it before the host has it.
    private static void Fail(Action<CheckoutResult> callback, string message, ErrorCode code) => callback(CheckoutResult.Failed(message, code));

    private void Info(string message) => _logCallback(new Log(LogSeverity.Log, message, ErrorCode.None));

    private void Error(string message, ErrorCode code) => _logCallback(new Log(LogSeverity.Error, message, code));

    private void Warning(string message) => _logCallback(new Log(LogSeverity.Warning, message, ErrorCode.None));

    /// <summary>What the facade hands to a new <see cref="SamsungBilling"/>.</summary>
    public sealed class Params
    {
        /// <summary>The SDK's settings.</summary>
        public MobileSettings? Settings { get; set; }

        /// <summary>The backend client, whose <c>Checkout</c> forwards the envelopes to the Galaxy Store billing-server client.</summary>
        public BackendClient? Backend { get; set; }

        /// <summary>Receives every log record of the billing.</summary>
        public Action<Log>? LogCallback { get; set; }

        /// <summary>The SDK's root object, which lives for the whole process and carries the plugin.</summary>
        public SceneObject? SdkRoot { get; set; }
    }
}
