using System.Net.Sockets;
using Quillmark.Desktop.Entities;
using Quillmark.Desktop.Tests.Support;

namespace Quillmark.Desktop.Tests;

/// <summary>The link at its edges: frames it cannot hold, a stop in the middle of a write, an idle read thread.</summary>
public sealed class LinkEdgeTests : BridgeTest
{
    private const string Probe = "probe";
    private const string Failed = "QuillmarkBridge. HandleResponse failed.";
    private const string Stopped = "QuillmarkBridge. ReadLoop stop";

    // The kernel's name of the read thread: its managed name cut to the 15 characters a task name holds.
    private const string ReadThreadTaskName = "QuillmarkBridge";

    private RecordingHandler<ProbeOutput> Send(string method = Probe, string text = "hello")
    {
        var handler = new RecordingHandler<ProbeOutput>();
        Bridge.SendRequest(method, new ProbeInput { text = text }, handler);
        return handler;
    }

    /// <summary>The ids and scheduler states of this process's tasks that carry the read thread's name.</summary>
    private static Dictionary<int, char> ReadThreadTasks()
    {
        var tasks = new Dictionary<int, char>();
        foreach (var directory in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(directory, "comm")).TrimEnd('\n') != ReadThreadTaskName)
                {
                    continue;
                }

