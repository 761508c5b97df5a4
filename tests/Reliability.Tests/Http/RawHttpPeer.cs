using System.Collections.Concurrent;

namespace Quillmark.Reliability.Tests.Http;

/// <summary>
/// An HTTP/1.1 peer on a raw loopback socket that keeps every request's head exactly as it came off the wire and
/// answers each with a small JSON record, keeping the connection open. It counts the connections it accepted and the
/// bytes it received.
/// </summary>
public sealed class RawHttpPeer : IDisposable
{
    private const string Answer = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 14\r\n\r\n{\"token\":\"ok\"}";
    private readonly ScriptedHttpPeer _peer = new(static _ => ScriptedHttpPeer.Raw(Answer));

    public Uri BaseAddress => _peer.BaseAddress;

    /// <summary>Every request head received, request line and header lines as they came, in arrival order.</summary>
    public ConcurrentQueue<string> Heads => _peer.Heads;

    public int Connections => _peer.Connections;

    public long Bytes => _peer.Bytes;

    public void Dispose() => _peer.Dispose();
}
