using System.Text;
using Quillmark.Desktop.Entities;
using Quillmark.Desktop.Tests.Support;
using Quillmark.Services.Launcher;

namespace Quillmark.Desktop.Tests;

public sealed class LinkTests : BridgeTest
{
    private const string Probe = "probe";

    private RecordingHandler<ProbeOutput> Send(string method = Probe, string text = "hello")
    {
        var handler = new RecordingHandler<ProbeOutput>();
        Bridge.SendRequest(method, new ProbeInput { portalGameId = GameId, text = text }, handler);
        return handler;
    }

    private static string? Value(RecordingHandler<ProbeOutput> handler) => ((ProbeOutput?)handler.Single("OnOk").Data)?.value;

    private void StartAndInitialize(LauncherPeerOptions? options = null)
    {
        StartPeer(options);
        Bridge.Initialize(GameId, PrivateKey);
    }

    [Fact]
    public void Initialize_opens_nothing_and_the_first_request_connects_and_starts_the_read_thread()
    {
        StartAndInitialize();
        Assert.False(Bridge.Connected);
        Assert.Equal(0, Peer.Connections);

        var handler = Send();

        Assert.True(Bridge.Ready);
        Eventually(() => Peer.Requests.Count == 1, "the request at the peer");
        var request = Peer.Requests[0];
        Assert.Equal(Probe, request.Method);
        Assert.True(request.SignatureValid);
        Assert.Equal("{\"portalGameId\":4242,\"text\":\"hello\"}", request.Data);
        Assert.StartsWith("{\"method\":\"probe\",\"signature\":\"", request.Text, StringComparison.Ordinal);
        Assert.True(HasLine(LogSeverity.Log, "QuillmarkBridge. Connect " + Peer.SocketAddress));
        Assert.True(HasLine(LogSeverity.Log, "QuillmarkBridge. Send request: method: probe; data: " + typeof(ProbeInput).FullName));
        Assert.Empty(handler.Calls);
    }

    [Fact]
    public void A_reply_reaches_on_ok_on_the_read_thread()
    {
        StartAndInitialize();
        Peer.Answer(Probe, r => "{\"value\":\"pong\",\"number\":7}");

        var handler = Send();

        Eventually(() => handler.Has("OnOk"), "OnOk");
        var call = handler.Single("OnOk");
        Assert.Equal("QuillmarkBridge read", call.ThreadName);
        Assert.Equal("pong", handler.LastData!.value);
        Assert.Equal(7, handler.LastData.number);
        Assert.Equal(0, Bridge.PendingCount);
    }

    [Fact]
    public void A_ping_is_answered_with_eight_zero_bytes_and_reaches_no_handler()
    {
        StartAndInitialize();
        var handler = Send();
        Eventually(() => Peer.HasClient, "the connection");

        Peer.SendPing();
        Peer.SendPing();

        Eventually(() => Peer.Pongs == 2, "two pongs");
        Eventually(() => CountLines(l => l.Text == "QuillmarkBridge. HandleResponse. Ping-Pong") == 2, "the ping-pong lines");
        Assert.Empty(handler.Calls);
        Assert.Equal(1, Bridge.PendingCount);
    }

    [Fact]
    public void Pings_sent_at_an_interval_are_all_answered()
    {
        StartAndInitialize(new LauncherPeerOptions { PingInterval = TimeSpan.FromMilliseconds(5) });
        Send();
        Eventually(() => Peer.Pongs >= 5, "five pongs");
        Assert.True(Bridge.Ready);
    }

    [Fact]
    public void The_receive_buffer_grows_to_exactly_the_largest_frame_and_is_reused()
    {
        StartAndInitialize();
        var first = Send();
        Eventually(() => Peer.HasClient, "the connection");
        Assert.Equal(256, Bridge.ReceiveBufferSize);

        Peer.SendFrame(Padded("{\"method\":\"probe\",\"s\":{\"value\":\"big\"}}", 150));
        Eventually(() => first.Has("OnOk"), "the 300-byte reply");
        Assert.Equal(300, Bridge.ReceiveBufferSize);

        var second = Send();
        Peer.SendFrame(Padded("{\"method\":\"probe\",\"s\":{\"value\":\"small\"}}", 50));
        Eventually(() => second.Has("OnOk"), "the 100-byte reply");
        Assert.Equal(300, Bridge.ReceiveBufferSize);
        Assert.Equal("small", second.LastData!.value);
    }

    [Fact]
    public void A_frame_that_arrives_in_small_pieces_is_read_whole()
    {
        StartAndInitialize();
        Peer.SplitSize = 3;
        Peer.Answer(Probe, r => "{\"value\":\"" + new string('x', 500) + "\"}");

        var handler = Send();

        Eventually(() => handler.Has("OnOk"), "the split reply");
        Assert.Equal(500, handler.LastData!.value!.Length);
    }

