using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing.Aptoide;
using Quillmark.Mobile.Common.Backend.Billing.Entities;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Platforms.Aptoide.Billing;
using Quillmark.Platform.AppCoins;
using Quillmark.Services.Aptoide;
using Quillmark.Reliability.Tests.Support;
using Quillmark.Services.Hosting;

namespace Quillmark.Reliability.Tests.Billing;

/// <summary>
/// An Aptoide build against its stand-ins, with faults: the simulated AppCoins service behind the adapter, the billing
/// server on 127.0.0.1 behind a fault proxy (which also sees every verdict the server gave), the SDK's root object
/// with its dispatcher and a fake clock; the billing can be started again at any moment.
/// </summary>
public sealed class AptoideBillingRig : IBillingRig
{
    public const string SigningKey = "rel-aptoide-signing-key";
    public const string AppKey = "rel-aptoide-app-key";
    public const int PriceId = 31;
    private const string StartPath = "purchases/start/v1";
    private const string ProcessPath = "purchases/process/v1";
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(20);

    private readonly StandInServer _server;
    private readonly List<Log> _logs = [];
    private readonly SceneObject _root;
    private readonly MobileSettings _settings;
    private readonly Dictionary<string, int> _grants = new(StringComparer.Ordinal);

    public AptoideBillingRig()
    {
        World.Reset();
        Application.Platform = RuntimePlatform.Android;
        World.Clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 9, 0, 0, TimeSpan.Zero));
        Store = new SimulatedAppCoinsService(SigningKey);
        Store.AddProduct("gems_small", 4_990_000, "EUR", "4,99 €");
        AppCoinsAdapter.Register(Store);
        Server = new AptoideBillingServerState(SigningKey) { AppKey = AppKey, Store = Store }.MapPrice(PriceId, "gems_small");
        _server = StandInServer.Start(app => app.MapAptoideBilling(Server));
        Proxy = new FaultProxy(_server.BaseAddress);
        _root = World.CreateObject("QuillmarkMobileSDK");
        _root.KeepForProcess();
        _root.AddComponent<MainThreadDispatcher>();
        _settings = new MobileSettings
        {
            GameId = 78,
            Platform = MobilePlatform.Aptoide,
            BillingAppKey = AppKey,
            BillingUrl = Proxy.BaseAddress.ToString(),
            AptoideSpecific = new AptoideSpecificSettings { PublicKey = "MIIB-rel" },
            GameUserInfo = new GameUserInfo { UserSocialId = "player-rel" },
        };
        Billing = Start();
    }

    public SimulatedAppCoinsService Store { get; }

    public AptoideBillingServerState Server { get; }

    public FaultProxy Proxy { get; }

    public AptoideBilling Billing { get; private set; }

    public List<CheckoutRecord> Checkouts { get; } = [];

    public int Restarts { get; private set; }

    public int GrantsWithoutConsume { get; private set; }

    private AptoideBilling Start()
    {
        var backend = new BackendClient(Capture, _settings, Shortened(new AptoideBillingClient(_settings.BillingUrl!)));
        var billing = new AptoideBilling(new AptoideBilling.Params { Settings = _settings, Backend = backend, LogCallback = Capture, SdkRoot = _root });
        BillingInitializationResult? started = null;
        billing.Initialize(result => started = result);
        Assert.True(World.RunFramesUntil(() => started is not null, _limit), "the adapter did not answer its start");
        Assert.True(started!.IsSuccess, started.Message);
        return billing;
    }

    private static AptoideBillingClient Shortened(AptoideBillingClient client)
    {
        ClientTimeout.Shorten(client.Transport);
        return client;
    }

    private void Capture(Log log)
    {
        lock (_logs)
        {
            _logs.Add(log);
        }
    }

    private Log[] LogsFrom(int index)
    {
        lock (_logs)
        {
            return [.. _logs.Skip(index)];
        }
    }

    private int LogCount
    {
        get
        {
            lock (_logs)
            {
                return _logs.Count;
            }
        }
    }

    private HashSet<string> Consumed() => [.. Store.Purchases.Where(p => p.IsConsumed).Select(p => p.OrderId)];

    /// <summary>Starts a checkout without waiting for it; the record fills as callbacks come.</summary>
    public CheckoutRecord StartCheckout()
    {
        var record = new CheckoutRecord("checkout-" + Checkouts.Count, BillingFault.None);
        Checkouts.Add(record);
        Billing.Checkout(null, new Product { PriceId = PriceId, SegmentId = 1, SessionId = "s", PackTitle = "Small gems" }, record.Receive);
        return record;
    }

    public CheckoutRecord Checkout(BillingFault fault)
    {
        var record = new CheckoutRecord("checkout-" + Checkouts.Count, fault);
        Checkouts.Add(record);
        var pays = Store.Calls.Count(c => c.Method == "ProductsStartPay");
        var consumes = Store.Calls.Count(c => c.Method == "ProductsStartConsume");
        var consumedBefore = Consumed();
        Inject(fault);

        Billing.Checkout(null, new Product { PriceId = PriceId, SegmentId = 1, SessionId = "s", PackTitle = "Small gems" }, result =>
        {
            record.Receive(result);
            if (result.IsSuccess)
            {
                // The purchase this success grants is the one consumed since the checkout began.
                var granted = Consumed().Except(consumedBefore).ToList();
                if (granted.Count == 0)
                {
                    GrantsWithoutConsume++;
                }

                foreach (var order in granted)
                {
                    _grants[order] = _grants.GetValueOrDefault(order) + 1;
                }
            }
        });

        Func<bool> standing = fault switch
        {
            { HttpSilence: true } => () => Proxy.Held > 0,
            { StoreSilence: true, Phase: BillingPhase.Payment } => () => Store.Calls.Count(c => c.Method == "ProductsStartPay") > pays,
            { StoreSilence: true } => () => Store.Calls.Count(c => c.Method == "ProductsStartConsume") > consumes,
            _ => () => record.Calls > 0,
        };
        Assert.True(World.RunFramesUntil(standing, _limit), $"checkout with {fault} neither called back nor reached its silent step");
        if (fault.Kind == "silence")
        {
            World.RunFrames(3);
            Assert.Equal(0, record.Calls);
        }

        Proxy.Clear();
        return record;
    }

    private void Inject(BillingFault fault)
    {
        if (fault.IsNone)
        {
            return;
        }

        var path = fault.Phase == BillingPhase.Start ? StartPath : ProcessPath;
        switch (fault.Phase, fault.Kind)
        {
            case (BillingPhase.Payment, "store error"):
                Store.FailNext(AppCoinsOperation.Pay, SimulatedAppCoinsService.ItemUnavailable);
                break;
            case (BillingPhase.Consume, "store error"):
                Store.FailNext(AppCoinsOperation.Consume, SimulatedAppCoinsService.ItemNotOwned);
                break;
            case (BillingPhase.Payment, "silence"):
                Store.Silence(AppCoinsOperation.Pay);
                break;
            case (BillingPhase.Consume, "silence"):
                Store.Silence(AppCoinsOperation.Consume);
                break;
            case (BillingPhase.Verification, "200 reject"):
                Server.ForceNextVerdict(AptoideServerVerdict.InvalidSignature);
                break;
            case (BillingPhase.Start, "200 reject"):
                Proxy.Script(path, new ProxyFault("status", 200, string.Empty));
                break;
            case (_, "400" or "500" or "503"):
                Proxy.Script(path, new ProxyFault("status", int.Parse(fault.Kind, System.Globalization.CultureInfo.InvariantCulture), "{\"error\":\"fault\"}"));
                break;
            case (_, "500 after acceptance"):
                Proxy.Script(path, new ProxyFault("forward-status", 500));
                break;
            case (_, "abort"):
                Proxy.Script(path, new ProxyFault("abort"));
                break;
            case (_, "abort after acceptance"):
                Proxy.Script(path, new ProxyFault("forward-abort"));
                break;
            case (_, "not json"):
                Proxy.Script(path, new ProxyFault("status", 200, "<html>maintenance</html>"));
                break;
            case (_, "silence"):
            case (_, "time-out"):
                // Held until the session ends; for a time-out the client gives up first.
                Proxy.Script(path, new ProxyFault("silence"));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    private void EndSession()
    {
        Store.Silence(AppCoinsOperation.Pay, false);
        Store.Silence(AppCoinsOperation.Consume, false);
        Proxy.ReleaseSilences();
        Proxy.Clear();
    }

    /// <summary>The game starts again and settles the store's pending purchases; returns when it has.</summary>
    public void Restart()
    {
        Restarts++;
        EndSession();

        // The old session's operations end with it: what can still answer does so before the new session starts
        // (overlapping operations are a test of their own).
        Assert.True(World.RunFramesUntil(() => Checkouts.All(c => c.Fault.StoreSilence || c.Calls > 0), _limit), "an operation of the old session never ended");
        Billing = Start();
        var from = LogCount;
        Billing.ConsumePendingPayments(null);
        Assert.True(World.RunFramesUntil(() => PendingSettled(LogsFrom(from)), _limit), "the pending payments were not settled: " + string.Join(" | ", LogsFrom(from).Select(l => l.Message)));
    }

    private static bool PendingSettled(Log[] logs)
    {
        const string Recovery = "AptoideBilling. ConsumePendingPayments";
        if (logs.Any(l => l.Type == LogSeverity.Error && !l.Message.StartsWith(Recovery + ", errorCode:", StringComparison.Ordinal)))
        {
            return true;
        }

        if (logs.Any(l => l.Message is Recovery + ". Count purchased items: 0" or Recovery + ". No items to consume"))
        {
            return true;
        }

        const string ValidPrefix = Recovery + ". Items valid to consume: ";
        var valid = logs.FirstOrDefault(l => l.Message.StartsWith(ValidPrefix, StringComparison.Ordinal));
        if (valid is null)
        {
            return false;
        }

        var expected = valid.Message[ValidPrefix.Length..].Split(';').Length;
        var answered = logs.Count(l => l.Message.StartsWith(Recovery + ". Item successfully consumed", StringComparison.Ordinal)
            || (l.Type == LogSeverity.Error && l.Message.StartsWith(Recovery + ", errorCode:", StringComparison.Ordinal)));
        return answered >= expected;
    }

    // The purchase tokens the server accepted (Success or Duplicate), from every verdict it gave.
    private HashSet<string> AcceptedTokens()
    {
        var accepted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, body) in Proxy.ServerAnswers)
        {
            if (path != ProcessPath || body.Length == 0)
            {
                continue;
            }

            using var document = JsonDocument.Parse(body);
            foreach (var verdict in document.RootElement.GetProperty("purchases").EnumerateArray())
            {
                if (verdict.GetProperty("result").GetInt32() is 1 or 2)
                {
                    accepted.Add(verdict.GetProperty("purchaseToken").GetString()!);
                }
            }
        }

        return accepted;
    }

    public BillingBooks Close()
    {
        EndSession();
        World.RunFramesUntil(() => Checkouts.All(c => c.Fault.StoreSilence || c.Calls > 0), _limit);
        Restart();
        Restart();
        var accepted = AcceptedTokens();
        var purchases = Store.Purchases;
        return new BillingBooks(
            Checkouts: Checkouts.Count,
            Purchases: purchases.Count,
            Accepted: purchases.Count(p => accepted.Contains(p.Token)),
            Granted: _grants.Count,
            ConsumedWithoutAcceptance: purchases.Count(p => p.IsConsumed && !accepted.Contains(p.Token)),
            GrantedTwice: _grants.Count(g => g.Value > 1) + GrantsWithoutConsume,
            AcceptedLeftUnconsumed: purchases.Count(p => accepted.Contains(p.Token) && !p.IsConsumed),
            CallbacksMissing: Checkouts.Count(c => !c.Fault.StoreSilence && c.Calls == 0),
            CallbacksTwice: Checkouts.Count(c => c.Calls > 1),
            Restarts: Restarts);
    }

    public void Dispose()
    {
        Proxy.Dispose();
        _server.Dispose();
        World.Reset();
    }
}
