using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quillmark.Services.Launcher;

namespace Quillmark.Services.Tests;

public sealed class LauncherPeerTests : IDisposable
{
    // SHA-512 of "42_salt-s_\"key-k\"" in lowercase hex, worked out apart from the peer.
    private const string Signature = "7905880a5cb268ee295fcfad95f24bd0c17123c81cbb7b84faa1bf41a362cd3cbd2050335e9b2811fd6683a2489cc30ec969ad9beedd8e15ca7564fcf71192a6";
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(5);
    private readonly LauncherPeer _peer;
    private readonly TcpClient _game = new();
    private readonly NetworkStream _link;

    public LauncherPeerTests()
    {
        _peer = new LauncherPeer(new LauncherPeerOptions { GameId = 42, Salt = "salt-s", PrivateKey = "key-k" }).ServeLauncherMethods();
        _game.Connect("127.0.0.1", _peer.Port);
        _game.ReceiveTimeout = (int)_limit.TotalMilliseconds;
        _link = _game.GetStream();
        Assert.True(LauncherPeer.WaitUntil(() => _peer.HasClient, _limit));
    }

    public void Dispose()
    {
        _game.Dispose();
        _peer.Dispose();
    }

    [Fact]
    public void The_signature_is_the_sha512_of_game_id_salt_and_quoted_key()
    {
        Assert.Equal(Signature, LauncherPeer.ComputeSignature(42, "salt-s", "key-k"));
    }

    [Fact]
    public void A_signed_request_is_answered_on_its_connection_with_the_method_and_the_record()
    {
        Send("{\"method\":\"get_prices\",\"signature\":\"" + Signature + "\",\"data\":{}}");

        var reply = Receive();

        Assert.Equal("get_prices", reply.GetProperty("method").GetString());
        Assert.Equal(JsonSerializer.Serialize(JsonDocument.Parse(_peer.Replies.Prices).RootElement), reply.GetProperty("s").GetRawText());
        var request = Assert.Single(_peer.Requests);
        Assert.Equal(("get_prices", true, "{}", 1), (request.Method, request.SignatureValid, request.Data, request.Connection));
    }

    [Theory]
    [InlineData("{\"method\":\"get_prices\",\"signature\":\"0000\"}", "get_prices")]
    [InlineData("{\"method\":\"get_prices\"}", "get_prices")]
    [InlineData("{\"method\":\"schedule_notification\",\"signature\":\"" + Signature + "\",\"data\":{\"id\":1}}", "schedule_notification")]
    [InlineData("{\"method\":\"no_such_method\",\"signature\":\"" + Signature + "\"}", "no_such_method")]
    [InlineData("{\"method\":\"get_prices\",\"method\":\"checkout\",\"signature\":\"" + Signature + "\"}", "")]
    [InlineData("{\"method\":\"get_prices\",\"signature\":\"" + Signature + "\",\"data\":{\"a\":1,\"a\":2}}", "")]
    [InlineData("not json", "")]
    public void A_request_that_is_unsigned_unknown_a_notification_or_malformed_is_recorded_and_never_answered(string frame, string method)
    {
        Send(frame);
        Send("{\"method\":\"open_security_settings\",\"signature\":\"" + Signature + "\"}");

        // The next frame on the link is the answer to the second request: the first got none.
        Assert.Equal("open_security_settings", Receive().GetProperty("method").GetString());
        Assert.Equal(method, _peer.Requests[0].Method);
        Assert.Equal(frame, _peer.Requests[0].Text);
    }

    [Fact]
    public void A_silent_peer_records_requests_and_answers_none_and_pings_are_counted_both_ways()
    {
        _peer.Silent = true;
        Send("{\"method\":\"get_prices\",\"signature\":\"" + Signature + "\"}");
        Assert.True(LauncherPeer.WaitUntil(() => _peer.Requests.Count == 1, _limit));

        _peer.SendPing();
        var header = new byte[8];
        _link.ReadExactly(header);
        Assert.Equal(0, BinaryPrimitives.ReadInt64LittleEndian(header));
        _link.Write(new byte[8]);
        Assert.True(LauncherPeer.WaitUntil(() => _peer.Pongs == 1, _limit));
        Assert.Equal(1, _peer.PingsSent);
        Assert.Equal(0, _game.Available);
    }

    private void Send(string text) => _link.Write(LauncherPeer.Frame(text));

    private JsonElement Receive()
    {
        var header = new byte[8];
        _link.ReadExactly(header);
        var payload = new byte[checked((int)BinaryPrimitives.ReadInt64LittleEndian(header))];
        _link.ReadExactly(payload);
        using var document = JsonDocument.Parse(Encoding.Unicode.GetString(payload));
        return document.RootElement.Clone();
    }
}
