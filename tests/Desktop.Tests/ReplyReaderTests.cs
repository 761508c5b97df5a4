using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;
using Quillmark.Desktop.Tests.Support;
using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Tests;

/// <summary>
/// Hostile and odd reply envelopes, each held against the plain reading of a reply: the UTF-16 text decoded with
/// replacement characters, read as the envelope to find its method, then as the envelope with the record of the
/// handler pending under that method. Two handlers of different record types are pending, so that a reply naming
/// both is seen to reach the one its last "method" names, and only that one, once.
/// </summary>
public sealed class ReplyReaderTests : BridgeTest
{
    private const string Probe = "probe";
    private const string Other = "other";
    private const string Failed = "QuillmarkBridge. HandleResponse failed.";

    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    // The frames by name: the rows carry only the names, as some frames are megabytes long.
    private static readonly Lazy<Dictionary<string, byte[]>> _replies = new(BuildReplies);

    public static TheoryData<string> Replies => new(_replies.Value.Keys);

    private static Dictionary<string, byte[]> BuildReplies()
    {
        var data = new Dictionary<string, byte[]>();
        void Text(string name, string text) => data.Add(name, MemoryMarshal.AsBytes(text.AsSpan()).ToArray());

        Text("a record that is a number", "{\"method\":\"probe\",\"s\":5}");
        Text("a record that is an array", "{\"method\":\"probe\",\"s\":[1,2]}");
        Text("a record that is a text", "{\"method\":\"probe\",\"s\":\"text\"}");
        Text("a record that is true", "{\"method\":\"probe\",\"s\":true}");
        Text("no record", "{\"method\":\"probe\"}");
        Text("an empty object", "{}");
        Text("a later method of another pending handler", "{\"method\":\"probe\",\"s\":{\"value\":\"a\"},\"method\":\"other\"}");
        Text("a later method of another pending handler, record fits only the first", "{\"method\":\"probe\",\"s\":{\"value\":\"a\",\"number\":3},\"method\":\"other\",\"s\":{\"isSuccess\":\"yes\"}}");
        Text("the record first, then two methods", "{\"s\":{\"isSuccess\":true},\"method\":\"probe\",\"method\":\"other\"}");
        Text("a later method nobody waits for", "{\"method\":\"probe\",\"s\":{\"value\":\"a\"},\"method\":\"nobody\"}");
        Text("a later null method", "{\"method\":\"probe\",\"s\":{\"value\":\"a\"},\"method\":null}");
        Text("a later method that is an array", "{\"method\":\"probe\",\"s\":{},\"method\":[\"probe\"]}");
        Text("a method that is an object", "{\"method\":{\"a\":1},\"s\":{}}");
        Text("a method that is true", "{\"method\":true}");
        Text("a method inside the record", "{\"s\":{\"method\":\"other\",\"value\":\"in\"},\"method\":\"probe\"}");
        Text("an escaped lone surrogate in the method", "{\"method\":\"probe\\uD800\",\"s\":{}}");
        Text("an escaped lone surrogate in the record", "{\"method\":\"probe\",\"s\":{\"value\":\"\\uDC00\"}}");
        Text("an escaped lone surrogate in an unknown key", "{\"method\":\"probe\",\"x\":\"\\uD800\",\"s\":{\"value\":\"k\"}}");
        Text("an escaped lone surrogate in a key", "{\"\\uD800\":1,\"method\":\"probe\",\"s\":{\"value\":\"k\"}}");
        Text("an escaped lone surrogate in a key of the record", "{\"method\":\"probe\",\"s\":{\"\\uDBFF\":1,\"value\":\"k\"}}");
        Text("a raw lone surrogate in the method", "{\"method\":\"probe\uD800\",\"s\":{}}");
        Text("a raw lone low surrogate in a key", "{\"\uDC00\":1,\"method\":\"probe\",\"s\":{\"value\":\"r\"}}");
        Text("an escaped pair in the record", "{\"method\":\"probe\",\"s\":{\"value\":\"\\uD83D\\uDE00\"}}");
        Text("a field given twice in the record", "{\"method\":\"probe\",\"s\":{\"value\":\"a\",\"value\":\"b\"}}");
        Text("a number beyond its field", "{\"method\":\"probe\",\"s\":{\"number\":4294967296}}");
        Text("a text of two million characters", "{\"method\":\"probe\",\"s\":{\"value\":\"" + new string('\u00e9', 2_000_000) + "\"}}");
        Text("a key of a million characters", "{\"" + new string('k', 1_000_000) + "\":0,\"method\":\"probe\",\"s\":{\"value\":\"big key\"}}");
        for (var depth = 61; depth <= 64; depth++)
        {
            Text("arrays " + depth + " deep in the record", "{\"method\":\"probe\",\"s\":{\"x\":" + Nested(depth) + ",\"value\":\"deep\"}}");
            Text("arrays " + depth + " deep beside the record", "{\"method\":\"probe\",\"x\":" + Nested(depth) + ",\"s\":{\"value\":\"deep\"}}");
        }

        var whole = Encoding.Unicode.GetBytes("{\"method\":\"probe\",\"s\":{\"value\":\"odd\"}}");
        data.Add("an odd byte count: a whole reply and one byte", [.. whole, 0x20]);
        data.Add("an odd byte count: one byte short of the reply", whole[..^1]);
        data.Add("one lone byte", [0x7B]);
        data.Add("a byte order mark only", [0xFF, 0xFE]);
        data.Add("a reversed byte order mark", [0xFE, 0xFF, .. whole]);
        return data;
    }

