using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Quillmark.Engine;
using Quillmark.Platform.AppCoins;
using Quillmark.Platform.Samsung;
using Quillmark.Services.Accounts;
using Quillmark.Services.Aptoide;
using Quillmark.Services.Collector;
using Quillmark.Services.Hosting;
using Quillmark.Services.Launcher;
using Quillmark.Services.Samsung;
using Quillmark.Services.WebStore;

namespace Quillmark.Services;

/// <summary>
/// Runs the stand-in services alone on 127.0.0.1 until Ctrl+C or SIGTERM: <c>dotnet run --project src/Services --
/// [options]</c>; see <see cref="Usage"/>. A bad option or a port that cannot be bound ends the run with one line on
/// standard error and exit code 2.
/// </summary>
public static class Program
{
    /// <summary>The options, as the error line of a bad command line names them.</summary>
    public const string Usage =
        "Options: --port N (default 5080), --launcher-port N (default 5090), --game-id N (default 0), --launcher-key KEY (default \"\"), "
        + "--launcher-salt SALT (default peer-salt), --appcoins-key KEY (default appcoins-signing-key), --price PRICEID=ITEM (repeated; default 101=gems_small 102=gems_medium 103=gems_large), --state-dir DIR (default: nothing kept).";

    /// <summary>The price ids the billing servers sell when no --price is given: the host game's packs.</summary>
    private static readonly (int PriceId, string Item)[] _defaultPrices = [(101, "gems_small"), (102, "gems_medium"), (103, "gems_large")];

    /// <summary>Runs the services until Ctrl+C or SIGTERM.</summary>
    public static int Main(string[] args)
    {
        var output = new LossyConsoleWriter(Console.Out);
        var error = new LossyConsoleWriter(Console.Error);

        // Through the lossy writer, so that a warning of a state file never fails the request that logged it.
        ConsoleLog.EntryWritten += entry => error.WriteLine($"[{entry.Level}] {entry.Text}");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
        return Run(args, output, error, stop.Token);
    }

    /// <summary>Starts the services, prints their addresses to <paramref name="output"/> and serves until <paramref name="stop"/>.</summary>
    /// <returns>0 after a stop; 2 for a bad command line or a port that cannot be bound (one line on <paramref name="error"/>).</returns>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        ServicesOptions options;
        try
        {
            options = ServicesOptions.Parse(args);
        }
        catch (ArgumentException exception)
        {
            error.WriteLine(exception.Message + " " + Usage);
            return 2;
        }

        if (options.StateDirectory is { } stateDirectory && StandInStateFolder.Unusable(stateDirectory) is { } unusable)
        {
            error.WriteLine("--state-dir: " + unusable);
            return 2;
        }

        var accounts = new WebAccountState();
        var webStore = new WebStoreState(accounts);
        var collector = new CollectorState();

        // The stores a game buys from run in the game's process, out of these servers' sight: the Galaxy Store server
        // then settles a user's open transaction with the purchase presented, and the Aptoide server trusts a purchase
        // whose signature holds under the shared AppCoins key.
        var samsung = new SamsungBillingServerState(store: null);
        var aptoide = new AptoideBillingServerState(options.AppCoinsKey) { Store = null };
        foreach (var (priceId, item) in options.Prices ?? _defaultPrices)
        {
            samsung.MapPrice(priceId, item);
            aptoide.MapPrice(priceId, item);
        }

        if (options.StateDirectory is { } keptIn)
        {
            StandInStateFolder.KeepIn(keptIn, accounts, samsung, aptoide);
        }

        // A request the launcher refuses would otherwise go unanswered without a word.
        void OnLauncherRequest(LauncherRequest request)
        {
            if (request.Method.Length == 0)
            {
                error.WriteLine($"Launcher stand-in: refused a frame that is not a request (no \"method\"): {Cut(request.Text)}");
            }
            else if (!request.SignatureValid)
            {
                error.WriteLine($"Launcher stand-in: refused {request.Method}: its signature was not made from game id {options.GameId}, salt \"{options.LauncherSalt}\" and the --launcher-key given (the game's id, salt or private key differs).");
            }
        }

        StandInServer server;
        try
        {
            server = StandInServer.Start(
                app =>
                {
                    app.MapWebAccountService(accounts);
                    app.MapDeviceFingerprintService(accounts);
                    app.MapWebStoreService(webStore);
                    app.MapEventCollector(collector, "/collector");
                    app.MapSamsungBillingServer(samsung, "/samsung");
                    app.MapAptoideBilling(aptoide, "/aptoide/");
                },
                options.Port);
        }
        catch (IOException exception)
        {
            error.WriteLine($"The stand-in services cannot listen on 127.0.0.1:{options.Port} (--port): {exception.Message}");
            return 2;
        }

