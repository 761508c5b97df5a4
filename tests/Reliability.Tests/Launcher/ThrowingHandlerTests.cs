using System.Collections.Concurrent;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Launcher;

/// <summary>
/// Host handlers that throw from OnOk, OnAbort or OnError (seeded), on several sender threads, while the launcher
/// drops the connection, the link is torn down and the read thread reconnects. Each handler must hear of its request
/// once (a reply, an abort, or a failure), followed by at most the one OnError that a throwing OnOk or OnAbort earns,
/// and the read thread must outlive every failure.
/// </summary>
public sealed class ThrowingHandlerTests(ITestOutputHelper output) : LinkTest
{
    private const int Seed = 6427;
    private const int Threads = 4;
    private const int RequestsPerThread = 300;

    [Fact]
    public void Handlers_that_throw_from_their_callbacks_each_hear_once_and_the_link_goes_on()
    {
        Peer.Answer("user_interaction", _ => "{\"isSuccess\":true}");
        var handlers = new ConcurrentBag<IRecorded>();
        var escaped = new ConcurrentQueue<Exception>();

        var senders = Enumerable.Range(0, Threads).Select(thread => new Thread(() =>
        {
            var random = new Random(Seed + thread);
            for (var i = 0; i < RequestsPerThread; i++)
            {
                var throws = (Throw)random.Next(8);
                IRecorded? current = null;
                try
                {
                    switch (random.Next(4))
                    {
                        case 0:
                        {
                            var handler = new Recorded<UserInteractionOutput>(throws);
                            handlers.Add(handler);
                            current = handler;
                            Bridge.UserInteraction(new UserInteractionInput(), handler);
                            break;
                        }

                        case 1:
                        {
                            var handler = new Recorded<CheckoutOutput>(throws);
                            handlers.Add(handler);
                            current = handler;
                            Bridge.Checkout(new CheckoutInput { UnitedPriceId = 3, BuyClickId = "c", ClientType = ClientType.Desktop }, handler);
                            break;
                        }

                        case 2:
                        {
                            var handler = new Recorded<List<GetPricesOutput>>(throws);
                            handlers.Add(handler);
                            current = handler;
                            Bridge.GetPrices(handler);
                            break;
                        }

                        default:
                        {
                            var handler = new Recorded<OpenSecuritySettingsOutput>(throws);
                            handlers.Add(handler);
                            current = handler;
                            Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput(), handler);
                            break;
                        }
                    }

                    // A failure from here on is a teardown's, not the request's.
                    current = null;
                    switch (random.Next(50))
                    {
                        case 0:
                            Bridge.Uninitialize();
                            break;
                        case 1:
                            Peer.CloseConnection();
                            break;
                        case 2:
                            Clock.Advance(TimeSpan.FromSeconds(DesktopReconnectSeconds));
                            break;
                    }
                }
                catch (HostFailure exception)
                {
                    // A host's OnError that throws reaches the thread that aborted its request: here the thread of
                    // a newer request of the same method, whose own operation then failed before it was written.
                    escaped.Enqueue(exception);
                    current?.RequestFailed();
                }
            }
        })).ToList();
        senders.ForEach(s => s.Start());
        Assert.All(senders, s => Assert.True(s.Join(Limit * 4), "a sender did not return"));

        // Uninitialize rethrows the first failure of an OnError once every handler was told, and closes the link.
        try
        {
            Bridge.Uninitialize();
        }
        catch (HostFailure)
        {
        }

        Eventually(() => !Peer.HasClient, "the launcher to see the link closed");
        Eventually(() => handlers.All(h => h.Primary > 0 || h.Failed), "every handler's call; never called: " + handlers.Count(h => h.Primary == 0 && !h.Failed) + " of " + handlers.Count + ": " + string.Join(" | ", handlers.Where(h => h.Primary == 0 && !h.Failed).Take(4).Select(h => h.Describe())));
        var wrong = handlers.Where(h => !h.Fits).Select(h => h.Describe()).ToList();
        Assert.True(wrong.Count == 0, wrong.Count + " handlers heard wrongly: " + string.Join(" | ", wrong.Take(5)));
        Assert.Empty(MultiLineRecords);

        // The link is still whole: a fresh request is answered.
        var last = new CountingHandler<UserInteractionOutput>();
        Bridge.UserInteraction(new UserInteractionInput(), last);
        Eventually(() => last.Calls > 0, "the answer after the failures; log: " + LastLines(4));
        Assert.Equal("ok 1, error 0, abort 0", last.Kinds);

        var figures = new Figures(output, "launcher.throwing.handlers");
        figures.Report("handlers", handlers.Count);
        figures.Report("first call OnOk / OnAbort / OnError", string.Join(" / ", new[] { "ok", "abort", "error" }.Select(k => handlers.Count(h => h.First == k))));
        figures.Report("operations that threw to their caller", escaped.Count);
        figures.Report("failed reads logged", CountLines("QuillmarkBridge. HandleResponse failed."));
    }

    [Flags]
    private enum Throw
    {
        None = 0,
        OnOk = 1,
        OnAbort = 2,
        OnError = 4,
    }

    private interface IRecorded
    {
        int Primary { get; }

        bool Failed { get; }

        string? First { get; }

        void RequestFailed();

        bool Fits { get; }

        string Describe();
    }

    private sealed class HostFailure(string message) : Exception(message)
    {
    }

    private sealed class Recorded<T>(Throw throws) : IRecorded, IResponseHandler<T>
    {
        private readonly ConcurrentQueue<string> _calls = new();

        private volatile bool _failed;

        public int Primary => _calls.Count(c => c != "error after");

        /// <summary>The operation threw to its caller: the handler may then hear nothing.</summary>
        public bool Failed => _failed;

        public void RequestFailed() => _failed = true;

        public string? First => _calls.TryPeek(out var first) ? first : null;

        /// <summary>One call for the request, then one OnError only when that call was an OnOk or OnAbort that threw.</summary>
        public bool Fits
        {
            get
            {
                var calls = _calls.ToArray();
                if (calls.Length == 0)
                {
                    return _failed;
                }

                return calls switch
                {
                    ["ok"] or ["abort"] or ["error"] => (calls[0] == "ok" && !throws.HasFlag(Throw.OnOk)) || (calls[0] == "abort" && !throws.HasFlag(Throw.OnAbort)) || calls[0] == "error",
                    ["ok", "error after"] => throws.HasFlag(Throw.OnOk),
                    ["abort", "error after"] => throws.HasFlag(Throw.OnAbort),
                    _ => false,
                };
            }
        }

        public string Describe() => typeof(T).Name + " throws " + throws + ": " + string.Join(", ", _calls);

        public void OnOk(T data)
        {
            _calls.Enqueue("ok");
            if (throws.HasFlag(Throw.OnOk))
            {
                throw new HostFailure("OnOk");
            }
        }

        public void OnAbort()
        {
            _calls.Enqueue("abort");
            if (throws.HasFlag(Throw.OnAbort))
            {
                throw new HostFailure("OnAbort");
            }
        }

        public void OnError(Exception exception)
        {
            // The failure of this handler's own OnOk or OnAbort comes back once; any other failure is the request's.
            var after = exception is HostFailure { Message: "OnOk" or "OnAbort" } own && _calls.LastOrDefault() == (own.Message == "OnOk" ? "ok" : "abort");
            _calls.Enqueue(after ? "error after" : "error");
            if (throws.HasFlag(Throw.OnError))
            {
                throw new HostFailure("OnError");
            }
        }
    }
}
