using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Quillmark.Desktop.Constants;
using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Entities;

// The transport half of the bridge: a TCP link to the launcher carrying frames of an 8-byte little-endian signed
// byte count followed by that many bytes of UTF-16LE text (no byte-order mark). A frame of count 0 is a ping and is
// answered with a frame of count 0. One read thread reads frames, answers pings, hands replies to the dispatch and
// reconnects, at most once per ReconnectDelaySeconds, when the link is lost.
public sealed partial class DesktopSDK
{
    internal const int ReconnectDelaySeconds = 30;
    internal const int SocketTimeout = 500;
    internal const int SocketSendRetries = 3;

    // How long one wait for incoming bytes may last before the stop request is looked at again. The poll wakes as
    // soon as bytes arrive, so this bounds the reaction to a stop, not the latency of a frame.
    private const int PollMicroseconds = 50_000;

    // For this long after the link last moved a frame, the read thread watches the available byte count itself
    // instead of sleeping in the poll: a reply follows its request within tens of microseconds, and a thread that
    // is already awake saves the wake-up of a sleeping one on every round trip. Bounded, so an idle link costs
    // nothing.
    private static readonly long _watchTicks = Stopwatch.Frequency / 5_000;

    // How far the receive buffer may grow beyond the bytes of a frame that have arrived.
    private const int GrowthPerArrivedByte = 16;

    private static readonly TimeSpan _reconnectDelay = TimeSpan.FromSeconds(ReconnectDelaySeconds);

    private readonly Lock _linkLock = new();
    private readonly byte[] _pongResponse = new byte[8];
    private byte[] _messageBuffer = new byte[256];

    // The bytes of _messageBuffer from _bufferedStart to _bufferedEnd arrived on _bufferedSocket after the last frame
    // read: the start of the next. Read thread only.
    private Socket? _bufferedSocket;
    private int _bufferedStart;
    private int _bufferedEnd;
    private volatile Socket? _socket;
    private volatile Receiver? _readThread;
    private long _nextReconnectTicks;
    private long _lastFrameTimestamp;
    private volatile bool _writing;

    /// <summary>True when a socket to the launcher exists and reports itself connected.</summary>
    public bool Connected => _socket is { Connected: true };

    /// <summary>True when the link's read thread exists and is alive.</summary>
    public bool HasReceiver => _readThread is { } receiver && receiver.IsAlive;

    /// <summary>True when the link is connected and its read thread runs.</summary>
    public bool Ready => Connected && HasReceiver;

    /// <summary>The size of the receive buffer (it grows to the largest frame and never shrinks).</summary>
    internal int ReceiveBufferSize => _messageBuffer.Length;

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

    /// <summary>The launcher's end point from "-socketAddress" (address, ':' and port, split at the last ':').</summary>
    internal static IPEndPoint CommandLineArgsEndPoint(IReadOnlyList<string> args)
    {
        var value = CommandLineArgValue(args, CommandLineArguments.EndPointArgName, ':', null);
        if (string.IsNullOrEmpty(value))
        {
            throw new InvalidOperationException("QuillmarkBridge end point is not defined");
        }

        var split = value.LastIndexOf(':');
        if (split < 0)
        {
            // No full stop of its own: the log line that reports the failure closes the message with one.
            throw new FormatException("QuillmarkBridge end point '" + value + "' has no port");
        }

        var address = IPAddress.Parse(value.AsSpan(0, split));
        var port = int.Parse(value.AsSpan(split + 1), NumberStyles.None, CultureInfo.InvariantCulture);
        return new IPEndPoint(address, port);
    }

