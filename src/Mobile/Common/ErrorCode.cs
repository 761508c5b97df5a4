namespace Quillmark.Mobile.Common;

/// <summary>The outcome code of the mobile SDK, carried by every log record and every failed result.</summary>
public enum ErrorCode
{
    /// <summary>Progress records and successes.</summary>
    None = 0,

    /// <summary>A failure without a closer code.</summary>
    Unknown = 1,

    /// <summary>No signed-in user (or billing identity) where one is needed.</summary>
    Unauthorized = 2,

    /// <summary>An operation that the platform does not support, or that is not implemented.</summary>
    NotSupported = 3,

    /// <summary>An inconsistent answer inside a billing flow.</summary>
    Internal = 4,

    /// <summary>Invalid input, such as a product without a price id.</summary>
    Validation = 5,

    /// <summary>A socket time-out reported by the store.</summary>
    SocketTimeout = 100,

    /// <summary>A request that was cancelled or timed out.</summary>
    ConnectTimeout = 101,

    /// <summary>A network failure.</summary>
    NetworkNotAvailable = 102,

    /// <summary>HTTP status 400.</summary>
    ServerBadRequest = 200,

    /// <summary>HTTP status 500.</summary>
    ServerInternal = 201,

    /// <summary>A store error without a closer code.</summary>
    BillingUnknown = 300,

    /// <summary>Store billing missing or not started.</summary>
    BillingInitialization = 301,

    /// <summary>The payment was cancelled, or the web-store visit ended with an error.</summary>
    BillingPaymentCancelled = 302,

    /// <summary>The item is already owned.</summary>
    BillingAlreadyPurchased = 303,

    /// <summary>The store does not know or cannot sell the item.</summary>
    BillingItemUnavailable = 304,

    /// <summary>The store needs an upgrade.</summary>
    BillingNeedUpgrade = 305,

    /// <summary>The billing server did not accept the purchase.</summary>
    BillingServerVerification = 306,

    /// <summary>A custom error of the billing service.</summary>
    BillingCustomError = 307,

    /// <summary>Reconnection attempts to the billing service are exhausted.</summary>
    BillingReconnectionAttempts = 308,
}
