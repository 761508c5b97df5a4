using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quillmark.Services.Launcher;

/// <summary>
/// A stand-in of the desktop launcher: a TCP listener on 127.0.0.1 that serves one connection at a time with the
/// launcher link's frames (an 8-byte little-endian signed byte count, then UTF-16LE JSON text; count 0 is a ping),
/// checks each request's signature, answers requests from its table and can be scripted to misbehave.
/// </summary>
/// <remarks>
/// Its framing and JSON are written here on purpose, apart from the bridge's, so that it checks the bridge rather
/// than agreeing with it. Every public member is safe from any thread; frames it writes never interleave.
/// </remarks>
public sealed class LauncherPeer : IDisposable
{
    private static readonly byte[] _ping = new byte[8];
    private readonly LauncherPeerOptions _options;
    private readonly string _expectedSignature;
    private readonly ConcurrentDictionary<string, Func<LauncherRequest, string?>> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<LauncherRequest> _requests = new();
    private readonly object _writeGate = new();
    private readonly object _listenGate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _acceptThread;
    private readonly Timer? _pingTimer;
    private TcpListener? _listener;
    private Socket? _client;
    private int _connections;
    private int _pongs;
    private int _pingsSent;

    /// <summary>Starts listening on 127.0.0.1.</summary>
    public LauncherPeer(LauncherPeerOptions? options = null)
    {
        _options = options ?? new LauncherPeerOptions();
        _expectedSignature = ComputeSignature(_options.GameId, _options.Salt, _options.PrivateKey);
        _listener = Listen(_options.Address, _options.Port);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "Launcher peer accept" };
        _acceptThread.Start();
        if (_options.PingInterval is { } interval)
        {
            _pingTimer = new Timer(_ => TrySendPing(), null, interval, interval);
        }
    }

    /// <summary>Raised on the peer's thread for every request frame, after it was recorded and before it is answered.</summary>
    public event Action<LauncherRequest>? RequestReceived;

    /// <summary>The port listened on.</summary>
    public int Port { get; }

    /// <summary>The address to pass the game: the listening address (such as "127.0.0.1" or "::1"), ':' and the port.</summary>
    public string SocketAddress => _options.Address + ":" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The salt passed to the game.</summary>
    public string Salt => _options.Salt;

    /// <summary>The number of connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Whether a game is connected now.</summary>
    public bool HasClient => Volatile.Read(ref _client) is not null;

    /// <summary>The number of pongs (frames of count 0) received.</summary>
    public int Pongs => Volatile.Read(ref _pongs);

    /// <summary>The number of pings sent.</summary>
    public int PingsSent => Volatile.Read(ref _pingsSent);

    /// <summary>Every request received so far, in order.</summary>
    public IReadOnlyList<LauncherRequest> Requests => [.. _requests];

    /// <summary>When set, requests are recorded but never answered.</summary>
    public bool Silent { get; set; }

    /// <summary>When above 0, every frame the peer writes is sent in pieces of this many bytes.</summary>
    public int SplitSize { get; set; }

    /// <summary>
    /// Sets the answer to a method: a function of the request that returns the JSON text of the reply's "s", or
    /// null for no reply. Methods without an answer get no reply.
    /// </summary>
    public void Answer(string method, Func<LauncherRequest, string?> answer)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(answer);
        _answers[method] = answer;
    }

    /// <summary>The method names that expect no reply: the launcher records them and answers nothing.</summary>
    public static IReadOnlyList<string> NotificationMethods { get; } =
        ["schedule_notification", "schedule_notifications", "cancel_notification", "clear_notifications"];

    /// <summary>The records the launcher's methods are answered with (see <see cref="ServeLauncherMethods"/>).</summary>
    public LauncherReplies Replies { get; } = new();

    /// <summary>The notification requests received so far, in order.</summary>
    public IReadOnlyList<LauncherRequest> Notifications => [.. _requests.Where(r => NotificationMethods.Contains(r.Method))];

    /// <summary>
    /// Answers the seven launcher methods that expect a reply from <see cref="Replies"/>; the four notification
    /// methods are recorded and get no reply.
    /// </summary>
    public LauncherPeer ServeLauncherMethods()
    {
        Answer("get_user_game_info", _ => Replies.UserGameInfo);
        Answer("get_prices", _ => Replies.Prices);
        Answer("checkout", _ => Replies.Checkout);
        Answer("user_signin_complete", _ => Replies.UserSignInComplete);
        Answer("user_interaction", _ => Replies.UserInteraction);
        Answer("open_invitation_window", _ => Replies.OpenInvitationWindow);
        Answer("open_security_settings", _ => Replies.OpenSecuritySettings);
        return this;
    }

    /// <summary>
    /// The arguments with which the launcher starts the game: "-socketAddress:", "-salt:", "-locale:", "-logFile:"
    /// and "-resources-folder=".
    /// </summary>
    public IReadOnlyList<string> GameArguments(string locale = "en", string logFile = "game.log", string resourcesFolder = "resources") =>
    [
        "-socketAddress:" + SocketAddress,
        "-salt:" + Salt,
        "-locale:" + locale,
        "-logFile:" + logFile,
        "-resources-folder=" + resourcesFolder,
    ];

    /// <summary>Starts the game's executable with the launcher's arguments, as the launcher does.</summary>
    public Process StartGame(string executablePath, string locale = "en", string logFile = "game.log", string resourcesFolder = "resources")
    {
        ArgumentException.ThrowIfNullOrEmpty(executablePath);
        var start = new ProcessStartInfo(executablePath) { UseShellExecute = false };
        foreach (var argument in GameArguments(locale, logFile, resourcesFolder))
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The game could not be started: " + executablePath);
    }

    /// <summary>Removes the answer of a method.</summary>
    public void RemoveAnswer(string method) => _answers.TryRemove(method, out _);

    /// <summary>The requests of one method received so far.</summary>
    public IReadOnlyList<LauncherRequest> RequestsOf(string method) => [.. _requests.Where(r => r.Method == method)];

    /// <summary>Stops accepting connections (new ones are refused) or starts again on the same port.</summary>
    public void RefuseConnections(bool refuse)
    {
        lock (_listenGate)
        {
            if (refuse && _listener is not null)
            {
                _listener.Stop();
                _listener = null;
            }
            else if (!refuse && _listener is null)
            {
                _listener = Listen(_options.Address, Port);
                Monitor.PulseAll(_listenGate);
            }
        }
    }

    /// <summary>Sends a ping on the open connection.</summary>
    public void SendPing()
    {
        SendRaw(_ping);
        Interlocked.Increment(ref _pingsSent);
    }

    /// <summary>Sends a frame of a text, whatever it holds.</summary>
    public void SendFrame(string text) => SendRaw(Frame(text));

    /// <summary>Sends a reply envelope {"method", "s"} with the given JSON text as "s".</summary>
    public void SendReply(string method, string sJson) => SendFrame(Envelope(method, sJson));

    /// <summary>Sends a count of its own choosing with the given bytes after it.</summary>
    public void SendCount(long count, ReadOnlySpan<byte> following = default)
    {
        var bytes = new byte[8 + following.Length];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, count);
        following.CopyTo(bytes.AsSpan(8));
        SendRaw(bytes);
    }

    /// <summary>Writes raw bytes to the open connection (in pieces when <see cref="SplitSize"/> is set).</summary>
    public void SendRaw(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var client = Volatile.Read(ref _client) ?? throw new InvalidOperationException("No game is connected to the launcher peer.");
        SendRaw(client, bytes);
    }

    private void SendRaw(Socket client, byte[] bytes)
    {
        lock (_writeGate)
        {
            var piece = SplitSize > 0 ? SplitSize : bytes.Length;
            for (var offset = 0; offset < bytes.Length; offset += piece)
            {
                client.Send(bytes, offset, Math.Min(piece, bytes.Length - offset), SocketFlags.None);
                if (SplitSize > 0)
                {
                    // Give each piece its own trip so that the reader really sees a frame arrive in parts.
                    Thread.Sleep(1);
                }
            }
        }
    }

    /// <summary>Sends the first <paramref name="bytesToSend"/> bytes of a frame of the text, then closes the connection.</summary>
    public void SendTruncatedFrameAndClose(string text, int bytesToSend)
    {
        var frame = Frame(text);
        SendRaw(frame[..Math.Min(bytesToSend, frame.Length)]);
        CloseConnection();
    }

    /// <summary>Closes the open connection, if any.</summary>
    public void CloseConnection()
    {
        var client = Interlocked.Exchange(ref _client, null);
        if (client is null)
        {
            return;
        }

        try
        {
            client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Already gone: the game hung up, or the serving thread closed the socket as its connection ended.
        }

        client.Close();
    }

    /// <summary>Waits until a condition holds or the time limit passes; returns whether it held.</summary>
    public static bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout)
            {
                return false;
            }

            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>The request signature the launcher expects: SHA-512 of "{gameId}_{salt}_\"{key}\"", lowercase hex.</summary>
    public static string ComputeSignature(int gameId, string salt, string privateKey)
    {
        var text = gameId.ToString(CultureInfo.InvariantCulture) + "_" + salt + "_\"" + privateKey + "\"";
        return Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The frame of a text.</summary>
    public static byte[] Frame(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var payload = Encoding.Unicode.GetBytes(text);
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt64LittleEndian(frame, payload.Length);
        payload.CopyTo(frame, 8);
        return frame;
    }

    /// <summary>A reply envelope text.</summary>
    public static string Envelope(string method, string sJson) => "{\"method\":" + JsonSerializer.Serialize(method) + ",\"s\":" + sJson + "}";

    /// <summary>Stops listening and closes the connection.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        _pingTimer?.Dispose();
        lock (_listenGate)
        {
            _listener?.Stop();
            _listener = null;
            Monitor.PulseAll(_listenGate);
        }

        CloseConnection();
        _acceptThread.Join(TimeSpan.FromSeconds(5));
    }

    private static TcpListener Listen(IPAddress address, int port)
    {
        var listener = new TcpListener(address, port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start(8);
        return listener;
    }

    private void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpListener? listener;
            lock (_listenGate)
            {
                while ((listener = _listener) is null && !_stop.IsCancellationRequested)
                {
                    Monitor.Wait(_listenGate, 50);
                }
            }

            if (listener is null)
            {
                return;
            }

            Socket client;
            try
            {
                client = listener.AcceptSocket();
            }
            catch (Exception exception) when (exception is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                continue;
            }

            client.NoDelay = true;
            var number = Interlocked.Increment(ref _connections);
            Volatile.Write(ref _client, client);
            Serve(client, number);
            Interlocked.CompareExchange(ref _client, null, client);
            client.Close();
        }
    }

    private void Serve(Socket client, int connection)
    {
        var header = new byte[8];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                if (!ReceiveExactly(client, header))
                {
                    return;
                }

                var count = BinaryPrimitives.ReadInt64LittleEndian(header);
                if (count == 0)
                {
                    Interlocked.Increment(ref _pongs);
                    continue;
                }

                if (count < 0 || count > 64 * 1024 * 1024)
                {
                    return;
                }

                var payload = new byte[count];
                if (!ReceiveExactly(client, payload))
                {
                    return;
                }

                Handle(client, Encoding.Unicode.GetString(payload), connection);
            }
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException or IOException)
        {
            // The game or the test closed the connection.
        }
        catch (Exception)
        {
            // A test's answer or subscriber failed: drop this connection, keep the peer serving.
        }
    }

    private static bool ReceiveExactly(Socket client, byte[] buffer)
    {
        var offset = 0;
        while (offset < buffer.Length)
        {
            var received = client.Receive(buffer, offset, buffer.Length - offset, SocketFlags.None);
            if (received == 0)
            {
                return false;
            }

            offset += received;
        }

        return true;
    }

    private void Handle(Socket client, string text, int connection)
    {
        string method = string.Empty, signature = string.Empty, data = string.Empty;
        try
        {
            // A key given twice makes the frame malformed: recorded, never answered.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
            var root = document.RootElement;

            // JSON that is not an object (an array, a text) is a frame that is not a request, as malformed JSON is,
            // not a fault that drops the connection.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("The frame is not a JSON object.");
            }

            if (root.TryGetProperty("method", out var m) && m.ValueKind == JsonValueKind.String)
            {
                method = m.GetString()!;
            }

            if (root.TryGetProperty("signature", out var s) && s.ValueKind == JsonValueKind.String)
            {
                signature = s.GetString()!;
            }

            if (root.TryGetProperty("data", out var d))
            {
                data = d.GetRawText();
            }
        }
        catch (JsonException)
        {
            // Recorded as a request without method; never answered.
        }

        var valid = string.Equals(signature, _expectedSignature, StringComparison.Ordinal);
        var request = new LauncherRequest(method, signature, valid, data, text, connection);
        _requests.Enqueue(request);
        RequestReceived?.Invoke(request);

        if (Silent || (!valid && !_options.AnswerInvalidSignatures) || !_answers.TryGetValue(method, out var answer))
        {
            return;
        }

        var reply = answer(request);
        if (reply is not null)
        {
            // Answered on the connection the request came on, even if a test has closed it meanwhile.
            SendRaw(client, Frame(Envelope(method, reply)));
        }
    }

    private void TrySendPing()
    {
        try
        {
            if (HasClient)
            {
                SendPing();
            }
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The connection went away between the test and the write.
        }
    }
}
