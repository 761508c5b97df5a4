using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quillmark.Desktop;
using Quillmark.Desktop.Constants;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;
using Quillmark.Services.Launcher;

namespace Quillmark.Benchmarks.Launcher;

/// <summary>
/// One request through the desktop bridge to a launcher on 127.0.0.1 and its reply to the handler, beside a raw
/// socket whose own read thread receives the same reply and hands it to the waiting caller (the baseline: the same
/// hand-over between two threads), the same raw client that also writes the request's envelope and frame and reads
/// the reply's envelope and record with System.Text.Json (a second baseline: the work the link's format asks of any
/// client), and a raw socket that receives it on the calling thread (a reference); and a ping from the launcher
/// answered by the bridge's read thread.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LauncherLinkBenchmarks
{
    private const string ReplyRecord = "{\"isSuccess\":true,\"errorMessage\":\"\"}";

    private readonly byte[] _header = new byte[8];
    private readonly byte[] _body = new byte[64 * 1024];
    private static readonly PropertyInfo _receiveBufferSize = typeof(DesktopSDK).GetProperty("ReceiveBufferSize", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMemberException(nameof(DesktopSDK), "ReceiveBufferSize");

    private ReplyPeer _peer = null!;
    private DesktopSDK _bridge = null!;
    private ReplyWaiter _waiter = null!;
    private UserInteractionInput _input = null!;
    private Socket _raw = null!;
    private HandOverClient _handOver = null!;
    private JsonHandOverClient _jsonHandOver = null!;
    private byte[] _requestFrame = [];

    [GlobalSetup]
    public void Setup()
    {
        _peer = new ReplyPeer(SmallReply);
        _bridge = QuillmarkDesktop.Instance;
        _bridge.ProcessEnvironment = new BenchDesktopEnvironment(_peer.Port);
        _bridge.Initialize(4031, "bench-private-key");
        _waiter = new ReplyWaiter();
        _input = new UserInteractionInput { UserIds = [1002, 1003], Interaction = 7 };

        // The first request connects the link; the raw client then sends the very frame the bridge wrote.
        Bridge();
        _requestFrame = _peer.FirstRequest ?? throw new InvalidOperationException("The peer saw no request.");
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(new IPEndPoint(IPAddress.Loopback, _peer.Port));
        _handOver = new HandOverClient(_peer.Port);

        // The second baseline writes its own frames: the very bytes the bridge wrote, with the bridge's signature.
        var signature = JsonDocument.Parse(Encoding.Unicode.GetString(_requestFrame, 8, _requestFrame.Length - 8)).RootElement.GetProperty("signature").GetString()!;
        _jsonHandOver = new JsonHandOverClient(_peer.Port, Method.UserInteraction, signature);
        if (!_jsonHandOver.RequestFrame(_input).AsSpan().SequenceEqual(_requestFrame))
        {
            throw new InvalidOperationException("The JSON hand-over client's request frame differs from the bridge's.");
        }
    }

    /// <summary>The launcher of the benchmark.</summary>
    internal ReplyPeer Peer => _peer;

    /// <summary>The reply frame of every round trip.</summary>
    internal byte[] SmallReply { get; } = LauncherPeer.Frame(LauncherPeer.Envelope("user_interaction", ReplyRecord));

    /// <summary>The size of the bridge's receive buffer (internal to the bridge: it grows to the largest frame).</summary>
    internal int ReceiveBufferSize => (int)_receiveBufferSize.GetValue(_bridge)!;

    /// <summary>The host's handler of the bridge's round trips.</summary>
    internal ReplyWaiter Waiter => _waiter;

    /// <summary>The raw client whose read thread hands each reply over.</summary>
    internal HandOverClient HandOver => _handOver;

    /// <summary>The raw client that also writes and reads the envelopes with System.Text.Json.</summary>
    internal JsonHandOverClient JsonHandOver => _jsonHandOver;

    [GlobalCleanup]
    public void Cleanup()
    {
        _bridge.Uninitialize();
        _raw.Dispose();
        _handOver.Dispose();
        _jsonHandOver.Dispose();
        _peer.Dispose();
        _waiter.Dispose();
    }

    [Benchmark(Description = "bridge request and reply"), BenchmarkCategory("Round trip")]
    public bool Bridge()
    {
        _bridge.UserInteraction(_input, _waiter);
        _waiter.Wait();
        return _waiter.LastSucceeded ? true : throw new InvalidOperationException("The reply did not say success.");
    }

    [Benchmark(Baseline = true, Description = "raw socket, its read thread hands over"), BenchmarkCategory("Round trip")]
    public long RawHandOver()
    {
        _handOver.Exchange(_requestFrame);
        return _handOver.HandledAt;
    }

    [Benchmark(Description = "raw socket, its read thread reads the JSON and hands over"), BenchmarkCategory("Round trip")]
    public bool RawJsonHandOver() =>
        _jsonHandOver.Exchange(_input).IsSuccess ? true : throw new InvalidOperationException("The reply did not say success.");

    [Benchmark(Description = "raw socket, blocking receive (reference)"), BenchmarkCategory("Round trip")]
    public int RawEcho()
    {
        _raw.Send(_requestFrame);
        Receive(_header, 8);
        var count = (int)BinaryPrimitives.ReadInt64LittleEndian(_header);
        Receive(_body, count);
        return count;
    }

    [Benchmark(Description = "ping answered by the bridge"), BenchmarkCategory("Ping")]
    public int Ping()
    {
        _peer.Ping();
        _peer.WaitForPong();
        return 0;
    }

    private void Receive(byte[] buffer, int length)
    {
        if (!FrameSocket.ReceiveExactly(_raw, buffer, length))
        {
            throw new InvalidOperationException("The peer closed the link.");
        }
    }
}
