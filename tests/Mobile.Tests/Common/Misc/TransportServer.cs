using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Services.Hosting;

namespace Quillmark.Mobile.Tests.Common.Misc;

/// <summary>A Kestrel server on 127.0.0.1 with one endpoint per answer shape that the transport must handle.</summary>
public sealed class TransportServer : IDisposable
{
    public TransportServer()
    {
        Server = StandInServer.Start(app =>
        {
            app.MapGet("/record", () => Results.Text("{\"gameId\":7,\"token\":\"abc\",\"Token\":\"wrong case\",\"extra\":{\"deep\":[1,2]}}", "application/json"));
            app.MapGet("/wrong-case", () => Results.Text("{\"GameId\":7,\"Token\":\"abc\"}", "application/json"));
            app.MapGet("/empty", () => Results.Text(string.Empty, "application/json"));
            app.MapGet("/invalid", () => Results.Text("this is not json", "application/json"));
            app.MapGet("/array", () => Results.Text(
                "[{\"id\":1,\"uId\":11,\"amount\":0.99,\"currency\":\"USD\",\"formattedPrice\":\"$0.99\"},{\"id\":2,\"uId\":12,\"amount\":4.5,\"currency\":\"EUR\",\"formattedPrice\":\"4,50 €\"}]",
                "application/json"));
            app.MapGet("/array-empty", () => Results.Text("[]", "application/json"));
            app.MapGet("/status/{code:int}", (int code) => Results.Text("body of " + code, "text/plain", statusCode: code));
            app.MapGet("/latin1", () => Results.Bytes(System.Text.Encoding.Latin1.GetBytes("{\"token\":\"caf\u00e9\"}"), "application/json; charset=iso-8859-1"));
            app.MapGet("/headers", (HttpRequest request) =>
            {
                var values = request.Headers["token"];
                var injected = request.Headers.ContainsKey("X-Injected") ? "|injected" : string.Empty;
                return Results.Text($"{{\"gameId\":{values.Count},\"token\":\"{values}{injected}\"}}", "application/json");
            });
            app.MapGet("/hang", async (HttpContext context) =>
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
            });
            app.MapGet("/{**path}", (HttpRequest request) => Results.Text($"{{\"token\":\"{request.Path}{request.QueryString}\"}}", "application/json"));
        });
    }

    public StandInServer Server { get; }

    public Uri BaseAddress => Server.BaseAddress;

    public void Dispose() => Server.Dispose();
}