    public static TheoryData<string, int> SharedWrites => new()
    {
        { "in one write", 0 },
        { "in pieces of 5 bytes", 5 },
        { "in pieces of 13 bytes", 13 },
    };

    [Theory]
    [MemberData(nameof(SharedWrites))]
    public void Frames_that_share_writes_are_each_handled_once_in_order(string name, int splitSize)
    {
        StartAndInitialize();
        var first = Send("first");
        var second = Send("second");
        var third = Send("third");
        Eventually(() => Peer.HasClient, "the connection");

        // A small reply, a ping, a reply longer than the receive buffer and one more small reply, back to back: the
        // bytes of one frame arrive with the end of the one before.
        var longText = new string('y', 700);
        var stream = new MemoryStream();
        stream.Write(LauncherPeer.Frame(LauncherPeer.Envelope("first", "{\"value\":\"one\"}")));
        stream.Write(new byte[8]);
        stream.Write(LauncherPeer.Frame(LauncherPeer.Envelope("second", "{\"value\":\"" + longText + "\"}")));
        stream.Write(LauncherPeer.Frame(LauncherPeer.Envelope("third", "{\"value\":\"three\"}")));
        Peer.SplitSize = splitSize;
        Peer.SendRaw(stream.ToArray());

        Eventually(() => third.Has("OnOk"), "the last reply (" + name + ")");
        Assert.Equal("one", Value(first));
        Assert.Equal(longText, Value(second));
        Assert.Equal("three", Value(third));
        Eventually(() => Peer.Pongs == 1, "the pong");
        Assert.Equal(0, Bridge.PendingCount);
        Assert.DoesNotContain(Lines, l => l.Level == LogSeverity.Warning);
    }

    [Fact]
    public void The_start_of_a_frame_left_behind_by_a_lost_connection_is_not_read_on_the_next()
    {
        StartAndInitialize();
        var before = Send();
        Eventually(() => Peer.HasClient, "the connection");

        // A whole reply and the first 11 bytes of another arrive together, then the link is lost.
        var reply = LauncherPeer.Frame(LauncherPeer.Envelope(Probe, "{\"value\":\"before\"}"));
        var next = LauncherPeer.Frame(LauncherPeer.Envelope(Probe, "{\"value\":\"never\"}"));
        Peer.SendRaw([.. reply, .. next[..11]]);
        Eventually(() => before.Has("OnOk"), "the whole reply");
        Peer.CloseConnection();
        Eventually(() => HasLine(LogSeverity.Warning, "QuillmarkBridge. HandleResponse failed. Exception type: InvalidDataException. Exception message: QuillmarkBridge:ReceiveData wrong size 3, but expected " + (next.Length - 8) + "."), "the wrong-size line");

        // The next connection starts a stream of its own.
        Peer.Answer(Probe, r => "{\"value\":\"after\"}");
        var after = Send();
        Eventually(() => after.Has("OnOk"), "the reply on the new connection");
        Assert.Equal("after", Value(after));
        Assert.Equal("before", Value(before));
    }

    [Theory]
    [InlineData(-5L, -5)]
    [InlineData(0x1_FFFF_FFFBL, -5)]
    [InlineData(unchecked((long)0xFFFF_FFFF_8000_0000UL), int.MinValue)]
    public void A_negative_count_disconnects_with_the_wrong_size_failure(long count, int expected)
    {
        StartAndInitialize();
        Send();
        Eventually(() => Peer.HasClient, "the connection");

        Peer.SendCount(count);

        Eventually(() => !Bridge.Connected, "the disconnect");
        Eventually(() => HasLine(LogSeverity.Warning, "QuillmarkBridge. HandleResponse failed. Exception type: InvalidDataException. Exception message: QuillmarkBridge:ReceiveData wrong size 0, but expected " + expected + "."), "the wrong-size line");
    }

    [Fact]
    public void A_close_inside_a_frame_fails_with_the_bytes_received_so_far()
    {
        StartAndInitialize();
        var handler = Send();
        Eventually(() => Peer.HasClient, "the connection");

        Peer.SendTruncatedFrameAndClose("{\"method\":\"probe\",\"s\":{}}", 8 + 10);

        Eventually(() => Lines.Any(l => l.Text.Contains("QuillmarkBridge:ReceiveData wrong size 10, but expected 50", StringComparison.Ordinal)), "the wrong-size line");
        Eventually(() => !Bridge.Connected, "the disconnect");
        Assert.Empty(handler.Calls);
    }

