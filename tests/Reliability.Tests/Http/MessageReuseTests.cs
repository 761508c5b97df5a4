using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Extensions;

namespace Quillmark.Reliability.Tests.Http;

/// <summary>
/// A host that hands one request message to the transport twice (a retry that reuses the message, a double tap):
/// the second hand-over fails on its own, and the first request goes out and is answered as if it had been alone.
/// </summary>
public sealed class MessageReuseTests : IDisposable
{
    private const int Rounds = 200;

    public MessageReuseTests()
    {
        World.Reset();
        World.CreateObject("Dispatcher").AddComponent<MainThreadDispatcher>();
    }

    public void Dispose() => World.Reset();

    [Fact]
    public void A_message_handed_over_again_while_it_is_sent_fails_alone_and_the_first_send_is_answered()
    {
        using var peer = new RawHttpPeer();
        var transport = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(peer.BaseAddress.AbsoluteUri), "ReuseClient");
        var first = new List<RequestResult<string>>();
        var again = new List<RequestResult<string>>();

        for (var i = 0; i < Rounds; i++)
        {
            var message = new HttpRequestMessage(HttpMethod.Post, "/reused").WithJsonContent(new[] { i });
            transport.Send<string>(message, first.Add);
            transport.Send<string>(message, again.Add);
        }

        Assert.True(World.RunFramesUntil(() => first.Count + again.Count == 2 * Rounds, TimeSpan.FromSeconds(30)), "unanswered");
        World.RunFrames(5);

        Assert.Equal(Rounds, first.Count);
        Assert.All(first, result => Assert.Equal((ErrorCode.None, null, "{\"token\":\"ok\"}"), (result.ErrorCode, result.Message, result.Result)));
        Assert.Equal(Rounds, again.Count);
        Assert.All(again, result => Assert.Equal((false, ErrorCode.Unknown), (result.IsSuccess, result.ErrorCode)));
        Assert.Equal(Rounds, peer.Heads.Count);
        transport.Retire();
    }

    [Fact]
    public void A_message_handed_over_again_after_its_answer_fails_without_sending()
    {
        using var peer = new RawHttpPeer();
        var transport = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(peer.BaseAddress.AbsoluteUri), "ReuseClient");
        var message = new HttpRequestMessage(HttpMethod.Get, "/once");
        var results = new List<RequestResult<string>>();

        transport.Send<string>(message, results.Add);
        Assert.True(World.RunFramesUntil(() => results.Count == 1, TimeSpan.FromSeconds(10)), "first");
        transport.Send<string>(message, results.Add);
        Assert.True(World.RunFramesUntil(() => results.Count == 2, TimeSpan.FromSeconds(10)), "again");

        Assert.Equal([ErrorCode.None, ErrorCode.Unknown], results.Select(result => result.ErrorCode));
        Assert.StartsWith("ReuseClient. ", results[1].Message, StringComparison.Ordinal);
        Assert.Single(peer.Heads);
        transport.Retire();
    }
}
