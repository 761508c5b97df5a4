using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Quillmark.Services.Accounts;

/// <summary>Maps the web account service and the device-fingerprint service on a stand-in application.</summary>
public static class WebAccountServiceExtensions
{
    /// <summary>
    /// POST "/api/cloud/auth/guest" creates an account for {"SessionSource", "GameId"} and answers {"uid", "isNew",
    /// "token"}; GET "/api/sessions/game/?gameId={0}" answers {"gameId", "token"} for a known "token" header and 401
    /// otherwise.
    /// </summary>
    public static WebApplication MapWebAccountService(this WebApplication app, WebAccountState state)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);

        app.MapPost("/api/cloud/auth/guest", async (HttpRequest request) =>
        {
            var received = await StandInHttp.ReadAsync(request).ConfigureAwait(false);
            state.Record(received);
            if (state.GuestSignInStatus is { } status)
            {
                return Results.Text("guest sign-in refused", "text/plain", statusCode: status);
            }

            if (state.GuestSignInBody is { } scripted)
            {
                return Results.Text(scripted, "application/json");
            }

            if (StandInHttp.ParseObject(received.Body) is not { } body
                || !body.TryGetProperty("SessionSource", out var source) || source.ValueKind != JsonValueKind.String
                || !body.TryGetProperty("GameId", out var game) || game.ValueKind != JsonValueKind.Number || !game.TryGetInt32(out var gameId))
            {
                return Results.Text("SessionSource and GameId are required", "text/plain", statusCode: StatusCodes.Status400BadRequest);
            }

            WebAccount account;
            try
            {
                account = state.CreateAccount(gameId, source.GetString()!);
            }
            catch (InvalidOperationException exception)
            {
                return Results.Text(exception.Message, "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
            }

            return StandInHttp.Json(new { uid = account.Uid, isNew = state.AnswerIsNew, token = account.AccessToken });
        });

        app.MapGet("/api/sessions/game/", async (HttpRequest request) =>
        {
            var received = await StandInHttp.ReadAsync(request).ConfigureAwait(false);
            state.Record(received);
            var account = state.FindByToken(received.Header("token"));
            if (account is null)
            {
                return Results.Text("unknown token", "text/plain", statusCode: StatusCodes.Status401Unauthorized);
            }

            var gameId = int.TryParse(request.Query["gameId"], out var requested) ? requested : account.GameId;
            var sessionToken = "gs-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(account.AccessToken + ":" + gameId)))[..24];
            return StandInHttp.Json(new { gameId, token = sessionToken });
        });

        return app;
    }

    /// <summary>GET "/api/devicefingerprint" answers {"payload"} built from the request's User-Agent.</summary>
    public static WebApplication MapDeviceFingerprintService(this WebApplication app, WebAccountState state)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        app.MapGet("/api/devicefingerprint", async (HttpRequest request) =>
        {
            var received = await StandInHttp.ReadAsync(request).ConfigureAwait(false);
            state.Record(received);
            var userAgent = received.Header("user-agent") ?? string.Empty;
            var payload = "fp-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(userAgent)))[..32];
            return StandInHttp.Json(new { payload });
        });
        return app;
    }
}