    [Fact]
    public void A_close_between_frames_is_a_lost_connection_and_the_read_thread_reconnects_30_seconds_after_the_last_attempt()
    {
        StartAndInitialize();
        Send();
        Eventually(() => Peer.HasClient, "the connection");
        var firstAttempt = Clock.GetUtcNow();
        Clock.Advance(TimeSpan.FromSeconds(12));

        Peer.CloseConnection();
        Eventually(() => Lines.Any(l => l.Text.EndsWith("QuillmarkBridge:ReceiveData wrong size 0, but expected 8.", StringComparison.Ordinal)), "the lost connection");
        Assert.False(Bridge.Connected);
        Assert.True(Bridge.HasReceiver);

        var reconnect = ReconnectionWhenDue(firstAttempt + TimeSpan.FromSeconds(30), connections: 2);
        Assert.True(reconnect.ThreadId != System.Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void A_failed_reconnection_is_an_error_and_the_next_attempt_waits_30_seconds_more()
    {
        StartAndInitialize();
        Send();
        Eventually(() => Peer.HasClient, "the connection");
        var firstAttempt = Clock.GetUtcNow();
        Peer.RefuseConnections(true);
        Peer.CloseConnection();
        Eventually(() => !Bridge.Connected, "the lost connection");

        Clock.Advance(TimeSpan.FromSeconds(30));
        Eventually(() => Lines.Any(l => l.Level == LogSeverity.Error && l.Text.StartsWith("QuillmarkBridge. Reconnect failed. Exception type: SocketException.", StringComparison.Ordinal)), "the reconnect failure");
        var failedAt = Lines.Single(l => l.Level == LogSeverity.Error).At;
        Assert.Equal(firstAttempt + TimeSpan.FromSeconds(30), failedAt);

        Peer.RefuseConnections(false);
        ReconnectionWhenDue(failedAt + TimeSpan.FromSeconds(30), connections: 2);
    }

    /// <summary>
    /// Moves the fake clock to just before <paramref name="due"/>, where the read thread must not connect, then to
    /// <paramref name="due"/>, where it must; returns its connect line, raised at exactly that moment. Bounded on
    /// both sides: an attempt made a second early shows in the count, a later one never comes.
    /// </summary>
    private LogLine ReconnectionWhenDue(DateTimeOffset due, int connections)
    {
        static bool IsConnect(LogLine l) => l.Text.StartsWith("QuillmarkBridge. Connect 127", StringComparison.Ordinal);
        Clock.SetUtcNow(due - TimeSpan.FromSeconds(1));

        // Only the failure needs this pause: an early attempt would be made within it.
        Thread.Sleep(200);
        Assert.Equal(connections - 1, Peer.Connections);

        Clock.SetUtcNow(due);
        Eventually(() => Peer.Connections == connections && CountLines(IsConnect) == connections, "the reconnection when the spacing ends");
        var reconnect = Lines.Last(IsConnect);
        Assert.Equal(due, reconnect.At);
        return reconnect;
    }

    [Fact]
    public void A_request_connects_at_once_while_the_read_thread_waits_and_the_read_thread_reads_that_connection()
    {
        StartAndInitialize();
        Peer.Answer(Probe, r => "{\"value\":\"again\"}");
        Send("other");
        Eventually(() => Peer.HasClient, "the connection");
        Peer.CloseConnection();
        Eventually(() => !Bridge.Connected, "the lost connection");

        var handler = Send();

        Assert.True(Bridge.Connected);
        Assert.Equal(2, CountLines(l => l.Text.StartsWith("QuillmarkBridge. Connect 127", StringComparison.Ordinal)));
        Eventually(() => handler.Has("OnOk"), "the reply on the new connection, without the clock moving");
        Assert.Equal("QuillmarkBridge read", handler.Single("OnOk").ThreadName);
    }

    [Fact]
    public void Every_connection_attempt_aborts_the_pending_handlers_first_on_its_own_thread_even_when_it_fails()
    {
        StartAndInitialize();
        var pending = Send("first");
        Eventually(() => Peer.HasClient, "the connection");
        Peer.RefuseConnections(true);
        Peer.CloseConnection();
        Eventually(() => !Bridge.Connected, "the lost connection");

        var caller = System.Environment.CurrentManagedThreadId;
        var next = Send("second");

        var abort = pending.Single("OnAbort");
        Assert.Equal(caller, abort.ThreadId);
        Assert.Contains(Lines, l => l.Level == LogSeverity.Warning && l.Text.StartsWith("QuillmarkBridge. Connect failed. Exception type: SocketException.", StringComparison.Ordinal));
        Assert.Empty(next.Calls);
        Assert.Equal(1, Bridge.PendingCount);
    }

    [Fact]
    public void A_newer_request_of_the_same_method_aborts_the_older_on_its_caller_thread_before_its_frame_is_written()
    {
        StartAndInitialize();
        Peer.Silent = true;
        var first = Send(text: "one");
        Eventually(() => Peer.Requests.Count == 1, "the first request");

        var framesAtAbort = -1;
        first.DuringAbort = () => framesAtAbort = Peer.RequestsOf(Probe).Count;
        var second = Send(text: "two");

        var abort = first.Single("OnAbort");
        Assert.Equal(System.Environment.CurrentManagedThreadId, abort.ThreadId);
        Assert.Equal(1, framesAtAbort);

        Peer.SendReply(Probe, "{\"value\":\"for the newer\"}");
        Eventually(() => second.Has("OnOk"), "the reply");
        Assert.Equal("for the newer", second.LastData!.value);
        Assert.Equal("OnAbort", first.Kinds);
    }

    [Fact]
    public void Replies_without_a_pending_handler_are_dropped_silently()
    {
        StartAndInitialize();
        var handler = Send();
        Eventually(() => Peer.HasClient, "the connection");

        Peer.SendReply("schedule_notification", "{}");
        Peer.SendReply("unknown", "{\"value\":\"x\"}");
        Peer.SendFrame("{\"s\":{}}");
        Peer.SendReply(Probe, "{\"value\":\"mine\"}");

        Eventually(() => handler.Has("OnOk"), "the reply after the dropped ones");
        Assert.Equal("mine", handler.LastData!.value);
        Assert.DoesNotContain(Lines, l => l.Level != LogSeverity.Log);
    }

    [Fact]
    public void A_request_without_a_handler_registers_nothing_and_its_reply_is_dropped()
    {
        StartAndInitialize();
        Peer.Answer(Probe, r => "{}");
        Bridge.SendRequest(Probe, new ProbeInput { text = "fire and forget" });
        Eventually(() => Peer.Requests.Count == 1, "the request");
        Assert.Equal(0, Bridge.PendingCount);
    }

    [Fact]
    public void An_on_ok_that_fails_is_followed_by_on_error_with_its_failure()
    {
        StartAndInitialize();
        Peer.Answer(Probe, r => "{\"value\":\"v\"}");
        var boom = new InvalidOperationException("host failed");
        var handler = new RecordingHandler<ProbeOutput> { ThrowOnOk = boom };

        Bridge.SendRequest(Probe, new ProbeInput(), handler);

        Eventually(() => handler.Has("OnError"), "OnError");
        Assert.Equal("OnOk,OnError", handler.Kinds);
        Assert.Same(boom, handler.Single("OnError").Error);
    }

    [Fact]
    public void An_on_abort_that_fails_is_followed_by_on_error_on_the_same_thread()
    {
        StartAndInitialize();
        Peer.Silent = true;
        var handler = new RecordingHandler<ProbeOutput> { ThrowOnAbort = new InvalidOperationException("abort failed") };
        Bridge.SendRequest(Probe, new ProbeInput(), handler);

        Bridge.Uninitialize();

        Assert.Equal("OnAbort,OnError", handler.Kinds);
        Assert.Equal("abort failed", handler.Single("OnError").Error!.Message);
        Assert.Equal(System.Environment.CurrentManagedThreadId, handler.Single("OnError").ThreadId);
    }

    [Fact]
    public void A_reply_that_is_not_json_reaches_no_handler_and_leaves_it_pending()
    {
        StartAndInitialize();
        var handler = Send();
        Eventually(() => Peer.HasClient, "the connection");

        Peer.SendFrame("this is not json");

        Eventually(() => Lines.Any(l => l.Level == LogSeverity.Warning && l.Text.StartsWith("QuillmarkBridge. HandleResponse failed. Exception type: JsonException.", StringComparison.Ordinal)), "the failed read");
        Assert.Empty(handler.Calls);
        Assert.Equal(1, Bridge.PendingCount);
        Assert.True(Bridge.Connected);
    }

    [Theory]
    [InlineData("{\"method\":\"probe\",\"s\":5}")]
    [InlineData("{\"method\":\"probe\",\"s\":{\"number\":\"seven\"}}")]
    [InlineData("{\"method\":\"probe\",\"s\":{\"value\":12}}")]
    public void A_reply_whose_record_cannot_be_read_gives_on_error_and_no_on_ok(string text)
    {
        StartAndInitialize();
        var handler = Send();
        Eventually(() => Peer.HasClient, "the connection");

        Peer.SendFrame(text);

        Eventually(() => handler.Has("OnError"), "OnError");
        Assert.Equal("OnError", handler.Kinds);
        Assert.IsType<System.Text.Json.JsonException>(handler.Single("OnError").Error);
    }

    [Fact]
    public void An_absent_record_reads_as_defaults()
    {
        StartAndInitialize();
        var handler = Send();
        Eventually(() => Peer.HasClient, "the connection");

        Peer.SendFrame("{\"method\":\"probe\"}");

        Eventually(() => handler.Has("OnOk"), "OnOk");
        Assert.NotNull(handler.LastData);
        Assert.Equal(0, handler.LastData!.number);
    }

    [Fact]
    public void Without_a_socket_address_a_request_logs_the_connect_failure_and_four_failed_writes_and_stays_pending()
    {
        Bridge.Initialize(GameId, PrivateKey);

        var handler = Send();

        Assert.True(HasLine(LogSeverity.Warning, "QuillmarkBridge. Connect failed. Exception type: InvalidOperationException. Exception message: QuillmarkBridge end point is not defined."));
        Assert.Equal(4, CountLines(l => l.Level == LogSeverity.Log && l.Text.StartsWith("QuillmarkBridge. SendWithRetries; Message: ", StringComparison.Ordinal)));
        Assert.True(HasLine(LogSeverity.Log, "QuillmarkBridge. Send request: method: probe; data: " + typeof(ProbeInput).FullName));
        Assert.False(Bridge.HasReceiver);
        Assert.Empty(handler.Calls);
        Assert.Equal(1, Bridge.PendingCount);

        Bridge.Uninitialize();
        Assert.Equal("OnAbort", handler.Kinds);
    }

    [Theory]
    [InlineData("-socketAddress:127.0.0.1", "127.0.0.1")]
    [InlineData("-socketAddress: ", " ")]
    public void A_socket_address_without_a_port_fails_the_connection_attempt_with_one_full_stop(string argument, string value)
    {
        Environment.SetArgs(argument);
        Bridge.Initialize(GameId, PrivateKey);
        Send();

        Assert.True(HasLine(LogSeverity.Warning, "QuillmarkBridge. Connect failed. Exception type: FormatException. Exception message: QuillmarkBridge end point '" + value + "' has no port."));
        Assert.False(Bridge.Connected);
    }

    public static TheoryData<string, string, string> Envelopes => new()
    {
        { "the record before the method", "{\"s\":{\"value\":\"first\"},\"method\":\"probe\"}", "ok first" },
        { "a record given twice", "{\"method\":\"probe\",\"s\":{\"value\":\"a\"},\"s\":{\"value\":\"b\"}}", "ok b" },
        { "a method given twice", "{\"method\":\"other\",\"s\":{\"value\":\"x\"},\"method\":\"probe\"}", "ok x" },
        { "an escaped key", "{\"\\u006dethod\":\"probe\",\"s\":{\"value\":\"esc\"}}", "ok esc" },
        { "keys around the envelope's", "{\"id\":[1,{\"s\":2}],\"method\":\"probe\",\"t\":null,\"s\":{\"value\":\"v\"},\"u\":{}}", "ok v" },
        { "a byte order mark", "\uFEFF{\"method\":\"probe\",\"s\":{\"value\":\"bom\"}}", "ok bom" },
        { "a null record", "{\"method\":\"probe\",\"s\":null}", "ok " },
        { "a lone surrogate in a text", "{\"method\":\"probe\",\"s\":{\"value\":\"\uD800\"}}", "ok \uFFFD" },
        { "a record that does not fit", "{\"method\":\"probe\",\"s\":{\"number\":\"seven\"}}", "error" },
        { "a record that does not fit, then broken JSON", "{\"method\":\"probe\",\"s\":{\"number\":\"seven\"},\"x\":[1}", "failed" },
        { "a good record, then broken JSON", "{\"method\":\"probe\",\"s\":{\"value\":\"v\"},\"x\":[1}", "failed" },
        { "text after the envelope", "{\"method\":\"probe\",\"s\":{}} {}", "failed" },
        { "an unterminated envelope", "{\"method\":\"probe\",\"s\":{}", "failed" },
        { "a method that is a number", "{\"method\":5,\"s\":{}}", "failed" },
        { "an envelope in an array", "[{\"method\":\"probe\",\"s\":{}}]", "failed" },
        { "a text as the envelope", "\"probe\"", "failed" },
        { "JSON null", "null", "dropped" },
        { "a blank text", " \t\r\n\u00A0", "dropped" },
        { "a null method", "{\"method\":null,\"s\":{}}", "dropped" },
        { "a method in other letters", "{\"Method\":\"probe\",\"s\":{}}", "dropped" },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void A_reply_envelope_is_read_by_the_rules_of_the_record_reader_in_one_pass(string name, string text, string outcome)
    {
        StartAndInitialize();
        var handler = Send();
        Eventually(() => Peer.HasClient, "the connection");

        // The text's own UTF-16 code units, a lone surrogate included, then a ping that shows the frame was read.
        var units = System.Runtime.InteropServices.MemoryMarshal.AsBytes(text.AsSpan()).ToArray();
        Peer.SendCount(units.Length, units);
        Peer.SendPing();
        Eventually(() => Peer.Pongs == 1 && (outcome is "dropped" or "failed" || handler.Calls.Count > 0), name);

        var failed = Lines.Where(l => l.Text.StartsWith("QuillmarkBridge. HandleResponse failed.", StringComparison.Ordinal)).ToList();
        switch (outcome.Split(' ', 2))
        {
            case ["ok", var value]:
                Assert.Equal("OnOk", handler.Kinds);
                Assert.Equal(value, handler.LastData!.value ?? string.Empty);
                break;
            case ["error"]:
                Assert.Equal("OnError", handler.Kinds);
                Assert.IsType<System.Text.Json.JsonException>(handler.Single("OnError").Error);
                break;
            case ["failed"]:
                var line = Assert.Single(failed);
                Assert.StartsWith("QuillmarkBridge. HandleResponse failed. Exception type: JsonException. Exception message: ", line.Text, StringComparison.Ordinal);
                Assert.Equal(LogSeverity.Warning, line.Level);
                Assert.Empty(handler.Calls);
                Assert.Equal(1, Bridge.PendingCount);
                break;
            default:
                Assert.Empty(failed);
                Assert.Empty(handler.Calls);
                Assert.Equal(1, Bridge.PendingCount);
                break;
        }

        Assert.True(outcome.StartsWith("failed", StringComparison.Ordinal) || failed.Count == 0, name + ": " + string.Join(" | ", failed.Select(l => l.Text)));
        Assert.True(Bridge.Connected);
    }

    [Theory]
    [InlineData("{\"method\":5,\"s\":{}}", "Expected a JSON string, found Number")]
    [InlineData("[{\"method\":\"probe\",\"s\":{}}]", "The reply is not a JSON object: it begins with StartArray")]
    public void A_malformed_envelope_is_logged_with_the_bridge_s_own_text_and_one_full_stop(string text, string message)
    {
        StartAndInitialize();
        var handler = Send();
        Eventually(() => Peer.HasClient, "the connection");

        Peer.SendFrame(text);

        Eventually(() => HasLine(LogSeverity.Warning, "QuillmarkBridge. HandleResponse failed. Exception type: JsonException. Exception message: " + message + "."), "the failed read: " + string.Join(" | ", Lines.Select(l => l.Text)));
        Assert.Empty(handler.Calls);
    }

    [Fact]
    public void The_link_works_over_ipv6_loopback()
    {
        if (!System.Net.Sockets.Socket.OSSupportsIPv6)
        {
            return;
        }

        StartAndInitialize(new LauncherPeerOptions { Address = System.Net.IPAddress.IPv6Loopback });
        Assert.StartsWith("::1:", Bridge.Settings!.SocketAddress, StringComparison.Ordinal);
        Peer.Answer(Probe, r => "{\"value\":\"v6\"}");

        var handler = Send();

        Eventually(() => handler.Has("OnOk"), "the reply over ::1");
        Assert.Contains(Lines, l => l.Text.StartsWith("QuillmarkBridge. Connect [::1]:", StringComparison.Ordinal));
    }

    [Fact]
    public void Uninitialize_aborts_stops_the_read_thread_and_closes_and_twice_is_harmless()
    {
        StartAndInitialize();
        Peer.Silent = true;
        var handler = Send();
        Eventually(() => Peer.HasClient, "the connection");

        Bridge.Uninitialize();

        Assert.Equal("OnAbort", handler.Kinds);
        Assert.Equal(System.Environment.CurrentManagedThreadId, handler.Single("OnAbort").ThreadId);
        Assert.False(Bridge.Connected);
        Assert.False(Bridge.HasReceiver);
        Eventually(() => HasLine(LogSeverity.Log, "QuillmarkBridge. ReadLoop stop"), "the read thread's stop");
        Eventually(() => !Peer.HasClient, "the peer seeing the close");
        Bridge.Uninitialize();

        // The next request starts the link anew.
        Peer.Silent = false;
        Peer.Answer(Probe, r => "{\"value\":\"fresh\"}");
        var next = Send();
        Eventually(() => next.Has("OnOk"), "a reply after restarting");
        Assert.Equal(2, Peer.Connections);
    }

    [Fact]
    public void Uninitialize_stops_a_read_thread_that_is_waiting_to_reconnect()
    {
        StartAndInitialize();
        Send();
        Eventually(() => Peer.HasClient, "the connection");
        Peer.CloseConnection();
        Eventually(() => !Bridge.Connected, "the lost connection");

        Bridge.Uninitialize();

        Eventually(() => HasLine(LogSeverity.Log, "QuillmarkBridge. ReadLoop stop"), "the read thread's stop");
        Bridge.Uninitialize();
    }

    [Fact]
    public void Frames_written_from_many_threads_at_once_never_interleave()
    {
        StartAndInitialize();
        const int threads = 8;
        const int perThread = 40;
        var payload = new string('z', 3000);

        Send("warm-up");
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                Bridge.SendRequest("m" + t, new ProbeInput { portalGameId = i, text = payload });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Eventually(() => Peer.Requests.Count == 1 + (threads * perThread), "every request");
        Assert.All(Peer.Requests, r => Assert.True(r.SignatureValid));
        for (var t = 0; t < threads; t++)
        {
            var numbers = Peer.RequestsOf("m" + t).Select(r => System.Text.Json.JsonDocument.Parse(r.Data).RootElement.GetProperty("portalGameId").GetInt32());
            Assert.Equal(Enumerable.Range(0, perThread), numbers);
        }

        Assert.Equal(1, Peer.Connections);
    }

    [Fact]
    public void A_handler_whose_abort_and_error_both_throw_does_not_keep_the_others_from_their_abort()
    {
        StartAndInitialize();
        Peer.Silent = true;
        var stubborn = new RecordingHandler<ProbeOutput> { ThrowOnAbort = new InvalidOperationException("abort"), ThrowOnError = new InvalidOperationException("error") };
        var others = Enumerable.Range(0, 3).Select(_ => new RecordingHandler<ProbeOutput>()).ToList();
        Bridge.SendRequest("stubborn", new ProbeInput(), stubborn);
        for (var i = 0; i < others.Count; i++)
        {
            Bridge.SendRequest("other" + i, new ProbeInput(), others[i]);
        }

        var failure = Assert.Throws<InvalidOperationException>(Bridge.Uninitialize);

        Assert.Equal("error", failure.Message);
        Assert.All(others, h => Assert.Equal("OnAbort", h.Kinds));
        Assert.False(Bridge.Connected);
        Assert.False(Bridge.HasReceiver);
        Assert.Equal(0, Bridge.PendingCount);
    }

    [Fact]
    public void A_log_receiver_that_throws_does_not_end_the_read_thread()
    {
        StartAndInitialize();
        Bridge.Log += (level, text) =>
        {
            if (level == LogSeverity.Warning)
            {
                throw new InvalidOperationException("receiver failed");
            }
        };
        var handler = Send();
        Eventually(() => Peer.HasClient, "the connection");

        Peer.SendFrame("not json");
        Peer.SendReply(Probe, "{\"value\":\"still reading\"}");

        Eventually(() => handler.Has("OnOk"), "the reply after the failing receiver");
        Assert.True(Bridge.HasReceiver);
    }

    [Fact]
    public void A_command_line_that_loses_its_end_point_still_spaces_the_read_thread_attempts()
    {
        StartAndInitialize();
        Send();
        Eventually(() => Peer.HasClient, "the connection");
        Environment.SetArgs();
        Clock.Advance(TimeSpan.FromSeconds(30));

        Peer.CloseConnection();

        static bool IsFailure(LogLine l) => l.Level == LogSeverity.Error && l.Text.EndsWith("Exception message: QuillmarkBridge end point is not defined.", StringComparison.Ordinal);
        Eventually(() => CountLines(IsFailure) >= 1, "the first failed attempt");
        Assert.Equal(1, CountLines(IsFailure));
        Clock.Advance(TimeSpan.FromSeconds(30));
        Eventually(() => CountLines(IsFailure) >= 2, "the second failed attempt");
        Assert.Equal(2, CountLines(IsFailure));
    }

    [Fact]
    public void A_handler_that_sends_from_its_abort_leaves_one_connection_and_the_aborting_request_is_answered()
    {
        StartAndInitialize();
        Peer.Answer("second", r => "{\"value\":\"answered\"}");
        var first = Send("first");
        first.DuringAbort = () => Bridge.SendRequest("retry", new ProbeInput(), new RecordingHandler<ProbeOutput>());
        Eventually(() => Peer.HasClient, "the connection");
        Peer.CloseConnection();
        Eventually(() => !Bridge.Connected, "the lost connection");

        var second = Send("second");

        Assert.Equal("OnAbort", first.Kinds);
        Eventually(() => second.Has("OnOk"), "the reply to the request that aborted the first");
        Assert.Equal("answered", second.LastData!.value);
    }

    [Fact]
    public void A_request_sent_from_an_aborted_handler_while_the_link_connects_is_answered_on_the_connection_it_was_written_on()
    {
        StartAndInitialize();
        Peer.Answer("retry", r => "{\"value\":\"retried\"}");
        Peer.Answer("second", r => "{\"value\":\"answered\"}");
        var retry = new RecordingHandler<ProbeOutput>();
        var first = Send("first");
        first.DuringAbort = () => Bridge.SendRequest("retry", new ProbeInput(), retry);
        Eventually(() => Peer.Requests.Count == 1, "the first request at the launcher");
        Peer.CloseConnection();
        Eventually(() => !Bridge.Connected, "the lost connection");

        var second = Send("second");

        Assert.Equal("OnAbort", first.Kinds);
        Eventually(() => second.Has("OnOk"), "the reply to the request that aborted the first");
        Eventually(() => retry.Calls.Count > 0, "the one call of the request sent from the abort");
        Assert.Equal("OnOk", retry.Kinds);
        Assert.Equal("retried", retry.LastData!.value);
        Assert.Equal(["first", "retry", "second"], Peer.Requests.Select(r => r.Method));
        Assert.Equal(0, Bridge.PendingCount);
    }

    [Fact]
    public void Uninitialize_from_an_abort_of_the_read_thread_s_reconnection_leaves_the_link_closed_and_the_next_request_starts_it_anew()
    {
        StartAndInitialize();
        Peer.Silent = true;
        var pending = Send("pending");
        var abortThread = 0;
        pending.DuringAbort = () =>
        {
            abortThread = System.Environment.CurrentManagedThreadId;
            Bridge.Uninitialize();
        };
        Eventually(() => Peer.HasClient, "the connection");
        Peer.CloseConnection();
        Eventually(() => !Bridge.Connected, "the lost connection");

        Clock.Advance(TimeSpan.FromSeconds(30));
        Eventually(() => pending.Calls.Count > 0, "the abort of the read thread's attempt");
        Eventually(() => HasLine(LogSeverity.Log, "QuillmarkBridge. ReadLoop stop"), "the read thread's stop");

        Assert.Equal("OnAbort", pending.Kinds);
        Assert.NotEqual(System.Environment.CurrentManagedThreadId, abortThread);
        Assert.False(Bridge.HasReceiver);
        Assert.False(Bridge.Connected);
        Eventually(() => !Peer.HasClient, "the launcher to see no game connected after the teardown");

        Peer.Silent = false;
        Peer.Answer(Probe, r => "{\"value\":\"fresh\"}");
        var next = Send();
        Eventually(() => next.Has("OnOk"), "a reply after restarting");
        Assert.True(Bridge.Ready);
    }

    [Fact]
    public void Uninitialize_from_inside_a_reply_on_the_read_thread_then_a_request_from_there_starts_a_new_link_that_answers_it()
    {
        StartAndInitialize();
        Peer.Answer(Probe, r => "{\"value\":\"" + System.Text.Json.JsonDocument.Parse(r.Data).RootElement.GetProperty("text").GetString() + "\"}");
        var again = new AgainHandler(this);
        Bridge.SendRequest(Probe, new ProbeInput { text = "one" }, again);

        Eventually(() => again.Second.Calls.Count > 0, "the reply to the request sent from inside the first reply");
        Eventually(() => CountLines(l => l.Text == "QuillmarkBridge. ReadLoop stop") == 1, "the first read thread's end");

        Assert.Equal("one", again.Value);
        Assert.Equal("OnOk", again.Second.Kinds);
        Assert.Equal("two", again.Second.LastData!.value);
        Assert.NotEqual(again.Thread, again.Second.Single("OnOk").ThreadId);
        Assert.Equal(2, Peer.Connections);
        Assert.True(Bridge.Ready);
        Assert.Equal(0, Bridge.PendingCount);
        Assert.DoesNotContain(Lines, l => l.Level != LogSeverity.Log);
    }

    private sealed class AgainHandler(LinkTests test) : IResponseHandler<ProbeOutput>
    {
        public RecordingHandler<ProbeOutput> Second { get; } = new();

        public string? Value { get; private set; }

        public int Thread { get; private set; }

        public void OnOk(ProbeOutput data)
        {
            Value = data.value;
            Thread = System.Environment.CurrentManagedThreadId;
            test.Bridge.Uninitialize();
            test.Bridge.SendRequest(Probe, new ProbeInput { text = "two" }, Second);
        }

        public void OnError(Exception exception) => throw new InvalidOperationException("unexpected", exception);

        public void OnAbort() => throw new InvalidOperationException("unexpected abort");
    }

    [Fact]
    public void A_write_that_times_out_on_a_peer_that_stopped_reading_closes_the_socket_and_the_next_request_is_answered_on_a_new_connection()
    {
        StartPeer();
        using var proxy = new StallingProxy(Peer.Port);
        Environment.SetArgs("-socketAddress:" + proxy.SocketAddress, "-salt:" + Peer.Salt);
        Bridge.Initialize(GameId, PrivateKey);
        Peer.Answer("after", r => "{\"value\":\"answered\"}");
        var waiting = Send("waiting");
        Eventually(() => Peer.Requests.Count == 1, "the first request at the peer");

        // Far more than the buffers between the two ends hold, so the write blocks until its time-out.
        proxy.Stall();
        var big = Send("big", new string('n', 8 * 1024 * 1024));

        Assert.False(Bridge.Connected);
        Assert.False(Bridge.Ready);
        var attempts = Lines.Where(l => l.Text.StartsWith("QuillmarkBridge. SendWithRetries; Message: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, attempts.Count);
        Assert.All(attempts, l => Assert.DoesNotContain('\n', l.Text));

        var after = Send("after");
        Assert.Equal("OnAbort", waiting.Kinds);
        Assert.Equal("OnAbort", big.Kinds);
        proxy.Resume();

        Eventually(() => after.Has("OnOk"), "the answer on the new connection");
        Assert.Equal("answered", after.LastData!.value);
        Assert.Equal(2, Peer.Connections);

        // The cut frame ended with its connection: the peer saw only whole, signed frames, and not the big one.
        Assert.Equal(["waiting", "after"], Peer.Requests.Select(r => r.Method));
        Assert.All(Peer.Requests, r => Assert.True(r.SignatureValid));
    }

    private static string Padded(string json, int codeUnits)
    {
        var builder = new StringBuilder(json);
        builder.Insert(json.Length - 1, new string(' ', codeUnits - json.Length));
        return builder.ToString();
    }
}
