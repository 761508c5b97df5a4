/*
 * Leaves one request pending, has the peer send a malformed, split or oversized frame, and checks
 * what becomes of the pending handler and of the connection. Inject turns a case's name into bytes
 * on the wire, and the expected Outcome selects what to wait for. A second request then shows that
 * the link still answers, and Uninitialize settles open handlers before their calls are counted.
 * The other test sends huge counts and bounds the memory allocated. Both tests first remove the
 * peer's own answer, so that only the injected frame could complete the request.
 */
using System.Buffers.Binary;
using System.Text;
using Quillmark.Desktop.Dto;
using Quillmark.Reliability.Tests.Support;
using Quillmark.Services.Launcher;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Launcher;

public sealed class FrameFaultTests(ITestOutputHelper output) : LinkTest
{
    private const string Pending = "user_interaction";
    private const string HandleResponseFailed = "QuillmarkBridge. HandleResponse failed.";

    public enum Outcome
    {
        /// <summary>The pending handler receives the reply.</summary>
        Delivered,

        /// <summary>The pending handler receives OnError: the reply came but cannot be read as its record.</summary>
        HandlerError,

        /// <summary>The frame is logged as a failure; the stream is still in step and the connection stays.</summary>
        LoggedInStep,

        /// <summary>The frame is logged as a failure, the connection is dropped and the read thread reconnects.</summary>
        LoggedAndReconnected,
    }

    private static byte[] Concat(params byte[][] parts) => [.. parts.SelectMany(p => p)];

    /// <summary>
    /// Builds the eight bytes that precede a text: its byte count as a signed little-endian number,
    /// so 400 becomes 90 01 and six zero bytes.
    /// </summary>
    private static byte[] Header(long count)
    {
        var header = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(header, count);
        return header;
    }

    private static readonly string _reply = LauncherPeer.Envelope(Pending, "{\"isSuccess\":true,\"errorMessage\":\"\"}");

    /// <summary>
    /// The names are also the keys of the switch in Inject: a case renamed only here ends in its
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, Outcome> Cases => new()
    {
        { "count 0 (a ping), then the reply", Outcome.Delivered },
        { "a negative count", Outcome.LoggedAndReconnected },
        { "a count larger than what follows, then the end of the stream", Outcome.LoggedAndReconnected },
        { "the reply with its header arriving one byte at a time", Outcome.Delivered },
        { "two frames in one segment", Outcome.Delivered },
        { "an odd byte count", Outcome.LoggedInStep },
        { "text that is not JSON", Outcome.LoggedInStep },
        { "JSON of the wrong shape: an array", Outcome.LoggedInStep },
        { "JSON of the wrong shape: a text as the reply record", Outcome.HandlerError },
        { "JSON nested 10,000 deep", Outcome.LoggedInStep },
    };

