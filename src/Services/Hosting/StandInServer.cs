using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quillmark.Services.Hosting;

/// <summary>
/// One Kestrel web application bound to 127.0.0.1 only, on a given port or a free one (port 0), whose endpoints
/// the caller maps. Tests start one per fixture; the host game starts one for all stand-ins.
/// </summary>
public sealed class StandInServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    private StandInServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The server's root address, such as "http://127.0.0.1:41234/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The running application, for services that need its container.</summary>
    public WebApplication App => _app;

    /// <summary>Starts a server on 127.0.0.1 and returns once it listens.</summary>
    /// <param name="map">Maps the endpoints (and registers nothing else: the server has no services of its own).</param>
    /// <param name="port">The port, or 0 for a free one.</param>
    public static StandInServer Start(Action<WebApplication> map, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(map);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(System.Net.IPAddress.Loopback, port));
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        map(app);
        app.StartAsync().GetAwaiter().GetResult();

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        return new StandInServer(app, new Uri($"http://127.0.0.1:{bound.Port}/"));
    }

    /// <summary>Stops the server.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Stops the server, blocking until it has stopped.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
