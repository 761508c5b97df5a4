using Quillmark.Desktop.Entities;
using Quillmark.Desktop.Tests.Support;
using Quillmark.Services.Launcher;

namespace Quillmark.Desktop.Tests;

/// <summary>
/// Replies read on a connection that was replaced or closed while they were still being read: they belong to
/// requests that were aborted with that connection, and reach nobody, whatever is pending under their method by
/// the time they have been read.
/// </summary>
public sealed class StaleReplyTests : BridgeTest, IDisposable
{
    private const string Held = "held";
    private const string Stopped = "QuillmarkBridge. ReadLoop stop";

    private readonly ReplyHold _hold = new();

    private RecordingHandler<HeldReply> Send()
    {
        var handler = new RecordingHandler<HeldReply>();
        Bridge.SendRequest(Held, new ProbeInput { text = "prices" }, handler);
        return handler;
    }

    /// <summary>Sends the first request, and has the read thread held inside the read of its reply.</summary>
    private RecordingHandler<HeldReply> FirstRequestWithItsReplyHeld(byte[]? after = null)
    {
        StartPeer();
        Peer.Silent = true;
        Bridge.Initialize(GameId, PrivateKey);
        var first = Send();
        Eventually(() => Peer.Requests.Count == 1, "the first request at the launcher");
        Peer.SendRaw([.. LauncherPeer.Frame(LauncherPeer.Envelope(Held, "{\"value\":\"first\"}")), .. after ?? []]);
        _hold.WaitUntilHeld();
        return first;
    }

    // The launcher hangs up; writes go on until one meets the hang-up and breaks the connection on the bridge's side.
    private void HangUpUntilBroken()
    {
        Peer.CloseConnection();
        for (var i = 0; i < 100 && Bridge.Connected; i++)
        {
            Bridge.SendRequest("nudge", new ProbeInput());
            Thread.Sleep(10);
        }

        Assert.False(Bridge.Connected);
    }

    private static string? Value(RecordingHandler<HeldReply> handler) => ((HeldReply?)handler.Single("OnOk").Data)?.value;

    [Fact]
    public void A_reply_read_on_a_connection_replaced_by_a_reconnect_reaches_nobody_and_the_new_request_gets_its_own()
    {
        var first = FirstRequestWithItsReplyHeld();

        // The launcher hangs up; a write that meets the hang-up breaks the connection on the bridge's side.
        HangUpUntilBroken();

        // The next request of the same method connects anew (aborting the first) and is written on the new connection.
        var second = Send();
        Assert.Equal("OnAbort", first.Kinds);
        Eventually(() => Peer.RequestsOf(Held).Count == 2, "the second request at the launcher");

        // The held reply is read to its end; the same read thread then reads the new connection, as its pong shows.
        _hold.Release();
        Peer.SendPing();
        Eventually(() => Peer.Pongs == 1, "the pong on the new connection");
        Assert.Empty(second.Calls);

        Peer.SendReply(Held, "{\"value\":\"second\"}");
        Eventually(() => second.Calls.Count > 0, "the second reply");
        Assert.Equal("OnOk", second.Kinds);
        Assert.Equal("second", Value(second));
        Assert.Equal("OnAbort", first.Kinds);
    }

    [Fact]
    public void A_reply_read_before_uninitialize_reaches_nobody_and_a_request_after_it_gets_its_own()
    {
        var first = FirstRequestWithItsReplyHeld();

        Bridge.Uninitialize();
        Assert.Equal("OnAbort", first.Kinds);
        var second = Send();
        Eventually(() => Peer.RequestsOf(Held).Count == 2, "the second request at the launcher");

        // The stopped read thread finishes the reply it was reading and ends.
        _hold.Release();
        Eventually(() => CountLines(l => l.Text == Stopped) == 1, "the old read thread's end");
        Assert.Empty(second.Calls);

        Peer.SendReply(Held, "{\"value\":\"second\"}");
        Eventually(() => second.Calls.Count > 0, "the second reply");
        Assert.Equal("OnOk", second.Kinds);
        Assert.Equal("second", Value(second));
        Assert.Equal("OnAbort", first.Kinds);
    }

