/*
 * Sends requests from four threads and from the handlers' own callbacks, and counts what each
 * handler hears. Send makes a Counted handler from a seed; when a reply or an abort reaches it,
 * Counted records the call and passes the seed to React, which may tear the link down or call Send
 * again. At the end _quiet stops new reactions, _reacting shows when the running ones have left,
 * and only then is the link closed and the tallies read.
 */
using System.Collections.Concurrent;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;

namespace Quillmark.Reliability.Tests.Launcher;

/// <summary>
/// Hosts whose handlers call back into the bridge: a reply that tears the link down from the read thread, and aborts
/// (from a connection attempt, a newer request or a teardown) that send a request of their own, while senders on
/// several threads drop the connection, tear the link down and let the read thread reconnect.
/// </summary>
public sealed class ReentrantHandlerTests : LinkTest
{
    private const int Seed = 5113;
    private const int Threads = 4;
    private const int RequestsPerThread = 250;

    private readonly ConcurrentBag<ICounted> _handlers = [];
    /// <summary>
    /// Budget for sends made inside callbacks, shared by all threads. Such a send can abort an
    /// older request whose handler sends in turn, so the limit makes these chains end.
    /// </summary>
    private int _sendsFromHandlers = 600;
    private int _reacting;
    private volatile bool _quiet;

    private interface ICounted
    {
        int Calls { get; }

        string Kinds { get; }
    }

    [Fact]
    public void Handlers_that_tear_down_and_send_from_their_callbacks_each_hear_exactly_once()
    {
        Peer.Answer("user_interaction", _ => "{\"isSuccess\":true}");
        Peer.Answer("open_security_settings", _ => "{\"isSuccess\":true}");

        var senders = Enumerable.Range(0, Threads).Select(thread => new Thread(() =>
        {
            var random = new Random(Seed + thread);
            for (var i = 0; i < RequestsPerThread; i++)
            {
                Send(random.Next());
                // Three of 60 outcomes disturb the link, so about 50 of the 1000 sends are
                // followed by one.
                switch (random.Next(60))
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
        })).ToList();
        senders.ForEach(s => s.Start());
        Assert.All(senders, s => Assert.True(s.Join(Limit * 4), "a sender did not return"));

        _quiet = true;
        Eventually(() => Volatile.Read(ref _reacting) == 0, "the handlers' own calls into the bridge to end");
        Bridge.Uninitialize();
        Eventually(() => !Peer.HasClient, "the launcher to see the link closed");

        Eventually(() => _handlers.All(h => h.Calls > 0), "every handler's call; never called: " + _handlers.Count(h => h.Calls == 0) + " of " + _handlers.Count);
        var twice = _handlers.Where(h => h.Calls > 1).Select(h => h.Kinds).ToList();
        Assert.True(twice.Count == 0, "called more than once: " + string.Join(" | ", twice.Take(5)));
        Assert.Empty(MultiLineRecords);

        // The link still works as a fresh one.
        var last = new Counted<UserInteractionOutput>(this, 1);
        Bridge.UserInteraction(new UserInteractionInput(), last);
        Eventually(() => last.Calls > 0, "the answer after the load");
        Assert.Equal("ok 1, error 0, abort 0", last.Kinds);
    }

    private void Send(int seed)
    {
        if (seed % 2 == 0)
        {
            var handler = new Counted<UserInteractionOutput>(this, seed);
            _handlers.Add(handler);
            Bridge.UserInteraction(new UserInteractionInput { UserIds = [seed] }, handler);
        }
        else
        {
            var handler = new Counted<OpenSecuritySettingsOutput>(this, seed);
            _handlers.Add(handler);
            Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput(), handler);
        }
    }

    private void React(int seed, bool replied)
    {
        // Counted before _quiet is read: the other way round, a callback could pass the check and
        // still send after the test had seen zero.
        Interlocked.Increment(ref _reacting);
        try
        {
            if (_quiet)
            {
                return;
            }

            // The shift drops the bit by which Send picks the method. A reply tears down on 0 and
            // sends on 1 to 3; an abort sends on 0 to 3. Seed 80 gives 10 % 10 = 0, seed 24 gives
            // 3.
            var choice = (seed >> 3) % 10;
            if (replied && choice == 0)
            {
                // On the read thread, inside the reply.
                Bridge.Uninitialize();
            }
            else if (choice < 4 && Interlocked.Decrement(ref _sendsFromHandlers) >= 0)
            {
                // The mask keeps the new seed from being negative after an overflow. Times 31 plus
                // 7 swaps odd and even, so a chain alternates the two methods: 24 gives 751.
                Send(unchecked((seed * 31) + 7) & int.MaxValue);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _reacting);
        }
    }

    private sealed class Counted<T>(ReentrantHandlerTests test, int seed) : ICounted, IResponseHandler<T>
    {
        private readonly CountingHandler<T> _inner = new();

        public int Calls => _inner.Calls;

        public string Kinds => _inner.Kinds;

        public void OnOk(T data)
        {
            // Recorded before React, so that the tally already holds this call while React tears
            // the link down.
            _inner.OnOk(data);
            test.React(seed, replied: true);
        }

        public void OnError(Exception exception) => _inner.OnError(exception);

        public void OnAbort()
        {
            _inner.OnAbort();
            test.React(seed, replied: false);
        }
    }
}
