using System.Collections.Concurrent;
using Quillmark.Services.Accounts;

namespace Quillmark.Services.WebStore;

/// <summary>
/// The state of the web store stand-in: the price lists, the checkouts it accepted, what it received, and switches
/// that script failures. Checkouts are authorized against the web account stand-in's tokens. Safe from any thread.
/// </summary>
public sealed class WebStoreState
{
    private readonly ConcurrentDictionary<string, WebStoreCheckout> _checkouts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();

    /// <summary>Creates the store over the accounts whose tokens it accepts.</summary>
    public WebStoreState(WebAccountState accounts)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        Accounts = accounts;
    }

    /// <summary>The accounts whose access tokens the store accepts.</summary>
    public WebAccountState Accounts { get; }

    /// <summary>The production price list of every game.</summary>
    public IReadOnlyList<WebStorePrice> Prices { get; set; } =
    [
        new(101, 9101, 0.99, "USD", "$0.99"),
        new(102, 9102, 4.99, "USD", "$4.99"),
        new(103, 9103, 19.99, "USD", "$19.99"),
    ];

    /// <summary>The test price list, answered when the request asks for test prices.</summary>
    public IReadOnlyList<WebStorePrice> TestPrices { get; set; } =
    [
        new(901, 9901, 0.01, "USD", "$0.01"),
    ];

    /// <summary>When set, the checkout request answers this status and accepts nothing.</summary>
    public int? CheckoutStatus { get; set; }

    /// <summary>When set, the checkout request answers this raw body with status 200 instead of the page address.</summary>
    public string? CheckoutBody { get; set; }

    /// <summary>When set, the price request answers this status.</summary>
    public int? PricesStatus { get; set; }

    /// <summary>Every request the store received, in order.</summary>
    public IReadOnlyList<ReceivedRequest> Received => [.. _received];

    /// <summary>The checkouts accepted so far.</summary>
    public IReadOnlyCollection<WebStoreCheckout> Checkouts => [.. _checkouts.Values];

    internal void Record(ReceivedRequest request) => _received.Enqueue(request);

    internal WebStoreCheckout Accept(WebAccount account, string returnUrl, ReceivedRequest request)
    {
        var checkout = new WebStoreCheckout(Guid.NewGuid().ToString("N"), account, returnUrl, request);
        _checkouts[checkout.Id] = checkout;
        return checkout;
    }

    internal WebStoreCheckout? Find(string id) => _checkouts.TryGetValue(id, out var checkout) ? checkout : null;
}