                // The state follows the parenthesised name: "pid (comm) S ...".
                var stat = File.ReadAllText(Path.Combine(directory, "stat"));
                tasks[int.Parse(Path.GetFileName(directory), System.Globalization.CultureInfo.InvariantCulture)] = stat[(stat.LastIndexOf(')') + 2)..][0];
            }
            catch (IOException)
            {
                // The task ended while it was looked at.
            }
        }

        return tasks;
    }

    [Fact]
    public void A_count_the_bridge_cannot_hold_drops_the_connection_instead_of_reading_the_rest_of_the_frame_as_frames()
    {
        StartPeer();
        Bridge.Initialize(GameId, PrivateKey);
        var pending = Send();
        Eventually(() => Peer.HasClient, "the connection");

        // A blank frame of 128 MiB first: the receive buffer keeps its size, so the next frame's buffer has to grow at
        // once beyond 2^31 - 1 bytes, a count the frame format allows but no byte array holds.
        const int Blank = 128 * 1024 * 1024;
        var spaces = new byte[1024 * 1024];
        for (var i = 0; i < spaces.Length; i += 2)
        {
            spaces[i] = (byte)' ';
        }

        Peer.SendCount(Blank);
        for (var sent = 0; sent < Blank; sent += spaces.Length)
        {
            Peer.SendRaw(spaces);
        }

        Peer.SendPing();
        Eventually(() => Peer.Pongs == 1, "the pong after the blank frame");
        Assert.Equal(Blank, Bridge.ReceiveBufferSize);

        // The text that follows the count is zeros: read from the middle of the frame, every eight of them would pass
        // for a ping.
        Peer.SendCount(int.MaxValue);
        var zeros = new byte[1024 * 1024];
        try
        {
            for (var sent = 0; sent < 160 && CountLines(l => l.Text.StartsWith(Failed, StringComparison.Ordinal)) == 0; sent++)
            {
                Peer.SendRaw(zeros);
            }
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The bridge closed the connection in the middle of the frame (and the peer may have seen it already).
        }

        Eventually(() => CountLines(l => l.Text.StartsWith(Failed, StringComparison.Ordinal)) == 1, "the logged failure");
        Eventually(() => !Bridge.Connected, "the dropped connection; log: " + string.Join(" | ", Lines.TakeLast(3).Select(l => l.Text)));
        Assert.Equal(1, Peer.Pongs);

        // The read thread connects again after its spacing; the request left waiting is aborted once.
        Clock.Advance(TimeSpan.FromSeconds(DesktopSDK.ReconnectDelaySeconds));
        Eventually(() => Peer.Connections == 2 && Bridge.Connected, "the reconnection");
        Assert.Equal("OnAbort", pending.Kinds);
        Peer.Answer(Probe, r => "{\"value\":\"after\"}");
        var after = Send();
        Eventually(() => after.Has("OnOk"), "the answer after the reconnection");
        Assert.Equal(1, Peer.Pongs);
        Assert.Equal(1, CountLines(l => l.Text.StartsWith(Failed, StringComparison.Ordinal)));
    }

    [Fact]
    public void An_idle_link_leaves_its_read_thread_asleep_in_its_poll()
    {
        var before = ReadThreadTasks().Keys.ToHashSet();
        StartPeer();
        Bridge.Initialize(GameId, PrivateKey);
        Peer.Answer(Probe, r => "{\"value\":\"v\"}");
        for (var i = 0; i < 20; i++)
        {
            var handler = Send();
            Eventually(() => handler.Has("OnOk"), "reply " + i);
        }

        var task = Assert.Single(ReadThreadTasks().Keys, id => !before.Contains(id));

        // A thread that spins never blocks; one that waits in its poll is found asleep whenever it is looked at.
        var asleep = 0;
        Eventually(
            () =>
            {
                asleep = ReadThreadTasks().GetValueOrDefault(task) == 'S' ? asleep + 1 : 0;
                return asleep == 50;
            },
            "the read thread asleep at fifty looks in a row");
        Assert.True(Bridge.Ready);
    }

    [Fact]
    public void Uninitialize_while_a_write_is_blocked_aborts_once_ends_the_read_thread_and_the_next_request_starts_anew()
    {
        StartPeer();
        using var proxy = new StallingProxy(Peer.Port);
        Environment.SetArgs("-socketAddress:" + proxy.SocketAddress, "-salt:" + Peer.Salt);
        Bridge.Initialize(GameId, PrivateKey);
        var waiting = Send("waiting");
        Eventually(() => Peer.Requests.Count == 1, "the first request at the peer");

        proxy.Stall();
        RecordingHandler<ProbeOutput>? big = null;
        var writer = new Thread(() => big = Send("big", new string('n', 8 * 1024 * 1024))) { IsBackground = true };
        writer.Start();

        // Wherever the writer is by now (formatting, blocked in its write, or past it), the outcome is the same.
        Thread.Sleep(150);
        Bridge.Uninitialize();
        Assert.True(writer.Join(Limit), "the blocked sender returned");

        Assert.Equal("OnAbort", waiting.Kinds);
        Assert.False(Bridge.Connected);
        Eventually(() => CountLines(l => l.Text == Stopped) == 1, "the read thread's stop");

        proxy.Resume();
        Peer.Answer("after", r => "{\"value\":\"answered\"}");
        var after = Send("after");
        Eventually(() => after.Has("OnOk"), "the answer on the new link");

        // The big request was aborted once, by the stop or by the new link's connection, whichever came after it.
        Assert.Equal("OnAbort", big!.Kinds);
        Assert.Equal("OnAbort", waiting.Kinds);
        Assert.Equal(["waiting", "after"], Peer.Requests.Select(r => r.Method));
        Assert.All(Peer.Requests, r => Assert.True(r.SignatureValid));
        Assert.All(Lines, l => Assert.DoesNotContain('\n', l.Text));
    }

    [Fact]
    public void Uninitialize_right_after_a_reply_stops_each_read_thread_quietly_and_leaves_none_running()
    {
        var before = ReadThreadTasks().Keys.ToHashSet();
        StartPeer();
        Bridge.Initialize(GameId, PrivateKey);
        Peer.Answer(Probe, r => "{\"value\":\"v\"}");
        const int Rounds = 30;
        for (var round = 0; round < Rounds; round++)
        {
            var handler = Send();
            Eventually(() => handler.Calls.Count > 0, "reply " + round);

            // The read thread has just delivered the reply and is waiting for the next frame.
            Bridge.Uninitialize();
            Assert.Equal("OnOk", handler.Kinds);
        }

        Eventually(() => CountLines(l => l.Text == Stopped) == Rounds, "every read thread's stop");
        Eventually(() => !ReadThreadTasks().Keys.Any(id => !before.Contains(id)), "no read thread left running");
        Assert.Equal(0, CountLines(l => l.Text.StartsWith(Failed, StringComparison.Ordinal)));
        Assert.Equal(Rounds, Peer.Connections);
    }
}