    [Fact]
    public void An_old_read_thread_still_reading_beside_a_new_one_shares_nothing_with_it()
    {
        // The old read thread has read, with the held reply, the start of a frame that never ends on its connection.
        var rest = LauncherPeer.Frame(LauncherPeer.Envelope("probe", "{\"value\":\"never\"}"));
        var first = FirstRequestWithItsReplyHeld(after: rest[..13]);
        var oldThread = _hold.HeldThread;
        Bridge.Uninitialize();

        // The new read thread reads frames that share their writes and outgrow the receive buffer, while the old
        // one is still inside its read.
        var replies = Enumerable.Range(0, 6).Select(i => new RecordingHandler<ProbeOutput>()).ToList();
        for (var i = 0; i < replies.Count; i++)
        {
            Bridge.SendRequest("m" + i, new ProbeInput(), replies[i]);
        }

        Eventually(() => Peer.Requests.Count == 1 + replies.Count, "the new requests at the launcher");
        var stream = new MemoryStream();
        for (var i = 0; i < replies.Count; i++)
        {
            stream.Write(LauncherPeer.Frame(LauncherPeer.Envelope("m" + i, "{\"value\":\"" + new string((char)('a' + i), 100 * (i + 1)) + "\"}")));
            stream.Write(new byte[8]);
        }

        var bytes = stream.ToArray();
        var half = bytes.Length / 2;
        Peer.SplitSize = 7;
        Peer.SendRaw(bytes[..half]);
        Peer.SplitSize = 0;
        Eventually(() => replies[0].Calls.Count > 0, "the first reply on the new connection");
        _hold.Release();
        Eventually(() => CountLines(l => l.Text == Stopped) == 1, "the old read thread's end");
        Peer.SendRaw(bytes[half..]);

        Eventually(() => replies.All(r => r.Calls.Count > 0), "every reply on the new connection");
        Eventually(() => Peer.Pongs == replies.Count, "every pong");
        for (var i = 0; i < replies.Count; i++)
        {
            var call = replies[i].Single("OnOk");
            Assert.Equal(new string((char)('a' + i), 100 * (i + 1)), ((ProbeOutput)call.Data!).value);
            Assert.NotEqual(oldThread, call.ThreadId);
        }

        Assert.Equal("OnAbort", first.Kinds);
        Assert.DoesNotContain(Lines, l => l.Level != LogSeverity.Log);
        Assert.True(Bridge.Ready);
    }

    [Fact]
    public void A_reply_being_read_for_a_request_that_is_replaced_meanwhile_goes_once_to_the_newer_handler_read_as_its_record()
    {
        var first = FirstRequestWithItsReplyHeld();

        // Another thread replaces the request while the read thread is inside the record read for the first one.
        var newer = new RecordingHandler<ProbeOutput>();
        var replacing = new Thread(() => Bridge.SendRequest(Held, new ProbeInput(), newer));
        replacing.Start();
        Assert.True(replacing.Join(Limit), "the replacing request did not return");
        Assert.Equal("OnAbort", first.Kinds);

        _hold.Release();
        Eventually(() => newer.Calls.Count > 0, "the reply at the newer handler");
        Peer.SendPing();
        Eventually(() => Peer.Pongs == 1, "the read thread to go on after the reply");

        Assert.Equal("OnOk", newer.Kinds);
        Assert.Equal("first", newer.LastData!.value);
        Assert.Equal("OnAbort", first.Kinds);
        Assert.Equal(0, Bridge.PendingCount);
    }

    [Fact]
    public void A_reply_read_whole_before_a_failed_write_broke_its_connection_still_reaches_its_handler_once()
    {
        var first = FirstRequestWithItsReplyHeld();

        // The launcher hangs up after its reply; a write that meets the hang-up breaks the connection, and no
        // connection replaces it yet.
        HangUpUntilBroken();
        Assert.Empty(first.Calls);

        _hold.Release();
        Eventually(() => first.Calls.Count > 0, "the reply that had arrived whole");
        Assert.Equal("OnOk", first.Kinds);
        Assert.Equal("first", Value(first));

        // The next request connects anew and has nothing left to abort.
        Peer.Silent = false;
        Peer.Answer("after", r => "{\"value\":\"answered\"}");
        var after = new RecordingHandler<ProbeOutput>();
        Bridge.SendRequest("after", new ProbeInput(), after);
        Eventually(() => after.Calls.Count > 0, "the answer on the new connection");
        Assert.Equal("OnOk", after.Kinds);
        Assert.Equal("OnOk", first.Kinds);
    }

    void IDisposable.Dispose()
    {
        // A read thread still held is let go before the bridge is torn down.
        _hold.Dispose();
        Dispose();
    }
}
