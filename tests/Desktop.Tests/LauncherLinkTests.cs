using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Quillmark.Desktop.Entities;
using Quillmark.Services.Launcher;

namespace Quillmark.Desktop.Tests;

/// <summary>The launcher link on its own, against a bare listener on 127.0.0.1 and a host that records what it hears.</summary>
public sealed class LauncherLinkTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Host _host;
    private readonly LauncherLink _link;
    private readonly List<Socket> _accepted = [];

    public LauncherLinkTests()
    {
        _listener.Start();
        _host = new Host((IPEndPoint)_listener.LocalEndpoint);
        _link = new LauncherLink(_host);
    }

    private Socket Accept()
    {
        var accepting = _listener.AcceptSocketAsync();
        Assert.True(accepting.Wait(Limit), "no connection reached the listener");
        _accepted.Add(accepting.Result);
        return accepting.Result;
    }

    private static void Eventually(Func<bool> condition, string what) =>
        Assert.True(LauncherPeer.WaitUntil(condition, Limit), "Timed out waiting for: " + what);

    private static byte[] Receive(Socket socket, int length)
    {
        var bytes = new byte[length];
        socket.ReceiveTimeout = (int)Limit.TotalMilliseconds;
        for (var offset = 0; offset < length;)
        {
            var received = socket.Receive(bytes, offset, length - offset, SocketFlags.None);
            offset += received > 0 ? received : throw new InvalidOperationException("the link closed");
        }

        return bytes;
    }

    [Fact]
    public void Frames_go_both_ways_whole_and_each_frame_read_carries_the_connection_it_came_on()
    {
        _link.Launch();
        var launcher = Accept();
        Assert.True(_link.Ready);
        var first = _link.Connection!;
        Assert.Equal(1, _host.Connecting);

        _link.SendWithRetries(LauncherLink.FormatSocketMessage("request"));
        var header = Receive(launcher, 8);
        Assert.Equal(14, BinaryPrimitives.ReadInt64LittleEndian(header));
        Assert.Equal("request", Encoding.Unicode.GetString(Receive(launcher, 14)));

        // A ping is answered with eight zero bytes and never reaches the host.
        launcher.Send([.. new byte[8], .. LauncherPeer.Frame("one")]);
        Assert.Equal(new byte[8], Receive(launcher, 8));
        Eventually(() => _host.Frames.Count == 1, "the frame after the ping");
        Assert.Equal(("one", first), (_host.Frames.Single().Text, _host.Frames.Single().Connection));
        Assert.True(_link.IsCurrent(first));

        // The launcher hangs up; the read thread sees it, breaks the connection and waits out the spacing.
        launcher.Close();
        Eventually(() => first.IsBroken, "the broken connection");
        // The connection is broken before the failure that broke it is logged.
        Eventually(() => _host.Lines.Any(l => l.Text == "QuillmarkBridge. HandleResponse failed. Exception type: InvalidDataException. Exception message: QuillmarkBridge:ReceiveData wrong size 0, but expected 8."), "the wrong-size line");

        // A request does not wait for the spacing: it connects at once, and the same read thread reads the new
        // connection.
        _link.Launch();
        var second = Accept();
        Assert.Equal(2, _host.Connecting);

        // Once replaced, the lost connection is no longer current: what was read on it belongs to nobody.
        Assert.False(_link.IsCurrent(first));
        second.Send(LauncherPeer.Frame("two"));
        Eventually(() => _host.Frames.Count == 2, "the frame on the new connection");
        var (text, connection) = _host.Frames.Last();
        Assert.Equal("two", text);
        Assert.NotSame(first, connection);
        Assert.Same(_link.Connection, connection);
        Assert.Single(_host.ReadThreads.Distinct());
    }

    [Fact]
    public void Close_stops_the_read_thread_and_a_read_thread_still_inside_a_frame_never_reads_the_next_connection()
    {
        _link.Launch();
        var launcher = Accept();
        var first = _link.Connection!;

        // The read thread is held inside the host's handling of a frame, with the start of the next frame read too.
        var next = LauncherPeer.Frame("never");
        _host.HoldFrame = "held";
        launcher.Send([.. LauncherPeer.Frame("held"), .. next[..9]]);
        Assert.True(_host.Held.Wait(Limit), "the held frame");

        _link.Close();
        Assert.False(_link.Connected);
        Assert.False(_link.HasReceiver);
        Assert.True(first.IsBroken);
        Assert.Null(_link.Connection);

        // The next launch makes a connection and a read thread of their own, while the old thread is still held.
        _link.Launch();
        var second = Accept();
        second.Send(LauncherPeer.Frame("after"));
        Eventually(() => _host.Frames.Any(f => f.Text == "after"), "the frame on the new connection");

        _host.Release.Set();
        Eventually(() => _host.Lines.Count(l => l.Text == "QuillmarkBridge. ReadLoop stop") == 1, "the old read thread's end");
        second.Send([.. new byte[8], .. LauncherPeer.Frame("last")]);
        Assert.Equal(new byte[8], Receive(second, 8));
        Eventually(() => _host.Frames.Any(f => f.Text == "last"), "the last frame");

        Assert.Equal(["held", "after", "last"], _host.Frames.Select(f => f.Text));
        Assert.All(_host.Frames.Skip(1), f => Assert.Same(_link.Connection, f.Connection));
        Assert.Equal(2, _host.ReadThreads.Distinct().Count());
        Assert.DoesNotContain(_host.Lines, l => l.Level != LogSeverity.Log);
    }

    [Fact]
    public void A_failed_write_breaks_the_connection_and_the_attempts_after_it_fail_at_once()
    {
        // No connection: all four attempts fail, each logged on one line; nothing is connected or started.
        _host.EndPointFailure = new InvalidOperationException("QuillmarkBridge end point is not defined");
        _link.Launch();
        _link.SendWithRetries(LauncherLink.FormatSocketMessage("lost"));
        Assert.Equal("QuillmarkBridge. Connect failed. Exception type: InvalidOperationException. Exception message: QuillmarkBridge end point is not defined.", _host.Lines.First().Text);
        Assert.Equal(4, _host.Lines.Count(l => l.Level == LogSeverity.Log && l.Text.StartsWith("QuillmarkBridge. SendWithRetries; Message: ", StringComparison.Ordinal)));
        Assert.False(_link.HasReceiver);
        Assert.Equal(0, _host.Connecting);

        _link.Close();
        _link.Close();
    }

    public void Dispose()
    {
        _host.Release.Set();
        _link.Close();
        foreach (var socket in _accepted)
        {
            socket.Dispose();
        }

        _listener.Stop();
    }

    private sealed class Host(IPEndPoint endPoint) : ILauncherLinkHost
    {
        private int _connecting;

        public ConcurrentQueue<(string Text, LinkConnection Connection)> Frames { get; } = new();

        public ConcurrentQueue<int> ReadThreads { get; } = new();

        public ConcurrentQueue<(LogSeverity Level, string Text)> Lines { get; } = new();

        public int Connecting => Volatile.Read(ref _connecting);

        public Exception? EndPointFailure { get; set; }

        public string? HoldFrame { get; set; }

        public ManualResetEventSlim Held { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public TimeProvider Clock { get; } = new FakeTimeProvider();

        public IPEndPoint GetEndPoint() => EndPointFailure is { } failure ? throw failure : endPoint;

        public void OnConnecting() => Interlocked.Increment(ref _connecting);

        public void OnFrame(LinkConnection connection, ReadOnlySpan<byte> text)
        {
            var value = Encoding.Unicode.GetString(text);
            Frames.Enqueue((value, connection));
            ReadThreads.Enqueue(Environment.CurrentManagedThreadId);
            if (value == HoldFrame)
            {
                Held.Set();
                Release.Wait(Limit);
            }
        }

        public void Write(LogSeverity level, string text) => Lines.Enqueue((level, text));
    }
}
