using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quillmark.Desktop;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;
using Quillmark.Services.Launcher;

namespace Quillmark.Benchmarks.Launcher;

/// <summary>
/// One request through the desktop bridge to a launcher on 127.0.0.1 and its reply to the handler, beside a raw
/// socket that sends the same request frame and receives the same reply with a blocking receive; and a ping from
/// the launcher answered by the bridge's read thread.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LauncherLinkBenchmarks
{
    private const string ReplyRecord = "{\"isSuccess\":true,\"errorMessage\":\"\"}";

    private readonly byte[] _header = new byte[8];
    private readonly byte[] _body = new byte[64 * 1024];
    private static readonly FieldInfo _receiveBuffer = typeof(DesktopSDK).GetField("_messageBuffer", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(nameof(DesktopSDK), "_messageBuffer");

    private ReplyPeer _peer = null!;
    private DesktopSDK _bridge = null!;
    private ReplyWaiter _waiter = null!;
    private UserInteractionInput _input = null!;
    private Socket _raw = null!;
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
    }

    /// <summary>The launcher of the benchmark.</summary>
    internal ReplyPeer Peer => _peer;

    /// <summary>The reply frame of every round trip.</summary>
    internal byte[] SmallReply { get; } = LauncherPeer.Frame(LauncherPeer.Envelope("user_interaction", ReplyRecord));

    /// <summary>The size of the bridge's receive buffer (a private field: it grows to the largest frame).</summary>
    internal int ReceiveBufferSize => ((byte[])_receiveBuffer.GetValue(_bridge)!).Length;

    [GlobalCleanup]
    public void Cleanup()
    {
        _bridge.Uninitialize();
        _raw.Dispose();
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

    [Benchmark(Baseline = true, Description = "raw socket, blocking receive"), BenchmarkCategory("Round trip")]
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
        var offset = 0;
        while (offset < length)
        {
            var received = _raw.Receive(buffer, offset, length - offset, SocketFlags.None);
            offset += received > 0 ? received : throw new InvalidOperationException("The peer closed the link.");
        }
    }
}