        using (server)
        {
            LauncherPeer launcher;
            try
            {
                launcher = new LauncherPeer(new LauncherPeerOptions
                {
                    Port = options.LauncherPort,
                    GameId = options.GameId,
                    PrivateKey = options.LauncherKey,
                    Salt = options.LauncherSalt,
                    PingInterval = TimeSpan.FromSeconds(5),
                }).ServeLauncherMethods();
                launcher.RequestReceived += OnLauncherRequest;
            }
            catch (SocketException exception)
            {
                error.WriteLine($"The launcher stand-in cannot listen on 127.0.0.1:{options.LauncherPort} (--launcher-port): {exception.Message}");
                return 2;
            }

            using (launcher)
            {
                output.WriteLine($"Web account, device fingerprint and web store: {server.BaseAddress}");
                output.WriteLine($"Event collector: {server.BaseAddress}collector/");
                output.WriteLine($"Billing servers: {server.BaseAddress}samsung/ and {server.BaseAddress}aptoide/ (AppCoins signing key \"{options.AppCoinsKey}\"), selling "
                    + string.Join(", ", (options.Prices ?? _defaultPrices).Select(price => $"price {price.PriceId} as {price.Item}")));
                output.WriteLine($"Launcher peer: {launcher.SocketAddress}, answering game id {options.GameId} signed with private key \"{options.LauncherKey}\" and salt \"{launcher.Salt}\"");
                output.WriteLine("Start the game with: " + string.Join(' ', launcher.GameArguments()));
                output.WriteLine(options.StateDirectory is { } kept ? $"Accounts and billing ledgers kept in {Path.GetFullPath(kept)}" : "Nothing is kept after the run (--state-dir DIR keeps accounts and billing ledgers).");
                output.WriteLine("Ctrl+C stops.");
                output.Flush();
                stop.WaitHandle.WaitOne();
            }
        }

        return 0;
    }

    // A frame's text may hold line ends; the refusal stays one line.
    private static string Cut(string text)
    {
        text = text.ReplaceLineEndings(" ");
        return text.Length > 200 ? text[..200] + "..." : text;
    }

    private sealed record ServicesOptions
    {
        public int Port { get; init; } = 5080;

        public int LauncherPort { get; init; } = 5090;

        public int GameId { get; init; }

        public string LauncherKey { get; init; } = string.Empty;

        public string LauncherSalt { get; init; } = new LauncherPeerOptions().Salt;

        public string AppCoinsKey { get; init; } = "appcoins-signing-key";

        public string? StateDirectory { get; init; }

        public IReadOnlyList<(int PriceId, string Item)>? Prices { get; init; }

        public static ServicesOptions Parse(IReadOnlyList<string> args)
        {
            var options = new ServicesOptions();
            for (var i = 0; i < args.Count; i++)
            {
                var name = args[i];
                string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value.");
                options = name switch
                {
                    "--port" => options with { Port = PortNumber(name, Next()) },
                    "--launcher-port" => options with { LauncherPort = PortNumber(name, Next()) },
                    "--game-id" => options with { GameId = GameIdNumber(Next()) },
                    "--launcher-key" => options with { LauncherKey = Next() },
                    "--launcher-salt" => options with { LauncherSalt = NonEmpty(name, Next()) },
                    "--appcoins-key" => options with { AppCoinsKey = NonEmpty(name, Next()) },
                    "--state-dir" => options with { StateDirectory = NonEmpty(name, Next()) },
                    "--price" => options with { Prices = [.. options.Prices ?? [], Price(Next())] },
                    _ => throw new ArgumentException($"Unknown option '{name}'."),
                };
            }

            return options;
        }

        private static int PortNumber(string name, string text) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
                ? port
                : throw new ArgumentException($"{name} takes a port from 0 to 65535, not '{text}'.");

        private static int GameIdNumber(string text) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var gameId)
                ? gameId
                : throw new ArgumentException($"--game-id takes a 32-bit whole number, not '{text}'.");

        private static (int PriceId, string Item) Price(string text)
        {
            var equals = text.IndexOf('=', StringComparison.Ordinal);
            return equals > 0 && equals < text.Length - 1
                && int.TryParse(text.AsSpan(0, equals), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var priceId)
                ? (priceId, text[(equals + 1)..])
                : throw new ArgumentException($"--price takes PRICEID=ITEM, such as 101=gems_small, not '{text}'.");
        }

        private static string NonEmpty(string name, string text) =>
            text.Length > 0 ? text : throw new ArgumentException($"{name} needs a value that is not empty.");
    }
}
