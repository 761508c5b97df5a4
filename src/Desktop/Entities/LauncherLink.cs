using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Quillmark.Desktop.Entities;

/// <summary>
/// The TCP link to the launcher: the connection, the framing, the read thread and its receive state, reconnection
/// at most once per <see cref="ReconnectDelaySeconds"/>, and one way to break a connection.
/// </summary>
/// <remarks>
/// <para>A frame, in both directions, is an 8-byte little-endian signed byte count followed by that many bytes of
/// UTF-16LE text without a byte-order mark. A frame of count 0 is a ping, answered with a frame of count 0 (the
/// pong). Every other frame goes to <see cref="ILauncherLinkHost.OnFrame"/> with the connection it was read on.</para>
/// <para>The link lock (re-entrant) serializes connecting, breaking a connection and writing each whole frame, so
/// frames never interleave; the read thread receives without it. The host's <see cref="ILauncherLinkHost.OnConnecting"/>
/// runs with the link lock held, so a lock the host takes there always comes after it.</para>
/// <para>Each read thread owns its receive state and reads only the connections made for it, so a read thread that
/// was told to stop but is still finishing a frame never reads bytes of the connection that replaced its own.</para>
/// </remarks>
internal sealed class LauncherLink
{
    internal const int ReconnectDelaySeconds = 30;
    internal const int SocketTimeout = 500;
    internal const int SocketSendRetries = 3;

    // The longest one wait for incoming bytes lasts before the stop request is looked at again. The wait ends as soon
    // as bytes arrive or the connection is broken, and a stop always breaks the connection being read, so this bound
    // is only a backstop; it is the socket's own receive time-out, the cadence a blocking receive would wake at. A
    // wake-up costs an idle link tens of microseconds of CPU here, which at a 50 ms cadence came near 0.1% of a core.
    private const int WaitMicroseconds = SocketTimeout * 1000;

    // How far the receive buffer may grow beyond the bytes of a frame that have arrived.
    private const int GrowthPerArrivedByte = 16;

    private static readonly TimeSpan _reconnectDelay = TimeSpan.FromSeconds(ReconnectDelaySeconds);

    private readonly ILauncherLinkHost _host;
    private readonly Lock _linkLock = new();
    private readonly byte[] _pongResponse = new byte[8];
    private volatile LinkConnection? _connection;
    private volatile LinkReader? _reader;
    private long _nextReconnectTicks;

    // The socket of the connection attempt under way (held under the link lock), and the Close calls waiting for
    // that lock: a Close closes the attempt's socket, which ends its wait at once, rather than wait out the
    // platform's connect time-out on a launcher that accepts nothing; an attempt that begins while a Close waits
    // is abandoned. Both are written with full fences, so that one side always sees the other.
    private Socket? _connecting;
    private int _closing;

    internal LauncherLink(ILauncherLinkHost host)
    {
        _host = host;
    }

    /// <summary>True when a connection exists, is not broken and its socket reports itself connected.</summary>
    internal bool Connected => _connection is { IsOpen: true };

    /// <summary>True when the link's read thread exists and is alive.</summary>
    internal bool HasReceiver => _reader is { IsAlive: true };

    /// <summary>True when the link is connected and its read thread runs.</summary>
    internal bool Ready => Connected && HasReceiver;

    /// <summary>The current connection (null before the first and after <see cref="Close"/>).</summary>
    internal LinkConnection? Connection => _connection;

    /// <summary>The receive buffer's size of the current read thread (a new one starts small).</summary>
    internal int ReceiveBufferSize => _reader?.Buffer.Length ?? LinkReader.InitialBufferSize;

