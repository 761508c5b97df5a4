using Quillmark.Desktop.Tests.Support;
using Quillmark.Services.Launcher;

namespace Quillmark.Desktop.Tests;

public sealed class SignatureTests : BridgeTest
{
    private string SignatureSent()
    {
        var before = Peer.Requests.Count;
        Bridge.SendRequest("probe", new ProbeInput());
        Eventually(() => Peer.Requests.Count > before, "the request");
        return Peer.Requests[^1].Signature;
    }

    [Fact]
    public void The_signature_is_sha512_of_the_game_id_salt_and_quoted_key_in_lowercase_hex()
    {
        StartPeer();
        Bridge.Initialize(GameId, PrivateKey);

        var signature = SignatureSent();

        Assert.Equal(LauncherPeer.ComputeSignature(GameId, Peer.Salt, PrivateKey), signature);
        Assert.Matches("^[0-9a-f]{128}$", signature);
        Assert.True(Peer.Requests[0].SignatureValid);
    }

    [Fact]
    public void Without_a_salt_argument_the_default_salt_is_used_and_an_empty_one_stays_empty()
    {
        StartPeer();
        var address = "-socketAddress:" + Peer.SocketAddress;

        Environment.SetArgs(address);
        Bridge.Initialize(GameId, PrivateKey);
        Assert.Equal(LauncherPeer.ComputeSignature(GameId, Bridge.DefaultRuntimeId, PrivateKey), SignatureSent());

        Environment.SetArgs(address, "-salt:");
        Bridge.Initialize(GameId, PrivateKey);
        Assert.Equal(LauncherPeer.ComputeSignature(GameId, string.Empty, PrivateKey), SignatureSent());

        Environment.SetArgs(address, "-salt");
        Bridge.Initialize(GameId, PrivateKey);
        Assert.Equal(LauncherPeer.ComputeSignature(GameId, Bridge.DefaultRuntimeId, PrivateKey), SignatureSent());
    }

    [Fact]
    public void The_signature_changes_with_the_game_id_the_salt_and_the_key()
    {
        StartPeer();
        var address = "-socketAddress:" + Peer.SocketAddress;
        var seen = new HashSet<string>();
        foreach (var (gameId, salt, key) in new[] { (1, "a", "k"), (2, "a", "k"), (1, "b", "k"), (1, "a", "l"), (-3, "a", "k") })
        {
            Environment.SetArgs(address, "-salt:" + salt);
            Bridge.Initialize(gameId, key);
            var signature = SignatureSent();
            Assert.Equal(LauncherPeer.ComputeSignature(gameId, salt, key), signature);
            Assert.True(seen.Add(signature));
        }
    }

    [Fact]
    public void The_launcher_does_not_answer_a_request_signed_with_another_key()
    {
        StartPeer();
        Peer.Answer("probe", r => "{}");
        Bridge.Initialize(GameId, "not-the-game-key");
        var handler = new RecordingHandler<ProbeOutput>();

        Bridge.SendRequest("probe", new ProbeInput(), handler);
        Bridge.SendRequest("probe-2", new ProbeInput());

        Eventually(() => Peer.Requests.Count == 2, "both requests");
        Assert.All(Peer.Requests, r => Assert.False(r.SignatureValid));
        Assert.Empty(handler.Calls);
        Assert.Equal(1, Bridge.PendingCount);
    }
}
