using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quillmark.Services.Accounts;
using Quillmark.Platform.AppCoins;

namespace Quillmark.Services.Aptoide;

/// <summary>
/// The billing server of the Aptoide build: "purchases/start/v1" reserves a transaction and names the store item of
/// the price; "purchases/process/v1" verifies each store purchase (signature over its original JSON, the store's
/// ledger, the transaction in its developer payload, the item) and answers one verdict and purchase token each.
/// </summary>
public static class AptoideBillingServer
{
    private const string Json = "application/json";

    /// <summary>Maps the two endpoints on the application, below <paramref name="pathBase"/>.</summary>
    /// <param name="app">The application.</param>
    /// <param name="state">The server's state and settings.</param>
    /// <param name="pathBase">
    /// The path below which the endpoints live, "/" by default. One application that also serves another store's
    /// billing server (whose paths are the same) maps this one below a path of its own, such as "/aptoide/", and the
    /// build's billing address then ends with that path.
    /// </param>
    /// <returns>The application.</returns>
    public static WebApplication MapAptoideBilling(this WebApplication app, AptoideBillingServerState state, string pathBase = "/")
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(pathBase);
        var group = app.MapGroup(pathBase.TrimEnd('/'));
        group.MapPost("/purchases/start/v1", async (HttpRequest request) => Start(state, await ReadBody(request).ConfigureAwait(false)));
        group.MapPost("/purchases/process/v1", async (HttpRequest request) => Process(state, await ReadBody(request).ConfigureAwait(false)));
        return app;
    }

    private static async Task<string> ReadBody(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body);
        return await reader.ReadToEndAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
    }

    private static IResult Start(AptoideBillingServerState state, string body)
    {
        state.RecordStart(body);
        if (state.StartFailureStatus is { } status)
        {
            return Results.Text(state.FailureBody, "text/plain", statusCode: status);
        }

        if (ParseObject(body) is not { } start)
        {
            return Results.BadRequest("The body is not a JSON object.");
        }

        if (!AppKeyMatches(state, start))
        {
            return Results.BadRequest("Unknown application key.");
        }

        bool united;
        if (TryNumber(start, "priceId", out var priceId))
        {
            united = false;
        }
        else if (TryNumber(start, "unitedPriceId", out priceId))
        {
            united = true;
        }
        else
        {
            return Results.BadRequest("The start names no price.");
        }

        if (state.ProductOfPrice(priceId, united) is not { } productId)
        {
            return Results.NotFound("No store item is sold for this price.");
        }

        var transaction = new AptoideTransaction("tx-" + Guid.NewGuid().ToString("N"), productId, Text(start, "userSocialId"), Text(start, "portalSocialId"), priceId, united);
        state.AddTransaction(transaction);
        if (state.StartAnswersEmpty)
        {
            return Results.Text(string.Empty, Json);
        }

        return Results.Text(new JsonObject { ["txId"] = transaction.TxId, ["productId"] = productId }.ToJsonString(), Json);
    }

    private static IResult Process(AptoideBillingServerState state, string body)
    {
        state.RecordProcess(body);
        if (state.ProcessFailureStatus is { } status)
        {
            return Results.Text(state.FailureBody, "text/plain", statusCode: status);
        }

        if (ParseObject(body) is not { } process)
        {
            return Results.BadRequest("The body is not a JSON object.");
        }

        var appKeyMatches = AppKeyMatches(state, process);
        var verdicts = new JsonArray();
        foreach (var item in process["purchases"] as JsonArray ?? [])
        {
            var originalJson = item is JsonObject purchase ? Text(purchase, "originalJson") : null;
            var signature = item is JsonObject signed ? Text(signed, "signature") : null;
            var storePurchase = ParseObject(originalJson);
            var verdict = Verify(state, appKeyMatches, originalJson, signature, storePurchase);
            verdicts.Add(new JsonObject
            {
                ["purchaseToken"] = storePurchase is null ? string.Empty : Text(storePurchase, "purchaseToken") ?? string.Empty,
                ["result"] = (int)verdict,
            });
        }

        if (state.ProcessAnswersEmpty)
        {
            return Results.Text(string.Empty, Json);
        }

        return Results.Text(new JsonObject { ["purchases"] = verdicts }.ToJsonString(), Json);
    }

    private static AptoideServerVerdict Verify(AptoideBillingServerState state, bool appKeyMatches, string? originalJson, string? signature, JsonObject? purchase)
    {
        if (state.TryForcedVerdict(out var forced))
        {
            return forced;
        }

        if (!appKeyMatches)
        {
            return AptoideServerVerdict.IncorrectAppKey;
        }

        // Nothing in the purchase text is trusted before its signature holds.
        if (!AppCoinsSignature.Verify(originalJson, signature, state.SigningKey))
        {
            return AptoideServerVerdict.InvalidSignature;
        }

        var orderId = purchase is null ? null : Text(purchase, "orderId");
        if (purchase is null || orderId is null || (state.Store is { } store && store.FindOrder(orderId) is null))
        {
            return AptoideServerVerdict.AptoidePurchaseNotFound;
        }

        var payload = ParseObject(Text(purchase, "developerPayload"));
        if (payload is null || Text(payload, "txId") is not { Length: > 0 } txId)
        {
            return AptoideServerVerdict.IncorrectCustomData;
        }

        if (!state.TryGetTransaction(txId, out var transaction) || transaction is null)
        {
            return AptoideServerVerdict.BillingPurchaseNotFound;
        }

        if (!string.Equals(transaction.ProductId, Text(purchase, "productId"), StringComparison.Ordinal))
        {
            return AptoideServerVerdict.IncorrectProductId;
        }

        return state.Grant(orderId, Text(purchase, "purchaseToken")) ? AptoideServerVerdict.Success : AptoideServerVerdict.Duplicate;
    }

    private static bool AppKeyMatches(AptoideBillingServerState state, JsonObject body) =>
        state.AppKey is null || string.Equals(state.AppKey, Text(body, "appKey"), StringComparison.Ordinal);

    private static JsonObject? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(text, documentOptions: StandInHttp.StrictJson) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool TryNumber(JsonObject body, string key, out int number)
    {
        number = 0;
        return body[key] is JsonValue value && value.TryGetValue(out number);
    }

    private static string? Text(JsonObject body, string key) =>
        body[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
