using System.Globalization;
using System.Text;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Common.Misc.Clients;

namespace Quillmark.Reliability.Tests.Http;

/// <summary>
/// A failed answer's body quoted in the failure message, cut to its head: the cut never splits a character, so the
/// message is whole text that the host can log, show or store.
/// </summary>
public sealed class QuotedBodyTests : IDisposable
{
    public QuotedBodyTests()
    {
        World.Reset();
        World.CreateObject("Dispatcher").AddComponent<MainThreadDispatcher>();
    }

    public void Dispose() => World.Reset();

    [Theory]
    [InlineData(998)]
    [InlineData(999)]
    [InlineData(1000)]
    public void A_character_outside_the_basic_plane_at_the_cut_is_quoted_whole_or_not_at_all(int before)
    {
        var body = new string('a', before) + "\U0001F600" + new string('b', 500);
        var bytes = Encoding.UTF8.GetBytes(body);
        using var peer = new ScriptedHttpPeer(_ => new ScriptedHttpPeer.Answer(
            [(TimeSpan.Zero, Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 500 Internal Server Error\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\n\r\n"))), (TimeSpan.Zero, bytes)],
            Close: false));
        var transport = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(peer.BaseAddress.AbsoluteUri), "QuoteClient");
        RequestResult<string>? received = null;

        transport.Send<string>(new HttpRequestMessage(HttpMethod.Get, "/fail"), result => received = result);
        Assert.True(World.RunFramesUntil(() => received is not null, TimeSpan.FromSeconds(10)), "no callback");

        Assert.Equal(ErrorCode.ServerInternal, received!.ErrorCode);
        var message = received.Message!;
        Assert.Contains("... (cut: ", message, StringComparison.Ordinal);
        for (var i = 0; i < message.Length; i++)
        {
            if (char.IsHighSurrogate(message[i]))
            {
                Assert.True(i + 1 < message.Length && char.IsLowSurrogate(message[i + 1]), $"half a character at {i}");
                i++;
            }
            else
            {
                Assert.False(char.IsLowSurrogate(message[i]), $"half a character at {i}");
            }
        }

        transport.Retire();
    }
}
