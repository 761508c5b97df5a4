/*
 * Answers the two billing endpoints over a SamsungBillingServerState passed in at mapping, which
 * holds what outlasts a request. Both handlers read the raw body as text, then run the same gates
 * in the same order: record the body and take a queued script, parse the JSON, compare the app
 * key. Only a request that passes the gates reaches the state's transaction or verdict logic.
 * Refusals are plain text with a 4xx status, while results are JSON.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Services.Accounts;

namespace Quillmark.Services.Samsung;

/// <summary>
/// The billing server of Galaxy Store builds: POST "purchases/start/v1" starts a transaction for a price and names
/// the store item to buy; POST "purchases/callback/v1" gives one verdict per purchase id. Both check the app key.
/// </summary>
public static class SamsungBillingServer
{
    /// <summary>Maps the two endpoints below <paramref name="prefix"/> (such as "/samsung"; "" for the root).</summary>
    /// <param name="app">The application.</param>
    /// <param name="state">The server's state and scripts.</param>
    /// <param name="prefix">The path before "/purchases/...".</param>
    /// <returns>The application.</returns>
    public static WebApplication MapSamsungBillingServer(this WebApplication app, SamsungBillingServerState state, string prefix = "")
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        // A trailing slash would double the one that starts each route: "/samsung/" becomes
        // "/samsung", and null or "/" becomes the empty prefix of the root.
        prefix = (prefix ?? string.Empty).TrimEnd('/');
        app.MapPost(prefix + "/purchases/start/v1", async (HttpRequest request) => Start(state, await ReadBody(request).ConfigureAwait(false)));
        app.MapPost(prefix + "/purchases/callback/v1", async (HttpRequest request) => Callback(state, await ReadBody(request).ConfigureAwait(false)));
        return app;
    }

    private static async Task<string> ReadBody(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body);
        return await reader.ReadToEndAsync().ConfigureAwait(false);
    }

    private static IResult Start(SamsungBillingServerState state, string body)
    {
        // Comes before parsing and the key check because the call also records the body: a
        // malformed or unauthorized request is still listed in StartBodies, and it uses up a
        // queued script.
        if (state.NextStartScript(body) is { } script)
        {
            return Results.Text(script.Body, "application/json", statusCode: script.Status);
        }

        if (Parse(body) is not { } json)
        {
            return Results.Text("malformed body", statusCode: StatusCodes.Status400BadRequest);
        }

        if (!SamsungBillingServerState.KeyMatches(state.AppKey, Text(json, "appKey")))
        {
            return Results.Text("invalid app key", statusCode: StatusCodes.Status401Unauthorized);
        }

        // The state tries the price id first and the united price id only if that finds nothing.
        // An id that is absent or not an int arrives as null, so a request with neither is
        // answered "unknown price", not "malformed body".
        var transaction = state.Start(Number(json, "priceId"), Number(json, "unitedPriceId"), Text(json, "userSocialId") ?? string.Empty);
        if (transaction is null)
        {
            return Results.Text("unknown price", statusCode: StatusCodes.Status400BadRequest);
        }

        var answer = new JsonObject { ["txId"] = transaction.TxId, ["productId"] = transaction.ItemId };
        return Results.Text(answer.ToJsonString(), "application/json");
    }

    private static IResult Callback(SamsungBillingServerState state, string body)
    {
        if (state.NextCallbackScript(body) is { } script)
        {
            return Results.Text(script.Body, "application/json", statusCode: script.Status);
        }

        if (Parse(body) is not { } json)
        {
            return Results.Text("malformed body", statusCode: StatusCodes.Status400BadRequest);
        }

        if (!SamsungBillingServerState.KeyMatches(state.AppKey, Text(json, "appKey")))
        {
            return Results.Text("invalid app key", statusCode: StatusCodes.Status401Unauthorized);
        }

        var user = Text(json, "userSocialId") ?? string.Empty;
        var verdicts = new JsonArray();
        // A missing "purchases", or one that is not an array, is not an error: the answer is 200
        // with an empty list.
        if (json["purchases"] is JsonArray purchases)
        {
            foreach (var purchase in purchases)
            {
                // An entry that is no object or has no string id is judged under the empty id
                // instead of skipped, so the answer keeps the count and order of the request.
                var id = purchase is JsonObject item ? Text(item, "id") ?? string.Empty : string.Empty;
                // Asking for a verdict can change the ledger. With no verdict set for it, a
                // payable id sent twice in one body gets 1 (Success), then 2 (Duplicate).
                verdicts.Add(new JsonObject { ["id"] = id, ["result"] = state.Verdict(id, user) });
            }
        }

        return Results.Text(new JsonObject { ["purchases"] = verdicts }.ToJsonString(), "application/json");
    }

    /// <summary>
    /// Gives null both for text that is not JSON and for JSON of another kind, such as "[]", so
    /// callers have one malformed case.
    /// </summary>
    private static JsonObject? Parse(string body)
    {
        try
        {
            return JsonNode.Parse(body, documentOptions: StandInHttp.StrictJson) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonObject json, string key) =>
        json[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>
    /// Null unless the value is a JSON number that fits an int: "12" in quotes, 12.5 and 3000000000
    /// all count as absent.
    /// </summary>
    private static int? Number(JsonObject json, string key) =>
        json[key] is JsonValue value && value.TryGetValue<int>(out var number) ? number : null;
}