    private DateTimeOffset NextReconnect
    {
        get => new(Interlocked.Read(ref _nextReconnectTicks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref _nextReconnectTicks, value.UtcTicks);
    }

    /// <summary>
    /// True while <paramref name="connection"/> is the link's current connection and no connection attempt has begun
    /// to replace it: a frame read on any other belongs to requests that were aborted when it was replaced or closed.
    /// A connection broken by a failed write or read stays current until then, so a reply read whole on it still
    /// reaches the request it answers, which nothing has aborted yet.
    /// </summary>
    internal bool IsCurrent(LinkConnection connection) => ReferenceEquals(_connection, connection) && !connection.IsSuperseded;

    /// <summary>The frame of a text: its UTF-16LE byte count as 8 bytes, little-endian, then the bytes.</summary>
    internal static byte[] FormatSocketMessage(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var byteCount = Encoding.Unicode.GetByteCount(text);
        var frame = new byte[8 + byteCount];
        BinaryPrimitives.WriteInt64LittleEndian(frame, byteCount);
        Encoding.Unicode.GetBytes(text, 0, text.Length, frame, 8);
        return frame;
    }

    /// <summary>The frame of a UTF-8 text, which must be well-formed: the same bytes as for that text as a string.</summary>
    internal static byte[] FormatSocketMessage(ReadOnlySpan<byte> utf8)
    {
        if (!BitConverter.IsLittleEndian)
        {
            return FormatSocketMessage(Encoding.UTF8.GetString(utf8));
        }

        // UTF-16 code units in memory order are the UTF-16LE bytes here: decode straight into the frame.
        var byteCount = 2 * Encoding.UTF8.GetCharCount(utf8);
        var frame = new byte[8 + byteCount];
        BinaryPrimitives.WriteInt64LittleEndian(frame, byteCount);
        Encoding.UTF8.GetChars(utf8, MemoryMarshal.Cast<byte, char>(frame.AsSpan(8)));
        return frame;
    }

    /// <summary>"Exception type: {type}. Exception message: {message}." for a log line.</summary>
    internal static string Describe(Exception exception) =>
        "Exception type: " + exception.GetType().Name + ". Exception message: " + OneLine(exception.Message) + ".";

    /// <summary>A failure's message on one line, so that every log record is one line.</summary>
    internal static string OneLine(string message)
    {
        if (message.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            return message;
        }

        return string.Join(' ', message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>Makes the link ready: connects when not connected and starts the read thread when none runs.</summary>
    internal void Launch()
    {
        Exception? failure = null;
        lock (_linkLock)
        {
            if (!Connected)
            {
                try
                {
                    Connect();
                }
                catch (Exception exception)
                {
                    failure = exception;
                }
            }

            if (failure is null && !HasReceiver)
            {
                LaunchReceiver();
            }
        }

        if (failure is not null)
        {
            _host.Write(LogSeverity.Warning, "QuillmarkBridge. Connect failed. " + Describe(failure));
        }
    }

    /// <summary>Opens a new connection to the launcher, aborting every pending reply first.</summary>
    internal void Connect()
    {
        var endPoint = _host.GetEndPoint();
        lock (_linkLock)
        {
            // Every attempt moves the next one of the read thread out, whether or not this one succeeds.
            NextReconnect = _host.Clock.GetUtcNow() + _reconnectDelay;
            var replaced = _connection;
            replaced?.Supersede();
            _host.OnConnecting();

            // A handler aborted above may have sent a request of its own, which connected on this very thread after
            // the abort and wrote its frame there: that connection is as new as this one would be, and closing it
            // would leave its request's handler pending with no reply to come.
            if (!ReferenceEquals(_connection, replaced) && _connection is { IsOpen: true })
            {
                return;
            }

            var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                Interlocked.Exchange(ref _connecting, socket);
                if (Volatile.Read(ref _closing) != 0)
                {
                    throw new SocketException((int)SocketError.OperationAborted);
                }

                socket.Connect(endPoint);
                socket.ReceiveTimeout = SocketTimeout;
                socket.SendTimeout = SocketTimeout;

                // Frames are written whole; waiting to coalesce them would only add latency to each request.
                socket.NoDelay = true;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            finally
            {
                Interlocked.Exchange(ref _connecting, null);
            }

            // A connection made from within an aborted handler that has since been lost is not left open beside this one.
            _connection?.Supersede();

            // The read thread that runs now reads this connection; made while none runs, it goes to the next one.
            var reader = _reader is { StopRequested: false } live ? live : null;
            _connection = new LinkConnection(socket, endPoint, reader);

            // A read thread waiting out its reconnection spacing resumes reading on this connection.
            reader?.Wake();
        }

        _host.Write(LogSeverity.Log, string.Format(CultureInfo.InvariantCulture, "QuillmarkBridge. Connect {0}", endPoint));
    }

    /// <summary>
    /// Writes a whole frame with up to four attempts; a frame that fails them all is dropped. A failed attempt breaks
    /// the connection, so the attempts after it fail at once and the next request connects anew.
    /// </summary>
    internal void SendWithRetries(byte[] frame)
    {
        for (var attempt = 0; attempt <= SocketSendRetries; attempt++)
        {
            string failure;
            lock (_linkLock)
            {
                try
                {
                    // A broken connection is refused here rather than by the socket layer, whose failure for a
                    // disposed socket tells nothing more and spans two lines.
                    if (_connection is not { IsOpen: true } connection)
                    {
                        throw new SocketException((int)SocketError.NotConnected);
                    }

                    WriteFrame(connection, frame);
                    return;
                }
                catch (Exception exception)
                {
                    failure = exception.Message;
                }
            }

            _host.Write(LogSeverity.Log, "QuillmarkBridge. SendWithRetries; Message: " + OneLine(failure));
        }
    }

    /// <summary>
    /// Stops the read thread without waiting for it, and breaks and forgets the connection; the link is idle and the
    /// next <see cref="Launch"/> starts it anew. A connection attempt under way on another thread is cut short
    /// rather than waited for. Never fails.
    /// </summary>
    internal void Close()
    {
        Interlocked.Increment(ref _closing);
        try
        {
            if (Volatile.Read(ref _connecting) is { } connecting)
            {
                // Closing the socket ends the attempt's wait; the attempt then fails as any failed attempt does.
                connecting.Dispose();
            }

            lock (_linkLock)
            {
                _reader?.Stop();
                _connection?.Break();
                _connection = null;
                _reader = null;
            }
        }
        finally
        {
            Interlocked.Decrement(ref _closing);
        }
    }

    /// <summary>Breaks a connection, under the link lock so that no frame is being written on it meanwhile.</summary>
    private void Break(LinkConnection connection)
    {
        lock (_linkLock)
        {
            connection.Break();
        }
    }

    /// <summary>
    /// Writes one whole frame (the caller holds the link lock). When the write fails the connection is broken before
    /// the failure goes on: part of the frame may be on the wire, and a socket whose send timed out still reports
    /// itself connected, so any later frame on it would be read by the launcher as the rest of this one.
    /// </summary>
    private static void WriteFrame(LinkConnection connection, byte[] frame)
    {
        try
        {
            var sent = 0;
            while (sent < frame.Length)
            {
                sent += connection.Socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            }
        }
        catch
        {
            connection.Break();
            throw;
        }
    }

    private void LaunchReceiver()
    {
        var reader = new LinkReader();
        var thread = new Thread(ReadLoop)
        {
            IsBackground = true,
            Name = "QuillmarkBridge read",
        };
        reader.Thread = thread;
        _reader = reader;
        _connection?.Claim(reader);
        thread.Start(reader);
    }

    private void ReadLoop(object? state)
    {
        var reader = (LinkReader)state!;
        while (!reader.StopRequested)
        {
            try
            {
                if (ReadableBy(reader) is { } connection)
                {
                    HandleResponse(reader, connection);
                }
                else
                {
                    Reconnect(reader);
                }
            }
            catch (Exception)
            {
                // Whatever escapes a step (a log receiver or a reply handler that throws) must not end the read
                // thread, nor the process with it.
            }
        }

        try
        {
            _host.Write(LogSeverity.Log, "QuillmarkBridge. ReadLoop stop");
        }
        catch (Exception)
        {
            // The thread ends either way.
        }
    }

    /// <summary>The current connection when it is open and <paramref name="reader"/> is the read thread that reads it.</summary>
    private LinkConnection? ReadableBy(LinkReader reader) =>
        _connection is { } connection && ReferenceEquals(connection.Reader, reader) && connection.IsOpen ? connection : null;

    private void Reconnect(LinkReader reader)
    {
        while (true)
        {
            if (reader.StopRequested || ReadableBy(reader) is not null)
            {
                return;
            }

            var clock = _host.Clock;
            var wait = NextReconnect - clock.GetUtcNow();
            if (wait <= TimeSpan.Zero)
            {
                break;
            }

            using var timer = clock.CreateTimer(static state => ((LinkReader)state!).Wake(), reader, wait, Timeout.InfiniteTimeSpan);

            // The clock may have moved on between reading it and arming the timer.
            if (NextReconnect <= clock.GetUtcNow())
            {
                break;
            }

            reader.WaitForWake();
        }

        Exception? failure = null;
        lock (_linkLock)
        {
            // A request may have connected while this thread waited.
            if (reader.StopRequested || ReadableBy(reader) is not null)
            {
                return;
            }

            try
            {
                Connect();

                // A handler aborted by the attempt may have torn the link down: nothing reads the connection made
                // after that, and the bridge is to hold none.
                if (reader.StopRequested && _connection is { Reader: null } orphan)
                {
                    orphan.Break();
                    _connection = null;
                }
            }
            catch (Exception exception)
            {
                failure = exception;

                // An attempt that failed before it got an end point moved nothing: keep the spacing anyway, so that a
                // broken command line does not turn this loop into a busy one.
                var now = _host.Clock.GetUtcNow();
                if (NextReconnect <= now)
                {
                    NextReconnect = now + _reconnectDelay;
                }
            }
        }

        if (failure is not null)
        {
            _host.Write(LogSeverity.Error, "QuillmarkBridge. Reconnect failed. " + Describe(failure));
        }
    }

    /// <summary>Reads and handles one frame of <paramref name="connection"/>.</summary>
    private void HandleResponse(LinkReader reader, LinkConnection connection)
    {
        try
        {
            var wireCount = ReceiveMessageLength(reader, connection);
            if (wireCount is < 0 or > int.MaxValue)
            {
                // Only the low 32 bits would be read as the length, so a count beyond them would take the bytes that
                // follow for frames of their own (2^32 would even pass for a ping): the stream is broken.
                var low = unchecked((int)wireCount);
                throw BrokenStream(reader, connection, 0, low < 0 ? low : wireCount);
            }

            var count = (int)wireCount;
            if (count == 0)
            {
                lock (_linkLock)
                {
                    WriteFrame(connection, _pongResponse);
                }

                _host.Write(LogSeverity.Log, "QuillmarkBridge. HandleResponse. Ping-Pong");
                return;
            }

            var text = ReceiveResponseData(reader, connection, count);

            // A frame read whole just as the link was closed belongs to requests that were aborted already.
            if (reader.StopRequested)
            {
                return;
            }

            _host.OnFrame(connection, text);
        }
        catch (Exception exception) when (!reader.StopRequested)
        {
            _host.Write(LogSeverity.Warning, "QuillmarkBridge. HandleResponse failed. " + Describe(exception));
        }
    }

    /// <summary>The frame's count: 8 bytes, signed 64-bit little-endian.</summary>
    private long ReceiveMessageLength(LinkReader reader, LinkConnection connection) =>
        ReceiveData(reader, connection, 8, static (buffer, start, _) => BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(start)));

    /// <summary>The frame's text as UTF-16LE bytes in the read thread's buffer, valid until its next receive.</summary>
    private ArraySegment<byte> ReceiveResponseData(LinkReader reader, LinkConnection connection, int length) =>
        ReceiveData(reader, connection, length, static (buffer, start, count) => new ArraySegment<byte>(buffer, start, count));

    /// <summary>
    /// Makes the next <paramref name="length"/> bytes of the connection's stream ready in the read thread's buffer and
    /// decodes them. A receive takes every byte that is waiting (up to the room in the buffer), so the header and
    /// text of a frame, and often the start of the next, come in one receive; what arrived beyond this frame stays
    /// kept for the next one.
    /// </summary>
    private T ReceiveData<T>(LinkReader reader, LinkConnection connection, int length, Func<byte[], int, int, T> decode)
    {
        if (!ReferenceEquals(reader.BufferedFor, connection))
        {
            // Bytes left over from an earlier connection belong to a stream that is gone.
            reader.Keep(connection, 0, 0);
        }

        var socket = connection.Socket;
        var buffer = reader.Buffer;
        var start = reader.BufferedStart;
        var end = reader.BufferedEnd;
        try
        {
            if (end - start < length && buffer.Length - start < length)
            {
                // The frame does not fit behind the bytes already handled: move what has arrived of it to the front.
                buffer.AsSpan(start, end - start).CopyTo(buffer);
                end -= start;
                start = 0;
            }

            while (end - start < length)
            {
                if (end == buffer.Length)
                {
                    // Only a frame longer than the buffer gets here, and it starts at the front. The buffer grows with
                    // the bytes that really arrived, up to exactly the frame's length, so a count that claims far more
                    // than the peer sends costs at most a few times what was sent; steps of many times the bytes that
                    // arrived keep the copies of a large frame few.
                    var grown = new byte[(int)Math.Min(length, Math.Max((long)buffer.Length * 2, (long)end * GrowthPerArrivedByte))];
                    buffer.AsSpan(0, end).CopyTo(grown);
                    reader.Buffer = buffer = grown;
                }

                // Once the socket is readable, a receive takes what has arrived without waiting: the bytes waiting, or
                // none when the peer has closed its side.
                WaitUntilReadable(reader, socket);
                var received = socket.Receive(buffer, end, buffer.Length - end, SocketFlags.None);
                if (received == 0)
                {
                    break;
                }

                end += received;
            }
        }
        catch (Exception) when (!reader.StopRequested)
        {
            // A read that stops inside a frame for any reason (a buffer that cannot be had, a failed receive) leaves
            // the stream where no frame starts: what follows would be read as frames of their own. Only a new
            // connection is back in step.
            reader.DropBuffered();
            Break(connection);
            throw;
        }

        if (end - start < length)
        {
            throw BrokenStream(reader, connection, end - start, length);
        }

        reader.Keep(connection, start + length, end);
        return decode(buffer, start, length);
    }

    /// <summary>Breaks the connection of a frame of wrong size and returns the failure to raise.</summary>
    private InvalidDataException BrokenStream(LinkReader reader, LinkConnection connection, int received, long expected)
    {
        reader.DropBuffered();
        Break(connection);
        return new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "QuillmarkBridge:ReceiveData wrong size {0}, but expected {1}", received, expected));
    }

    /// <summary>
    /// Waits until the socket is readable: bytes have arrived, or the peer closed the connection, or it was broken
    /// (which a stop does to the connection it ends). An idle link wakes once per socket time-out.
    /// </summary>
    private static void WaitUntilReadable(LinkReader reader, Socket socket)
    {
        do
        {
            reader.ThrowIfStopRequested();
        }
        while (!socket.Poll(WaitMicroseconds, SelectMode.SelectRead));
    }
}
