using System.Buffers.Binary;
using System.Reflection;
using System.Text;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;
using Quillmark.Reliability.Tests.Launcher;
using Quillmark.Reliability.Tests.Support;
using Quillmark.Services.Launcher;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Decoders;

public sealed class LinkReaderFuzzTests(ITestOutputHelper output) : LinkTest
{
    private const int Frames = 2000;

    [Fact]
    public void The_frame_reader_takes_mutated_frame_texts_without_a_crash_a_hang_or_a_second_call()
    {
        var figures = new Figures(output, "decoders.frames");
        var samples = new[]
        {
            LauncherPeer.Envelope("user_interaction", "{\"isSuccess\":true,\"errorMessage\":\"\"}"),
            LauncherPeer.Envelope("get_prices", Peer.Replies.Prices),
            LauncherPeer.Envelope("get_user_game_info", Peer.Replies.UserGameInfo),
        }.Select(Encoding.Unicode.GetBytes).ToArray();
        var mutator = new Mutator(5301, samples, maxLength: 8192);
        foreach (var method in new[] { "user_interaction", "get_prices", "get_user_game_info" })
        {
            Peer.RemoveAnswer(method);
        }

        var handlers = new List<CountingHandler<UserInteractionOutput>>();
        for (var i = 0; i < Frames; i++)
        {
            // Now and then a request is waiting, so that a mutated reply may reach a handler.
            if (i % 50 == 0)
            {
                var handler = new CountingHandler<UserInteractionOutput>();
                handlers.Add(handler);
                Bridge.UserInteraction(new UserInteractionInput(), handler);
                Eventually(() => Peer.HasClient && Peer.RequestsOf("user_interaction").Count == handlers.Count, "the request at the peer");
            }

            // The header is kept true to the text: counts that lie are the frame table's business.
            var text = mutator.Next();
            var frame = new byte[8 + text.Length];
            BinaryPrimitives.WriteInt64LittleEndian(frame, text.Length);
            text.CopyTo(frame, 8);
            Peer.SendRaw(frame);
        }

        var probe = new CountingHandler<OpenSecuritySettingsOutput>();
        Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput(), probe);
        Eventually(() => probe.Ok == 1, "the answer after the mutated frames; log: " + LastLines(3));
        Assert.True(Bridge.Ready);
        Assert.Equal(1, Peer.Connections);

        Bridge.Uninitialize();
        Assert.All(handlers, h => Assert.True(h.Calls == 1, h.Kinds));
        Assert.Empty(MultiLineRecords);
        figures.Report("mutated frames", Frames);
        figures.Report("failures logged", CountLines("QuillmarkBridge. HandleResponse failed."));
        figures.Report("handlers: ok/error/abort", $"{handlers.Sum(h => h.Ok)}/{handlers.Sum(h => h.Error)}/{handlers.Sum(h => h.Abort)}");
        figures.Report("handlers called twice", handlers.Count(h => h.Calls > 1));
        figures.Report("reconnections needed", Peer.Connections - 1);
    }
    [Fact]
    public void Whole_mutated_frames_headers_included_followed_by_the_end_of_the_stream_cost_no_more_memory_than_they_carry()
    {
        const int Cases = 300;
        var figures = new Figures(output, "decoders.frames.headers");
        var samples = new[]
        {
            LauncherPeer.Frame(LauncherPeer.Envelope("user_interaction", "{\"isSuccess\":true,\"errorMessage\":\"\"}")),
            LauncherPeer.Frame(LauncherPeer.Envelope("get_prices", Peer.Replies.Prices)),
            new byte[8],
        };
        var mutator = new Mutator(5302, samples, maxLength: 8192);
        Peer.RemoveAnswer("user_interaction");
        var handlers = new List<CountingHandler<UserInteractionOutput>>();
        long largest = 0;
        var overAllowance = 0;

        for (var i = 0; i < Cases; i++)
        {
            // Each case on a fresh connection: the request connects when the last case broke the link.
            var handler = new CountingHandler<UserInteractionOutput>();
            handlers.Add(handler);
            var received = Peer.RequestsOf("user_interaction").Count;
            Bridge.UserInteraction(new UserInteractionInput(), handler);
            Eventually(() => Peer.HasClient && Peer.RequestsOf("user_interaction").Count == received + 1, "the request at the peer");

            var frame = mutator.Next();
            var before = GC.GetTotalAllocatedBytes(precise: true);
            Peer.SendRaw(frame);
            Peer.CloseConnection();
            Eventually(() => !Bridge.Connected, "the bridge to see the end of the stream");
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            largest = Math.Max(largest, allocated);
            if (allocated > DecoderRun.FixedAllowance + (DecoderRun.AllowancePerByte * frame.Length))
            {
                overAllowance++;
            }
        }

        var probe = new CountingHandler<OpenSecuritySettingsOutput>();
        Bridge.OpenSecuritySettings(new OpenSecuritySettingsInput(), probe);
        Eventually(() => probe.Ok == 1, "the answer after the mutated frames");
        Bridge.Uninitialize();
        Assert.All(handlers, h => Assert.True(h.Calls == 1, h.Kinds));
        Assert.Equal(0, overAllowance);
        Assert.Empty(MultiLineRecords);
        figures.Report("mutated frames, each followed by the end of the stream", Cases);
        figures.Report("failures logged", CountLines("QuillmarkBridge. HandleResponse failed."));
        figures.Report("handlers: ok/error/abort", $"{handlers.Sum(h => h.Ok)}/{handlers.Sum(h => h.Error)}/{handlers.Sum(h => h.Abort)}");
        figures.Report("largest allocation for one frame (bytes)", largest);
        figures.Report("frames allocating beyond the allowance", overAllowance);
    }
}
