/*
 * Races a launcher reply against Bridge.Uninitialize for 300 rounds and checks that the waiting
 * handler is called exactly once, whichever side wins. In each round a request goes to a silent
 * peer, a barrier releases the tearing thread and the replying test thread together, and a second
 * request must then hear only its own reply. A round ends with the peer silent and the link torn
 * down, which the next round relies on. The outcomes are tallied by kind and judged after the last
 * round.
 */
using System.Net.Sockets;
using Quillmark.Desktop.Dto;

namespace Quillmark.Reliability.Tests.Launcher;

/// <summary>A reply that arrives while another thread tears the link down, started together, many times over.</summary>
public sealed class TeardownRaceTests : LinkTest
{
    private const int Rounds = 300;
    private const int Seed = 7219;

    [Fact]
    public void A_reply_racing_uninitialize_on_another_thread_reaches_its_handler_once_and_never_the_next_request()
    {
        var random = new Random(Seed);
        Peer.Silent = true;
        var outcomes = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var round = 0; round < Rounds; round++)
        {
            var first = new CountingHandler<UserInteractionOutput>();
            // Taken before the call, so the wait below is for this round's request whatever number
            // the earlier rounds left.
            var requests = Peer.RequestsOf("user_interaction").Count;
            Bridge.UserInteraction(new UserInteractionInput(), first);
            Eventually(() => Peer.HasClient && Peer.RequestsOf("user_interaction").Count == requests + 1, "the request at the launcher in round " + round);

            // Delays only the teardown, by 0 to 1999 spins, so that from round to round it falls
            // before, during or after the reply.
            var spin = random.Next(0, 2000);
            using var start = new Barrier(2);
            var tearing = new Thread(() =>
            {
                start.SignalAndWait();
                Thread.SpinWait(spin);
                Bridge.Uninitialize();
            });
            tearing.Start();
            start.SignalAndWait();
            try
            {
                Peer.SendReply("user_interaction", "{\"isSuccess\":true,\"errorMessage\":\"first\"}");
            }
            catch (Exception exception) when (exception is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // The teardown came first and the launcher saw its connection end.
            }

            Assert.True(tearing.Join(Limit), "Uninitialize did not return in round " + round);
            Eventually(() => first.Calls > 0, "the first handler's call in round " + round);

            // The next request of the same method connects anew and hears only its own reply.
            Peer.Silent = false;
            Peer.Answer("user_interaction", _ => "{\"isSuccess\":true,\"errorMessage\":\"second\"}");
            var second = new RecordingOutput();
            Bridge.UserInteraction(new UserInteractionInput(), second);
            Eventually(() => second.Calls > 0, "the second handler's call in round " + round);
            Peer.Silent = true;

            // Judged after the second exchange, which gives a late extra call to the first handler
            // time to be counted.
            Assert.True(first.Calls == 1, "round " + round + ": first " + first.Kinds);
            Assert.True(second.Calls == 1 && second.Text == "second", "round " + round + ": second " + second.Kinds + " " + second.Text);
            outcomes[first.Kinds] = outcomes.GetValueOrDefault(first.Kinds) + 1;
            Bridge.Uninitialize();
        }

        Assert.Empty(MultiLineRecords);

        // Both outcomes occurred, or the race was not run.
        Assert.True(outcomes.Count == 2, string.Join(", ", outcomes.Select(o => o.Key + " x" + o.Value)));
    }

    private sealed class RecordingOutput : Quillmark.Desktop.Entities.IResponseHandler<UserInteractionOutput>
    {
        private readonly CountingHandler<UserInteractionOutput> _inner = new();

        public int Calls => _inner.Calls;

        public string Kinds => _inner.Kinds;

        public string? Text { get; private set; }

        public void OnOk(UserInteractionOutput data)
        {
            // Set before the call is counted: the test waits for Calls and then reads Text, which
            // could still be null the other way round.
            Text = data.ErrorMessage;
            _inner.OnOk(data);
        }

        public void OnError(Exception exception) => _inner.OnError(exception);

        public void OnAbort() => _inner.OnAbort();
    }
}
