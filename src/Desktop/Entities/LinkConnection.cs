using System.Net;
using System.Net.Sockets;

namespace Quillmark.Desktop.Entities;

/// <summary>
/// One connection of the launcher link: its socket, whether it has been broken, and the read thread that may read
/// it. A frame read on a connection is handed on together with it, so that whoever takes the frame can tell
/// whether the connection is still the link's current one.
/// </summary>
internal sealed class LinkConnection
{
    private int _broken;
    private int _superseded;
    private volatile LinkReader? _reader;

    internal LinkConnection(Socket socket, IPEndPoint endPoint, LinkReader? reader)
    {
        Socket = socket;
        EndPoint = endPoint;
        _reader = reader;
    }

    /// <summary>The connected socket.</summary>
    internal Socket Socket { get; }

    /// <summary>The launcher's end point.</summary>
    internal IPEndPoint EndPoint { get; }

    /// <summary>True once the connection has been broken; it is never used again.</summary>
    internal bool IsBroken => Volatile.Read(ref _broken) != 0;

    /// <summary>
    /// True once a connection attempt has begun to replace this connection: the requests written on it are being
    /// aborted, so a reply read on it belongs to nobody.
    /// </summary>
    internal bool IsSuperseded => Volatile.Read(ref _superseded) != 0;

    /// <summary>Not broken, and the socket still reports itself connected.</summary>
    internal bool IsOpen => !IsBroken && Socket.Connected;

    /// <summary>The read thread that reads this connection, or null while none has claimed it.</summary>
    internal LinkReader? Reader => _reader;

    /// <summary>Gives a connection that no read thread reads yet to <paramref name="reader"/>.</summary>
    internal void Claim(LinkReader reader) => Interlocked.CompareExchange(ref _reader, reader, null);

    /// <summary>Marks the connection replaced by a connection attempt, and breaks it.</summary>
    internal void Supersede()
    {
        // A full fence, as for the break: a reply taken after this under the table lock must see it.
        Interlocked.Exchange(ref _superseded, 1);
        Break();
    }

    /// <summary>
    /// Marks the connection broken and disconnects and closes its socket, which ends a receive, a wait or a write
    /// pending on it. Only the first call does anything; it returns true.
    /// </summary>
    internal bool Break()
    {
        if (Interlocked.Exchange(ref _broken, 1) != 0)
        {
            return false;
        }

        try
        {
            if (Socket.Connected)
            {
                Socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Already disconnected.
        }

        Socket.Close();
        return true;
    }
}
