namespace Quillmark.Services.Launcher;

/// <summary>How a <see cref="LauncherPeer"/> checks signatures and when it pings.</summary>
public sealed class LauncherPeerOptions
{
    /// <summary>The game id that request signatures are checked against.</summary>
    public int GameId { get; set; }

    /// <summary>The salt that the peer passes the game and checks signatures with.</summary>
    public string Salt { get; set; } = "peer-salt";

    /// <summary>The game's private key that signatures are checked against.</summary>
    public string PrivateKey { get; set; } = string.Empty;

    /// <summary>The loopback address to listen on: 127.0.0.1 unless set to ::1.</summary>
    public System.Net.IPAddress Address { get; set; } = System.Net.IPAddress.Loopback;

    /// <summary>The port (0 for a free one).</summary>
    public int Port { get; set; }

    /// <summary>Interval of the pings sent on an open connection; null sends none unless asked.</summary>
    public TimeSpan? PingInterval { get; set; }

    /// <summary>Whether requests with a wrong signature are answered anyway (they are recorded either way).</summary>
    public bool AnswerInvalidSignatures { get; set; }
}
