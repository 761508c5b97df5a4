using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Services.Accounts;

namespace Quillmark.Services.WebStore;

/// <summary>Maps the web store API and its checkout page on a stand-in application.</summary>
public static class WebStoreServiceExtensions
{
    /// <summary>The path of the checkout pages; the id of the checkout follows.</summary>
    public const string CheckoutPagePath = "/webstore/checkout/";

    /// <summary>
    /// POST "/api/integration/users/me/game/checkout/v3" checks "client_token" against the account tokens and answers
    /// {"url"} of a checkout page that carries the body's "ReturnUrl"; GET of that page sends the browser to the
    /// return link; POST "/api/cloud/game/prices" answers the price list (the test list when "IsTest") as a top-level
    /// JSON array. A body that is not one JSON object, or repeats a key, is answered 400.
    /// </summary>
    public static WebApplication MapWebStoreService(this WebApplication app, WebStoreState state)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);

        app.MapPost("/api/integration/users/me/game/checkout/v3", async (HttpRequest request) =>
        {
            var received = await StandInHttp.ReadAsync(request).ConfigureAwait(false);
            state.Record(received);
            if (state.CheckoutStatus is { } status)
            {
                return Results.Text("checkout refused", "text/plain", statusCode: status);
            }

            if (state.CheckoutBody is { } scripted)
            {
                return Results.Text(scripted, "application/json");
            }

            var account = state.Accounts.FindByToken(received.Header("client_token"));
            if (account is null)
            {
                return Results.Text("unknown client_token", "text/plain", statusCode: StatusCodes.Status401Unauthorized);
            }

            if (StandInHttp.ParseObject(received.Body) is not { } body
                || !body.TryGetProperty("ReturnUrl", out var returnUrl) || returnUrl.ValueKind != JsonValueKind.String
                || string.IsNullOrEmpty(returnUrl.GetString()))
            {
                return Results.Text("ReturnUrl is required", "text/plain", statusCode: StatusCodes.Status400BadRequest);
            }

            var checkout = state.Accept(account, returnUrl.GetString()!, received);
            var page = $"{request.Scheme}://{request.Host}{CheckoutPagePath}{checkout.Id}";
            return StandInHttp.Json(new { url = page });
        });

        app.MapGet(CheckoutPagePath + "{id}", (string id) =>
        {
            var checkout = state.Find(id);
            if (checkout is null)
            {
                return Results.NotFound();
            }

            checkout.Visited = true;
            return Results.Redirect(checkout.ReturnUrl);
        });

        app.MapPost("/api/cloud/game/prices", async (HttpRequest request) =>
        {
            var received = await StandInHttp.ReadAsync(request).ConfigureAwait(false);
            state.Record(received);
            if (state.PricesStatus is { } status)
            {
                return Results.Text("prices unavailable", "text/plain", statusCode: status);
            }

            // An empty body asks for the production list; a body that is not one JSON object is refused.
            var body = string.IsNullOrWhiteSpace(received.Body) ? default(JsonElement?) : StandInHttp.ParseObject(received.Body);
            if (body is null && !string.IsNullOrWhiteSpace(received.Body))
            {
                return Results.Text("the body is not a JSON object", "text/plain", statusCode: StatusCodes.Status400BadRequest);
            }

            var isTest = body is { } json && json.TryGetProperty("IsTest", out var test) && test.ValueKind == JsonValueKind.True;
            var prices = (isTest ? state.TestPrices : state.Prices)
                .Select(price => new { id = price.Id, uId = price.UId, amount = price.Amount, currency = price.Currency, formattedPrice = price.FormattedPrice });
            return StandInHttp.Json(prices.ToArray());
        });

        return app;
    }
}
