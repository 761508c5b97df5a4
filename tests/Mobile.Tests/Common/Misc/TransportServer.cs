/*
 * Starts three in-process web servers that give an HTTP transport the answers it has to cope with:
 * good and malformed JSON, chosen statuses and sizes, bodies that never end, mislabelled charsets
 * and redirects. The constructor starts the redirect target first, then the server that redirects
 * everything, then the main one, whose "/redirect" route leads to the same target. Handlers run on
 * server threads, so what they record goes into a concurrent queue and an interlocked counter,
 * which a test can read while requests are still running.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Services.Hosting;

namespace Quillmark.Mobile.Tests.Common.Misc;

/// <summary>
/// A Kestrel server on 127.0.0.1 with one endpoint per answer shape that the transport must handle, and a second
/// server, "elsewhere", that redirects point to and that records every request it gets.
/// </summary>
public sealed class TransportServer : IDisposable
{
    /// <summary>
    /// A plain field because Interlocked needs a reference to it; handlers write it and Counted
    /// reads it from the test's thread.
    /// </summary>
    private int _counted;

    public TransportServer()
    {
        // Map with a catch-all path takes any method and any path, so a followed redirect is
        // recorded however the client changed the request.
        Elsewhere = StandInServer.Start(app => app.Map("/{**path}", async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync().ConfigureAwait(false);
            // Queued before the answer is written, so a client that has its answer will find its
            // request here. A missing "token" header is recorded as an empty string.
            ElsewhereReceived.Enqueue((context.Request.Method + " " + context.Request.Path, context.Request.Headers["token"].ToString(), body));
            await context.Response.WriteAsync("{\"token\":\"from elsewhere\",\"url\":\"http://elsewhere/page\"}").ConfigureAwait(false);
        }));

        Redirecting = StandInServer.Start(app => app.Map("/{**path}", (HttpContext context) =>
        {
            // Built per request from path and query, so "/a?b=1" leads to "/a?b=1" on the other
            // server.
            context.Response.Headers.Location = new Uri(Elsewhere.BaseAddress, context.Request.Path + context.Request.QueryString).AbsoluteUri;
            // Read on each request, so a test can change the status between two calls without a
            // new server.
            context.Response.StatusCode = RedirectStatus;
        }));

        Server = StandInServer.Start(app =>
        {
            // Holds "token" beside "Token" and a nested field nobody asked for: only a reader that
            // matches names exactly and skips unknown ones is sure to end with "abc".
            app.MapGet("/record", () => Results.Text("{\"gameId\":7,\"token\":\"abc\",\"Token\":\"wrong case\",\"extra\":{\"deep\":[1,2]}}", "application/json"));
            app.MapGet("/wrong-case", () => Results.Text("{\"GameId\":7,\"Token\":\"abc\"}", "application/json"));
            app.MapGet("/empty", () => Results.Text(string.Empty, "application/json"));
            app.MapGet("/invalid", () => Results.Text("this is not json", "application/json"));
            app.MapGet("/array", () => Results.Text(
                "[{\"id\":1,\"uId\":11,\"amount\":0.99,\"currency\":\"USD\",\"formattedPrice\":\"$0.99\"},{\"id\":2,\"uId\":12,\"amount\":4.5,\"currency\":\"EUR\",\"formattedPrice\":\"4,50 €\"}]",
                "application/json"));
            app.MapGet("/array-empty", () => Results.Text("[]", "application/json"));
            app.MapGet("/status/{code:int}", (int code) => Results.Text("body of " + code, "text/plain", statusCode: code));
            app.MapGet("/long-status/{code:int}/{length:int}", (int code, int length) => Results.Text(new string('x', length), "text/plain", statusCode: code));
            app.MapGet("/sized/{length:int}", (int length) => Results.Text(new string('s', length), "text/plain"));
            app.MapGet("/endless", async (HttpContext context) =>
            {
                // Chunked, without end: only the client can stop it.
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'e');
                // The write below waits while the client does not read, and the loop ends once the
                // request is aborted.
                while (!context.RequestAborted.IsCancellationRequested)
                {
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted).ConfigureAwait(false);
                }
            });
            app.MapGet("/chunked/{length:int}", async (int length, HttpContext context) =>
            {
                // No Content-Length: the body goes out in chunks of 100 bytes, flushed one by one.
                var chunk = new byte[100];
                Array.Fill(chunk, (byte)'c');
                for (var sent = 0; sent < length; sent += chunk.Length)
                {
                    // Math.Min trims the last chunk: a length of 250 goes out as 100, 100 and 50
                    // bytes, and a length of 0 writes nothing.
                    await context.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, length - sent)), context.RequestAborted).ConfigureAwait(false);
                    await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                }
            });
            app.MapGet("/stall", async (HttpContext context) =>
            {
                // The status and half a record arrive; the rest never does.
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync("{\"gameId\":7,\"tok", context.RequestAborted).ConfigureAwait(false);
                // Without this flush the half record could stay in the server's buffer, and the
                // client would see no answer at all instead of a broken one.
                await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
            });
            app.MapGet("/bare/{code:int}", (int code, HttpContext context) =>
            {
                context.Response.StatusCode = code;
                return Task.CompletedTask;
            });
            app.Map("/counted", () =>
            {
                // Counts any method, before the answer is made; interlocked because requests may
                // overlap.
                Interlocked.Increment(ref _counted);
                return Results.Text("{\"token\":\"counted\"}", "application/json");
            });
            app.Map("/redirect/{code:int}/{**rest}", (int code, string? rest, HttpRequest request) =>
            {
                // "/redirect/302/a/b" leads to "/a/b"; without a rest, null joins as nothing and
                // the target is "/". The query string is not carried over.
                request.HttpContext.Response.Headers.Location = new Uri(Elsewhere.BaseAddress, "/" + rest).AbsoluteUri;
                return Results.StatusCode(code);
            });
            // The charset comes from the query, as in "/charset/200?cs=utf-8".
            app.MapGet("/charset/{code:int}", async (int code, string cs, HttpContext context) =>
            {
                // A UTF-8 body under whatever charset the test names.
                context.Response.StatusCode = code;
                context.Response.ContentType = "application/json; charset=" + cs;
                // Written as raw bytes so the named charset cannot change the encoding: the last
                // letter of the token is two bytes under any label.
                await context.Response.Body.WriteAsync(System.Text.Encoding.UTF8.GetBytes("{\"token\":\"caf\u00e9\"}"), context.RequestAborted).ConfigureAwait(false);
            });
            app.MapGet("/big-header/{length:int}", (int length, HttpContext context) =>
            {
                context.Response.Headers["X-Big"] = new string('h', length);
                return Results.Text("{\"token\":\"small body\"}", "application/json");
            });
            // Here that letter is the single byte E9, which is not valid UTF-8 before a quote, so
            // the token is right only if the client honours the charset.
            app.MapGet("/latin1", () => Results.Bytes(System.Text.Encoding.Latin1.GetBytes("{\"token\":\"caf\u00e9\"}"), "application/json; charset=iso-8859-1"));
            app.MapGet("/headers", (HttpRequest request) =>
            {
                // Echoes the number of "token" values as gameId: 0 when the header is absent, 1
                // when it was sent once.
                var values = request.Headers["token"];
                var injected = request.Headers.ContainsKey("X-Injected") ? "|injected" : string.Empty;
                return Results.Text($"{{\"gameId\":{values.Count},\"token\":\"{values}{injected}\"}}", "application/json");
            });
            app.MapGet("/hang", async (HttpContext context) =>
            {
                // Nothing is sent before the wait, not even a status, unlike "/stall", which
                // breaks off inside the body.
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
            });
            // Routing prefers the more specific routes above, so this answers just the GET paths
            // they leave over, echoing path and query as the token.
            app.MapGet("/{**path}", (HttpRequest request) => Results.Text($"{{\"token\":\"{request.Path}{request.QueryString}\"}}", "application/json"));
        });
    }

    public StandInServer Server { get; }

    public Uri BaseAddress => Server.BaseAddress;

    /// <summary>The server that redirects point to.</summary>
    public StandInServer Elsewhere { get; }

    /// <summary>A server that answers every request with <see cref="RedirectStatus"/> and the same path on "elsewhere".</summary>
    public StandInServer Redirecting { get; }

    /// <summary>The status of <see cref="Redirecting"/>'s answers.</summary>
    public int RedirectStatus { get; set; } = 307;

    /// <summary>Every request that reached <see cref="Elsewhere"/>: method and path, its "token" header, its body.</summary>
    public ConcurrentQueue<(string Request, string Token, string Body)> ElsewhereReceived { get; } = new();

    /// <summary>How many requests reached "/counted".</summary>
    public int Counted => Volatile.Read(ref _counted);

    /// <summary>
    /// Stops the servers in the reverse order of their start, so the redirect target outlives those
    /// that point to it.
    /// </summary>
    public void Dispose()
    {
        Server.Dispose();
        Redirecting.Dispose();
        Elsewhere.Dispose();
    }
}