    private DateTimeOffset NextReconnect
    {
        get => new(Interlocked.Read(ref _nextReconnectTicks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref _nextReconnectTicks, value.UtcTicks);
    }

    /// <summary>Makes the link ready: connects when not connected and starts the read thread when none runs.</summary>
    private void Launch()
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
            Write(LogSeverity.Warning, "QuillmarkBridge. Connect failed. " + Describe(failure));
        }
    }

    /// <summary>Opens a new connection to the launcher, aborting every pending reply first.</summary>
    private void Connect()
    {
        var endPoint = CommandLineArgsEndPoint(_environment.GetCommandLineArgs());
        lock (_linkLock)
        {
            // Every attempt moves the next one of the read thread out, whether or not this one succeeds.
            NextReconnect = _clock.GetUtcNow() + _reconnectDelay;
            CloseSocket(_socket);
            CancelAllHandlers();

            var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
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

            // A handler aborted above may have sent a request of its own, which connected on this very thread:
            // that connection is superseded by this one and must not stay open beside it.
            CloseSocket(_socket);
            _socket = socket;

            // A read thread waiting out its reconnection spacing resumes reading on this connection.
            _readThread?.Wake();
        }

        Write(LogSeverity.Log, "QuillmarkBridge. Connect {0}", endPoint, null);
    }

    private void LaunchReceiver()
    {
        var receiver = new Receiver();
        var thread = new Thread(ReadLoop)
        {
            IsBackground = true,
            Name = "QuillmarkBridge read",
        };
        receiver.Thread = thread;
        _readThread = receiver;
        thread.Start(receiver);
    }

    private void ReadLoop(object? state)
    {
        var receiver = (Receiver)state!;
        while (!receiver.StopRequested)
        {
            try
            {
                if (Connected)
                {
                    HandleResponse(receiver);
                }
                else
                {
                    Reconnect(receiver);
                }
            }
            catch (Exception)
            {
                // Whatever escapes a step (a log receiver or a reply handler that throws) must not end the read
                // thread, nor the process with it.
            }
        }

        receiver.Close();
        try
        {
            Write(LogSeverity.Log, "QuillmarkBridge. ReadLoop stop");
        }
        catch (Exception)
        {
            // The thread ends either way.
        }
    }

    private void Reconnect(Receiver receiver)
    {
        while (true)
        {
            if (receiver.StopRequested || Connected)
            {
                return;
            }

            var wait = NextReconnect - _clock.GetUtcNow();
            if (wait <= TimeSpan.Zero)
            {
                break;
            }

            using var timer = _clock.CreateTimer(static state => ((Receiver)state!).Wake(), receiver, wait, Timeout.InfiniteTimeSpan);

            // The clock may have moved on between reading it and arming the timer.
            if (NextReconnect <= _clock.GetUtcNow())
            {
                break;
            }

            receiver.WaitForWake();
        }

        Exception? failure = null;
        lock (_linkLock)
        {
            // A request may have connected while this thread waited.
            if (receiver.StopRequested || Connected)
            {
                return;
            }

            try
            {
                Connect();
            }
            catch (Exception exception)
            {
                failure = exception;

                // An attempt that failed before it got an end point moved nothing: keep the spacing anyway, so that
                // a broken command line does not turn this loop into a busy one.
                var now = _clock.GetUtcNow();
                if (NextReconnect <= now)
                {
                    NextReconnect = now + _reconnectDelay;
                }
            }
        }

        if (failure is not null)
        {
            Write(LogSeverity.Error, "QuillmarkBridge. Reconnect failed. " + Describe(failure));
        }
    }

    private void HandleResponse(Receiver receiver)
    {
        var socket = _socket;
        if (socket is null || receiver.StopRequested)
        {
            return;
        }

        try
        {
            // The bytes known to be waiting on the socket after the header's receive: the text's needs no second look.
            var known = 0;
            var wireCount = ReceiveData(socket, receiver, 8, ref known, static (buffer, start, _) => BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(start)));
            if (wireCount is < 0 or > int.MaxValue)
            {
                // Only the low 32 bits would be read as the length, so a count beyond them would take the bytes that
                // follow for frames of their own (2^32 would even pass for a ping): the stream is broken.
                var low = unchecked((int)wireCount);
                throw BrokenStream(socket, 0, low < 0 ? low : wireCount);
            }

            var count = (int)wireCount;
            if (count == 0)
            {
                lock (_linkLock)
                {
                    WriteFrame(socket, _pongResponse);
                }

                Write(LogSeverity.Log, "QuillmarkBridge. HandleResponse. Ping-Pong");
                return;
            }

            var text = ReceiveData(socket, receiver, count, ref known, static (buffer, start, length) => new ArraySegment<byte>(buffer, start, length));

            // A reply read whole just as the bridge was torn down belongs to a request that was aborted already.
            if (receiver.StopRequested)
            {
                return;
            }

            ProcessMessage(text);
            Volatile.Write(ref _lastFrameTimestamp, Stopwatch.GetTimestamp());
        }
        catch (Exception exception) when (!receiver.StopRequested)
        {
            Write(LogSeverity.Warning, "QuillmarkBridge. HandleResponse failed. " + Describe(exception));
        }
    }

    /// <summary>
    /// Makes the next <paramref name="length"/> bytes of the stream ready in the receive buffer and decodes them.
    /// A receive takes every byte known to be waiting that fits the buffer, so a frame's header and text (and the start
    /// of the frames behind it) come in one call; what lies beyond this frame stays buffered for the next one.
    /// <paramref name="known"/> carries the number of bytes known to be waiting on the socket from one call to the
    /// next, so that bytes already reported are taken without asking the socket again.
    /// </summary>
    private T ReceiveData<T>(Socket socket, Receiver receiver, int length, ref int known, Func<byte[], int, int, T> decode)
    {
        if (!ReferenceEquals(_bufferedSocket, socket))
        {
            // Bytes left over from an earlier connection belong to a stream that is gone.
            _bufferedSocket = socket;
            _bufferedStart = _bufferedEnd = 0;
        }

        var buffer = _messageBuffer;
        var start = _bufferedStart;
        var end = _bufferedEnd;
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
                var available = known > 0 ? known : WaitForBytes(socket, receiver);
                if (available == 0)
                {
                    break;
                }

                var missing = length - (end - start);
                if (buffer.Length - end < Math.Min(available, missing))
                {
                    // Only a frame longer than the buffer gets here, and it starts at the front. The buffer grows with the
                    // bytes that really arrive, up to exactly the frame's length, so a count that claims far more than
                    // the peer sends costs at most a few times what was sent; steps of many times the bytes that
                    // arrived keep the copies of a large frame few.
                    var arrived = (long)end + Math.Min(available, missing);
                    var grown = new byte[(int)Math.Min(length, Math.Max((long)buffer.Length * 2, arrived * GrowthPerArrivedByte))];
                    buffer.AsSpan(0, end).CopyTo(grown);
                    _messageBuffer = buffer = grown;
                }

                var received = socket.Receive(buffer, end, Math.Min(available, buffer.Length - end), SocketFlags.None);
                if (received == 0)
                {
                    break;
                }

                known = available - received;
                end += received;
            }
        }
        catch (Exception) when (!receiver.StopRequested)
        {
            // A read that stops inside a frame for any reason (a buffer that cannot be had, a failed receive) leaves
            // the stream where no frame starts: what follows would be read as frames of their own. Only a new
            // connection is back in step.
            DropBuffered();
            lock (_linkLock)
            {
                CloseSocket(socket);
            }

            throw;
        }

        if (end - start < length)
        {
            throw BrokenStream(socket, end - start, length);
        }

        if (start + length == end)
        {
            _bufferedStart = _bufferedEnd = 0;
        }
        else
        {
            _bufferedStart = start + length;
            _bufferedEnd = end;
        }

        return decode(buffer, start, length);
    }

    private void DropBuffered()
    {
        _bufferedSocket = null;
        _bufferedStart = _bufferedEnd = 0;
    }

    /// <summary>Disconnects the socket of a frame of wrong size and returns the failure to raise.</summary>
    private InvalidDataException BrokenStream(Socket socket, int received, long expected)
    {
        DropBuffered();
        lock (_linkLock)
        {
            CloseSocket(socket);
        }

        return new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "QuillmarkBridge:ReceiveData wrong size {0}, but expected {1}", received, expected));
    }

    /// <summary>
    /// Waits until the socket has bytes to read and returns their number, or 0 when the peer closed the connection.
    /// Each wait lasts at most one poll interval, so a stop request is seen promptly.
    /// </summary>
    private int WaitForBytes(Socket socket, Receiver receiver)
    {
        while (true)
        {
            var watchUntil = Volatile.Read(ref _lastFrameTimestamp) + _watchTicks;
            if (Stopwatch.GetTimestamp() < watchUntil)
            {
                // The count itself, one system call for both the look and the answer; none while a frame is being
                // written, as a look at the same socket slows the write down several times over (asking for the count
                // takes the socket's lock, which the sender needs as well). A count of 0 may also mean that the peer
                // closed its side: the wait below tells that apart once the watch is over.
                var spinner = default(SpinWait);
                do
                {
                    receiver.ThrowIfStopRequested();
                    if (_writing)
                    {
                        // On loopback the reply is often in the socket by the time the request's write returns: look
                        // the moment it does, not after a grown back-off.
                        spinner = default;
                        Thread.SpinWait(8);
                        continue;
                    }

                    if (socket.Available is > 0 and var available)
                    {
                        return available;
                    }

                    spinner.SpinOnce(sleep1Threshold: -1);
                }
                while (Stopwatch.GetTimestamp() < Volatile.Read(ref _lastFrameTimestamp) + _watchTicks);
            }

            receiver.ThrowIfStopRequested();
            if (receiver.Bell is not { } bell)
            {
                // The poll returns at once when bytes are waiting already; readable with nothing to read means that
                // the peer closed its side.
                if (socket.Poll(PollMicroseconds, SelectMode.SelectRead))
                {
                    return socket.Available;
                }

                continue;
            }

            receiver.EnterSleep();
            try
            {
                // A frame written after the watch above ended, but before this thread said that it sleeps, rang no
                // bell: its watch starts now.
                if (Stopwatch.GetTimestamp() < Volatile.Read(ref _lastFrameTimestamp) + _watchTicks)
                {
                    continue;
                }

                // Bytes on the link, or a request just written (the bell): a sleeping thread then wakes while the
                // launcher works on the request, not only once its reply has come, and watches for the reply.
                if (bell.Wait(socket, PollMicroseconds))
                {
                    return socket.Available;
                }
            }
            finally
            {
                receiver.LeaveSleep();
            }
        }
    }

    /// <summary>
    /// Writes a whole frame with up to four attempts; a frame that fails them all is dropped. A failed attempt closes
    /// the socket, so the attempts after it fail at once and the next request connects anew.
    /// </summary>
    private void SendWithRetries(byte[] frame)
    {
        for (var attempt = 0; attempt <= SocketSendRetries; attempt++)
        {
            string failure;
            lock (_linkLock)
            {
                try
                {
                    var socket = _socket;

                    // A closed socket is refused here rather than by the socket layer, whose failure for a disposed
                    // socket tells nothing more and spans two lines.
                    if (socket is not { Connected: true })
                    {
                        throw new SocketException((int)SocketError.NotConnected);
                    }

                    WriteFrame(socket, frame);

                    // A full fence between the time written here and the read thread's sleep flag read next (the read
                    // thread sets its flag before it reads the time): either it sees this frame's time, or this thread
                    // sees it asleep and rings.
                    Interlocked.Exchange(ref _lastFrameTimestamp, Stopwatch.GetTimestamp());
                    _readThread?.Ring();
                    return;
                }
                catch (Exception exception)
                {
                    failure = exception.Message;
                }
            }

            Write(LogSeverity.Log, "QuillmarkBridge. SendWithRetries; Message: " + OneLine(failure));
        }
    }

    /// <summary>
    /// Writes one whole frame (the caller holds the link lock). When the write fails the socket is closed before the
    /// failure goes on: part of the frame may be on the wire, and a socket whose send timed out still reports itself
    /// connected, so any later frame on it would be read by the launcher as the rest of this one.
    /// </summary>
    private void WriteFrame(Socket socket, byte[] frame)
    {
        _writing = true;
        try
        {
            var sent = 0;
            while (sent < frame.Length)
            {
                sent += socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            }
        }
        catch
        {
            CloseSocket(socket);
            throw;
        }
        finally
        {
            _writing = false;
        }
    }

    /// <summary>Disconnects and closes a socket; one that is already closed counts as done.</summary>
    private static void CloseSocket(Socket? socket)
    {
        if (socket is null)
        {
            return;
        }

        try
        {
            if (socket.Connected)
            {
                socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Already disconnected.
        }

        socket.Close();
    }

    /// <summary>
    /// The read thread with its stop request, the signal that ends its reconnection wait, and the bell that a writer
    /// rings to wake it from its wait for bytes.
    /// </summary>
    private sealed class Receiver
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly object _gate = new();
        private bool _woken;
        private int _sleeping;

        public Thread? Thread { get; set; }

        public bool IsAlive => Thread is { IsAlive: true };

        public bool StopRequested => _stop.IsCancellationRequested;

        /// <summary>The bell, or null where none could be made (the thread then waits on the link alone).</summary>
        public Doorbell? Bell { get; } = Doorbell.TryCreate();

        public void ThrowIfStopRequested() => _stop.Token.ThrowIfCancellationRequested();

        public void Stop()
        {
            _stop.Cancel();
            Wake();
            Bell?.Ring();
        }

        public void Wake()
        {
            lock (_gate)
            {
                _woken = true;
                Monitor.PulseAll(_gate);
            }
        }

        public void WaitForWake()
        {
            lock (_gate)
            {
                while (!_woken && !StopRequested)
                {
                    Monitor.Wait(_gate);
                }

                _woken = false;
            }
        }

        /// <summary>Says that the thread is about to wait for bytes; a full fence, before it reads the time.</summary>
        public void EnterSleep() => Interlocked.Exchange(ref _sleeping, 1);

        public void LeaveSleep() => Volatile.Write(ref _sleeping, 0);

        /// <summary>Wakes the thread if it waits for bytes.</summary>
        public void Ring()
        {
            if (Volatile.Read(ref _sleeping) != 0)
            {
                Bell?.Ring();
            }
        }

        /// <summary>Closes the bell; the thread has ended.</summary>
        public void Close() => Bell?.Dispose();
    }

    /// <summary>
    /// A datagram socket on the loopback address connected to itself: a byte sent to it makes it readable, so that a
    /// wait on it and the link together ends as soon as either has something.
    /// </summary>
    internal sealed class Doorbell : IDisposable
    {
        private readonly Socket _socket;
        private readonly List<Socket> _ready = new(2);
        private readonly byte[] _ring = new byte[1];
        private readonly byte[] _drained = new byte[16];

        private Doorbell(Socket socket)
        {
            _socket = socket;
        }

        public static Doorbell? TryCreate()
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                socket.Connect(socket.LocalEndPoint!);

                // A ring never waits: when rings pile up unread, one more adds nothing.
                socket.Blocking = false;
                return new Doorbell(socket);
            }
            catch (SocketException)
            {
                socket.Dispose();
                return null;
            }
        }

        public void Ring()
        {
            try
            {
                _socket.Send(_ring, SocketFlags.None);
            }
            catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
            {
                // A bell that is full or closed: the thread wakes at its next poll interval either way.
            }
        }

        /// <summary>
        /// Waits until the link has something to read (true), or the bell rang or the time passed (false). Read
        /// thread only.
        /// </summary>
        public bool Wait(Socket link, int microseconds)
        {
            _ready.Clear();
            _ready.Add(link);
            _ready.Add(_socket);
            Socket.Select(_ready, null, null, microseconds);
            if (_ready.Contains(link))
            {
                return true;
            }

            if (_ready.Count > 0)
            {
                try
                {
                    while (_socket.Available > 0)
                    {
                        _socket.Receive(_drained, SocketFlags.None);
                    }
                }
                catch (SocketException)
                {
                    // Nothing left to take.
                }
            }

            return false;
        }

        public void Dispose() => _socket.Dispose();
    }
}
