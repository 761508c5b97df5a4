using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Services.Hosting;

namespace Quillmark.Demo.Panels;

/// <summary>
/// The payment page a launcher checkout sends the player to, as a stand-in of the bank's site on 127.0.0.1: each
/// order has its own address, and loading it pays the order once.
/// </summary>
public sealed class BankPage : IDisposable
{
    private readonly StandInServer _server;
    private readonly ConcurrentDictionary<string, bool> _orders = new(StringComparer.Ordinal);
    private int _nextOrder;

    private BankPage()
    {
        _server = StandInServer.Start(app => app.MapGet("/bank/checkout", (HttpRequest request) => Pay(request.Query["order"].ToString())));
    }

    /// <summary>An order was paid (from a server worker).</summary>
    public event Action<string>? Paid;

    public static BankPage Start() => new();

    /// <summary>A new order and the address of its payment page.</summary>
    public (string Order, string Url) NewOrder()
    {
        var order = Interlocked.Increment(ref _nextOrder).ToString(CultureInfo.InvariantCulture);
        _orders[order] = false;
        return (order, new Uri(_server.BaseAddress, "bank/checkout?order=" + order).AbsoluteUri);
    }

    /// <summary>Whether the order's page was paid.</summary>
    public bool IsPaid(string order) => _orders.TryGetValue(order, out var paid) && paid;

    public void Dispose() => _server.Dispose();

    private IResult Pay(string order)
    {
        if (!_orders.TryGetValue(order, out var paid))
        {
            return Results.Content($"<html><title>No order {WebUtility.HtmlEncode(order)}</title></html>", "text/html", statusCode: StatusCodes.Status404NotFound);
        }

        if (paid || !_orders.TryUpdate(order, true, false))
        {
            return Results.Content($"<html><title>Order {order} was paid already</title></html>", "text/html");
        }

        Paid?.Invoke(order);
        return Results.Content($"<html><title>Order {order} paid</title><body>The payment is accepted.</body></html>", "text/html");
    }
}
