using System.Globalization;
using Quillmark.Services.Accounts;
using Quillmark.Services.Collector;
using Quillmark.Services.Hosting;
using Quillmark.Services.Launcher;
using Quillmark.Services.WebStore;

namespace Quillmark.Services;

/// <summary>Runs the stand-in services alone on 127.0.0.1 until Ctrl+C: <c>dotnet run --project src/Services -- [--port N] [--launcher-port N]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var port = Option(args, "--port", 5080);
        var launcherPort = Option(args, "--launcher-port", 5090);

        var accounts = new WebAccountState();
        var webStore = new WebStoreState(accounts);
        var collector = new CollectorState();
        using var server = StandInServer.Start(
            app =>
            {
                app.MapWebAccountService(accounts);
                app.MapDeviceFingerprintService(accounts);
                app.MapWebStoreService(webStore);
                app.MapEventCollector(collector, "/collector");
            },
            port);
        using var launcher = new LauncherPeer(new LauncherPeerOptions { Port = launcherPort, PingInterval = TimeSpan.FromSeconds(5) }).ServeLauncherMethods();

        Console.WriteLine($"Web account, device fingerprint and web store: {server.BaseAddress}");
        Console.WriteLine($"Event collector: {server.BaseAddress}collector/");
        Console.WriteLine($"Launcher peer: {launcher.SocketAddress} (salt {launcher.Salt})");
        Console.WriteLine("Ctrl+C stops.");

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait();
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture) : fallback;
    }
}