    /// <summary>What the plain reading says of a frame: "failed", "dropped", "error {method}" or "ok {method}".</summary>
    private static string Expected(byte[] bytes, IReadOnlyDictionary<string, Type> pending)
    {
        var text = Encoding.Unicode.GetString(bytes);
        Response? envelope;
        try
        {
            envelope = PlainJson.Read<Response>(text, PlainJsonReading.Launcher);
        }
        catch (JsonException)
        {
            return "failed";
        }

        if (envelope?.method is not { } method || !pending.TryGetValue(method, out var type))
        {
            return "dropped";
        }

        try
        {
            PlainJson.Read(text, typeof(Response<>).MakeGenericType(type), PlainJsonReading.Launcher);
            return "ok " + method;
        }
        catch (JsonException)
        {
            return "error " + method;
        }
    }

    private static object? Record(byte[] bytes, Type type)
    {
        var envelope = PlainJson.Read(Encoding.Unicode.GetString(bytes), typeof(Response<>).MakeGenericType(type), PlainJsonReading.Launcher)!;
        return envelope.GetType().GetField("s")!.GetValue(envelope);
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_reaches_exactly_the_handler_and_outcome_of_the_plain_reading(string name)
    {
        var bytes = _replies.Value[name];
        StartPeer();
        Bridge.Initialize(GameId, PrivateKey);
        var probe = new RecordingHandler<ProbeOutput>();
        var other = new RecordingHandler<UserInteractionOutput>();
        Bridge.SendRequest(Probe, new ProbeInput(), probe);
        Bridge.SendRequest(Other, new ProbeInput(), other);
        Eventually(() => Peer.Requests.Count == 2, "both requests at the peer");
        var expected = Expected(bytes, new Dictionary<string, Type> { [Probe] = typeof(ProbeOutput), [Other] = typeof(UserInteractionOutput) });

        Peer.SendCount(bytes.Length, bytes);
        Peer.SendPing();
        Eventually(() => Peer.Pongs == 1, name + ": the ping after the frame");

        var failures = Lines.Where(l => l.Text.StartsWith(Failed, StringComparison.Ordinal)).ToList();
        var (called, untouched) = expected.EndsWith(Other, StringComparison.Ordinal) ? (other.Kinds, probe.Kinds) : (probe.Kinds, other.Kinds);
        switch (expected.Split(' '))
        {
            case ["failed"]:
                var line = Assert.Single(failures);
                Assert.StartsWith(Failed + " Exception type: JsonException. Exception message: ", line.Text, StringComparison.Ordinal);
                Assert.DoesNotContain('\n', line.Text);
                Assert.Equal(string.Empty, probe.Kinds + other.Kinds);
                Assert.Equal(2, Bridge.PendingCount);
                break;
            case ["dropped"]:
                Assert.Empty(failures);
                Assert.Equal(string.Empty, probe.Kinds + other.Kinds);
                Assert.Equal(2, Bridge.PendingCount);
                break;
            case ["error", _]:
                Assert.Empty(failures);
                Assert.Equal("OnError", called);
                Assert.Equal(string.Empty, untouched);
                Assert.Equal(1, Bridge.PendingCount);
                break;
            case ["ok", var method]:
                Assert.Empty(failures);
                Assert.Equal("OnOk", called);
                Assert.Equal(string.Empty, untouched);
                Assert.Equal(1, Bridge.PendingCount);
                var type = method == Probe ? typeof(ProbeOutput) : typeof(UserInteractionOutput);
                var data = method == Probe ? (object?)probe.LastData : other.LastData;
                Assert.Equal(PlainJson.Write(Record(bytes, type)), PlainJson.Write(data));
                break;
        }

        Assert.True(Bridge.Connected, name);

        // Whatever the frame did, each handler hears of its request once in all.
        Bridge.Uninitialize();
        Assert.Single(probe.Calls);
        Assert.Single(other.Calls);
    }

    [Fact]
    public void Every_cut_of_a_reply_is_a_logged_failure_in_step_and_the_whole_reply_then_reaches_the_handler_once()
    {
        StartPeer();
        Bridge.Initialize(GameId, PrivateKey);
        var handler = new RecordingHandler<ProbeOutput>();
        Bridge.SendRequest(Probe, new ProbeInput(), handler);
        Eventually(() => Peer.HasClient, "the connection");
        var whole = Encoding.Unicode.GetBytes("{\"method\":\"probe\",\"s\":{\"value\":\"v\\u00e9\\\"\",\"number\":-12,\"list\":[true,null,1.5e3,{}]}}");

        // Every cut, at a code unit or inside one; a cut of no bytes would be a ping.
        for (var cut = 1; cut < whole.Length; cut++)
        {
            Peer.SendCount(cut, whole.AsSpan(0, cut));
        }

        Peer.SendCount(whole.Length, whole);
        Eventually(() => handler.Calls.Count > 0, "the whole reply");

        var failures = Lines.Where(l => l.Text.StartsWith(Failed, StringComparison.Ordinal)).ToList();
        Assert.Equal(whole.Length - 1, failures.Count);
        Assert.All(failures, l => Assert.StartsWith(Failed + " Exception type: JsonException.", l.Text, StringComparison.Ordinal));
        Assert.Equal("OnOk", handler.Kinds);
        Assert.Equal("v\u00e9\"", handler.LastData!.value);
        Assert.Equal(-12, handler.LastData.number);
        Assert.True(Bridge.Connected);
        Assert.Equal(1, Peer.Connections);
    }
}
