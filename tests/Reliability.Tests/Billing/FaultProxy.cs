using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Services.Hosting;

namespace Quillmark.Reliability.Tests.Billing;

/// <summary>What the proxy does with one request.</summary>
/// <param name="Kind">"pass", "status", "forward-status", "abort", "forward-abort" or "silence".</param>
/// <param name="Status">The status of "status" and "forward-status".</param>
/// <param name="Body">The body of "status".</param>
public sealed record ProxyFault(string Kind, int Status = 200, string Body = "")
{
    public static ProxyFault Pass { get; } = new("pass");
}

/// <summary>
/// A loopback HTTP proxy in front of a billing server that injects the faults a server alone cannot make: a
/// fabricated status or body, an answer lost after the server acted on the request, an aborted connection, silence.
/// Each request takes the next fault scripted for its path; without one it passes.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private readonly HttpClient _upstream;
    private readonly StandInServer _server;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ProxyFault>> _scripts = new(StringComparer.Ordinal);
    // Requests the proxy is working on, with when they came and whether they are held by "silence".
    private readonly ConcurrentDictionary<long, (long Since, bool Silent)> _active = new();
    private CancellationTokenSource _release = new();
    private long _requests;
    private int _held;

    public FaultProxy(Uri upstream)
    {
        _upstream = new HttpClient { BaseAddress = upstream };
        _server = StandInServer.Start(app => app.MapPost("/{**path}", Handle));
    }

    public Uri BaseAddress => _server.BaseAddress;

    /// <summary>Every answer the server gave to a forwarded request: path and body, whether or not it reached the client.</summary>
    public ConcurrentQueue<(string Path, string Body)> ServerAnswers { get; } = new();

    /// <summary>Every forwarded request with the server's answer to it: path, request body, answer body.</summary>
    public ConcurrentQueue<(string Path, string Request, string Answer)> Exchanges { get; } = new();

    /// <summary>Requests held by "silence" right now.</summary>
    public int Held => Volatile.Read(ref _held);

    /// <summary>
    /// Whether an exchange is still under way in real time: a request being forwarded or answered, or one held by
    /// "silence" that the client has not yet given up on (its time-out is 2 s of real time).
    /// </summary>
    public bool Busy => _active.Values.Any(static request => !request.Silent || System.Diagnostics.Stopwatch.GetElapsedTime(request.Since) < TimeSpan.FromSeconds(2.5));

    public void Script(string path, ProxyFault fault) => _scripts.GetOrAdd(path, _ => new ConcurrentQueue<ProxyFault>()).Enqueue(fault);

    /// <summary>Forgets the faults not used yet.</summary>
    public void Clear() => _scripts.Clear();

    /// <summary>Ends every silent request by aborting its connection, as a session that dies takes them with it.</summary>
    public void ReleaseSilences()
    {
        var release = Interlocked.Exchange(ref _release, new CancellationTokenSource());
        release.Cancel();
        release.Dispose();
    }

    private async Task Handle(HttpContext context, string path)
    {
        var id = Interlocked.Increment(ref _requests);
        _active[id] = (System.Diagnostics.Stopwatch.GetTimestamp(), false);
        try
        {
            await Forward(context, path, id);
        }
        finally
        {
            _active.TryRemove(id, out _);
        }
    }

    private async Task Forward(HttpContext context, string path, long id)
    {
        var fault = _scripts.TryGetValue(path, out var queue) && queue.TryDequeue(out var next) ? next : ProxyFault.Pass;
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        switch (fault.Kind)
        {
            case "status":
                context.Response.StatusCode = fault.Status;
                await context.Response.WriteAsync(fault.Body);
                return;
            case "abort":
                context.Abort();
                return;
            case "silence":
                _active[id] = (_active[id].Since, true);
                Interlocked.Increment(ref _held);
                try
                {
                    await Task.Delay(Timeout.Infinite, _release.Token).ContinueWith(_ => { }, TaskScheduler.Default);
                }
                finally
                {
                    Interlocked.Decrement(ref _held);
                }

                context.Abort();
                return;
        }

        using var message = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        foreach (var header in context.Request.Headers)
        {
            // The service's own headers (tokens, platform, environment) go through; the transport's are the proxy's.
            if (!header.Key.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) && !header.Key.Equals("Host", StringComparison.OrdinalIgnoreCase)
                && !header.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            {
                message.Headers.TryAddWithoutValidation(header.Key, (IEnumerable<string>)header.Value);
            }
        }

        using var forwarded = await _upstream.SendAsync(message);
        var answer = await forwarded.Content.ReadAsStringAsync();
        ServerAnswers.Enqueue((path, answer));
        Exchanges.Enqueue((path, body, answer));
        switch (fault.Kind)
        {
            case "forward-status":
                context.Response.StatusCode = fault.Status;
                await context.Response.WriteAsync("{\"error\":\"lost after the server acted\"}");
                return;
            case "forward-abort":
                context.Abort();
                return;
            default:
                context.Response.StatusCode = (int)forwarded.StatusCode;
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync(answer);
                return;
        }
    }

    public void Dispose()
    {
        ReleaseSilences();
        _server.Dispose();
        _upstream.Dispose();
    }
}
