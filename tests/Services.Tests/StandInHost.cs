/*
 * Hosts the endpoints a test maps on a local server inside the test process and sends HTTP
 * requests to them. The constructor starts the server first, because the client takes its base
 * address from it. The request helpers return status and body as plain values, so callers have no
 * response to dispose.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Quillmark.Services.Hosting;

namespace Quillmark.Services.Tests;

/// <summary>A stand-in server on 127.0.0.1 with the endpoints a test maps, and a client that speaks to it.</summary>
internal sealed class StandInHost : IDisposable
{
    private readonly StandInServer _server;

    public StandInHost(Action<WebApplication> map)
    {
        _server = StandInServer.Start(map);
        // Redirects are not followed, so a test can check the redirect status and its Location,
        // even one with an app scheme that no HTTP client could open.
        Client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public HttpClient Client { get; }

    public Uri BaseAddress => _server.BaseAddress;

    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string path, string body, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        foreach (var (name, value) in headers)
        {
            // Skips header parsing, so that unusual values, such as an empty token, are not
            // rejected on the client's side.
            request.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string path, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        foreach (var (name, value) in headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static JsonElement Json(string text)
    {
        using var document = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return; the bare root element
        // would not.
        return document.RootElement.Clone();
    }

    public void Dispose()
    {
        Client.Dispose();
        _server.Dispose();
    }
}
