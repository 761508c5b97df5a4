using Quillmark.Mobile.Common.Backend.Billing.Entities;

namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>
/// The store billing of a build: sells packs and reads prices through the store that distributed it.
/// </summary>
/// <remarks>
/// Every operation is called on the main thread and never blocks. Every callback runs on the main thread, possibly
/// before the operation returns. Failures reach the host as results with <c>IsSuccess</c> false, logged first with
/// severity Error.
/// </remarks>
public interface IStoreBilling
{
    /// <summary>Readies the store connection.</summary>
    /// <param name="callback">Receives success or the failure.</param>
    void Initialize(Action<BillingInitializationResult> callback);

    /// <summary>Settles the purchases that the store still holds unconsumed; reports only through log records.</summary>
    /// <param name="user">The current user; billings that take the identity from the settings ignore it.</param>
    void ConsumePendingPayments(UserGameInfo? user);

    /// <summary>Buys one pack.</summary>
    /// <param name="user">The current user, null under <c>GameAuth</c>.</param>
    /// <param name="product">The pack.</param>
    /// <param name="callback">Receives the outcome.</param>
    void Checkout(UserGameInfo? user, Product product, Action<CheckoutResult> callback);

    /// <summary>Reads the prices of packs.</summary>
    /// <param name="productToPriceId">The store's product ids mapped to the host's price ids.</param>
    /// <param name="callback">Receives one price per pack, or the failure.</param>
    void GetPrices(IReadOnlyDictionary<string, int> productToPriceId, Action<GetPricesResult> callback);

    /// <summary>Opens the store's app-update flow, or logs that the platform does not support it.</summary>
    void LaunchAppUpdateStore();
}