    private void Inject(string name)
    {
        switch (name)
        {
            case "count 0 (a ping), then the reply":
                Peer.SendPing();
                Eventually(() => Peer.Pongs == 1, "the pong");
                Peer.SendFrame(_reply);
                break;
            case "a negative count":
                // Three characters are 6 bytes, so the count has the right size and only its sign
                // is wrong.
                Peer.SendCount(-6, Encoding.Unicode.GetBytes("{}{"));
                break;
            case "a count larger than what follows, then the end of the stream":
                // Ten characters are 20 bytes, so 380 of the announced 400 are missing when the
                // connection closes.
                Peer.SendCount(400, Encoding.Unicode.GetBytes("{\"method\":"));
                Peer.CloseConnection();
                break;
            case "the reply with its header arriving one byte at a time":
                Peer.SplitSize = 1;
                Peer.SendFrame(_reply);
                Peer.SplitSize = 0;
                break;
            case "two frames in one segment":
                // One send holds both frames, so reading past the first would swallow the ping's
                // header; the pong shows that the second was found.
                Peer.SendRaw(Concat(LauncherPeer.Frame(_reply), Header(0)));
                Eventually(() => Peer.Pongs == 1, "the pong of the second frame");
                break;
            case "an odd byte count":
                var text = Encoding.Unicode.GetBytes(_reply);
                // The count includes the extra byte, so the frame ends where it says and the next
                // one can be read, although its text is not a whole number of UTF-16 units.
                Peer.SendRaw(Concat(Header(text.Length + 1), text, [0x41]));
                break;
            case "text that is not JSON":
                Peer.SendFrame("launcher says hello, not in JSON");
                break;
            case "JSON of the wrong shape: an array":
                Peer.SendFrame("[{\"method\":\"" + Pending + "\"}]");
                break;
            case "JSON of the wrong shape: a text as the reply record":
                // The envelope is valid and names the pending method, so the failure can be given
                // to its handler, unlike in the array case.
                Peer.SendReply(Pending, "\"not a record\"");
                break;
            case "JSON nested 10,000 deep":
                Peer.SendReply(Pending, new string('[', 10_000) + new string(']', 10_000));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_frame_gives_a_reply_or_a_logged_failure_and_never_a_crash_a_hang_or_a_second_call(string name, Outcome expected)
    {
        Peer.RemoveAnswer(Pending);
        var pending = new CountingHandler<UserInteractionOutput>();
        Bridge.UserInteraction(new UserInteractionInput { UserIds = [1, 2], Interaction = 3 }, pending);
        Eventually(() => Peer.RequestsOf(Pending).Count == 1 && Peer.HasClient, "the request at the peer");
        // Read only once the request has arrived, so the first connection is already counted and a
        // later rise means a reconnection.
        var connections = Peer.Connections;

        Inject(name);

        switch (expected)
        {
            case Outcome.Delivered:
                Eventually(() => pending.Ok == 1, "the reply to reach the handler");
                break;
            case Outcome.HandlerError:
                Eventually(() => pending.Error == 1, "OnError");
                break;
            case Outcome.LoggedInStep:
                // The pending handler is still waiting in this outcome; Uninitialize aborts it at
                // the end, which is its one call.
                Eventually(() => CountLines(HandleResponseFailed) == 1, "the logged failure");
                break;
            case Outcome.LoggedAndReconnected:
                Eventually(() => CountLines(HandleResponseFailed) == 1, "the logged failure");
                ReconnectByReadThread(connections);
                Eventually(() => pending.Abort == 1, "OnAbort at the reconnection");
                break;
        }

        // The link still serves: a new request is answered on it.
        var next = new CountingHandler<OpenSecuritySettingsOutput>();
        Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput(), next);
        Eventually(() => next.Ok == 1, "the answer to the next request; log: " + LastLines(5));
        Assert.True(Bridge.Ready);
        Assert.Equal(expected == Outcome.LoggedAndReconnected ? connections + 1 : connections, Peer.Connections);

        // At the end every handler has been called exactly once.
        Bridge.Uninitialize();
        Assert.True(pending.Calls == 1, pending.Kinds);
        Assert.True(next.Calls == 1, next.Kinds);
        Assert.True(CountLines(HandleResponseFailed) <= 1, LastLines(5));
        Assert.Empty(MultiLineRecords);
        output.WriteLine($"{name}: {pending.Kinds}; failures logged {CountLines(HandleResponseFailed)}");
    }

    /// <summary>
    /// The low 32 bits of both 2^32 and 2^40 are zero, so a reader that cut the count to an int
    /// would take either for a ping.
    /// </summary>
    public static TheoryData<string, long> HugeCounts => new()
    {
        { "2^31 - 1 bytes", int.MaxValue },
        { "2^32 bytes, which a 32-bit cast reads as 0", 1L << 32 },
        { "2^40 bytes", 1L << 40 },
    };

    [Theory]
    [MemberData(nameof(HugeCounts))]
    public void A_count_far_beyond_the_input_is_a_logged_failure_without_a_large_allocation(string name, long count)
    {
        Peer.RemoveAnswer(Pending);
        var pending = new CountingHandler<UserInteractionOutput>();
        Bridge.UserInteraction(new UserInteractionInput(), pending);
        Eventually(() => Peer.RequestsOf(Pending).Count == 1 && Peer.HasClient, "the request at the peer");
        var connections = Peer.Connections;
        // Taken after the request has arrived, so the setup is left out; the total covers the
        // whole process, including the reconnection below.
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        // A whole valid frame follows the false count: a reader that took 2^32 for 0 would go on
        // to it and deliver the reply, which the check that Ok is 0 would catch.
        Peer.SendCount(count, LauncherPeer.Frame(_reply));
        Peer.CloseConnection();

        Eventually(() => CountLines(HandleResponseFailed) == 1, "the logged failure");
        ReconnectByReadThread(connections);
        Eventually(() => pending.Abort == 1, "OnAbort at the reconnection");
        // The limit of 16 MiB is about 1/128 of the smallest count, so a buffer sized from the
        // count cannot pass.
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        Assert.True(allocated < 16 * 1024 * 1024, $"{name}: {allocated} bytes allocated for a frame of {8 + LauncherPeer.Frame(_reply).Length} bytes");
        Assert.Equal(0, pending.Ok);
        new Figures(output, "launcher.hugecount").Report(name + " allocated bytes", allocated);
    }
}
