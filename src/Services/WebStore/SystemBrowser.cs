using System.Collections.Concurrent;
using Quillmark.Engine;

namespace Quillmark.Services.WebStore;

/// <summary>
/// A stand-in of the operating system's browser for the engine's URL handler: it visits an http address, follows the
/// store's redirects and, when a redirect leaves the web for another scheme (the application's return link), hands
/// that link to the application as a deep link, as an operating system would.
/// </summary>
/// <remarks>
/// <see cref="Open"/> returns at once and visits on a worker. An address that is not http or https cannot be opened
/// and throws, as a handler without an application for the scheme does.
/// </remarks>
public sealed class SystemBrowser : IDisposable
{
    private const int MaxRedirects = 10;

    private readonly HttpClient _client = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
    private readonly ConcurrentQueue<string> _visited = new();
    private readonly ConcurrentQueue<string> _deepLinks = new();
    private int _pending;

    /// <summary>The addresses visited, in order.</summary>
    public IReadOnlyList<string> Visited => [.. _visited];

    /// <summary>The deep links handed to the application.</summary>
    public IReadOnlyList<string> DeepLinks => [.. _deepLinks];

    /// <summary>Visits still running.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Makes this browser the engine's URL handler.</summary>
    public SystemBrowser Install()
    {
        Application.UrlHandler = Open;
        return this;
    }

    /// <summary>Starts a visit of <paramref name="url"/>.</summary>
    /// <exception cref="InvalidOperationException">The address is not an http or https address.</exception>
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            throw new InvalidOperationException("No application can open " + url);
        }

        Interlocked.Increment(ref _pending);
        _ = Task.Run(async () =>
        {
            try
            {
                await VisitAsync(address).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
            {
                ConsoleLog.Warning("SystemBrowser: " + url + " could not be loaded: " + exception.Message);
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        });
    }

    /// <inheritdoc />
    public void Dispose() => _client.Dispose();

    private async Task VisitAsync(Uri address)
    {
        for (var hop = 0; hop <= MaxRedirects; hop++)
        {
            _visited.Enqueue(address.AbsoluteUri);
            using var response = await _client.GetAsync(address).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is < 300 or >= 400 || response.Headers.Location is not { } location)
            {
                return;
            }

            // Location is kept as the server wrote it: a return link must reach the application unchanged.
            var target = location.IsAbsoluteUri ? location : new Uri(address, location);
            if (target.Scheme == Uri.UriSchemeHttp || target.Scheme == Uri.UriSchemeHttps)
            {
                address = target;
                continue;
            }

            var link = location.IsAbsoluteUri ? location.OriginalString : target.AbsoluteUri;
            _deepLinks.Enqueue(link);
            Application.ActivateDeepLink(link);
            return;
        }

        ConsoleLog.Warning("SystemBrowser: too many redirects from " + address);
    }
}
