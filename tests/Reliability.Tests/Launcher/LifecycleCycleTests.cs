using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Quillmark.Desktop.Dto;
using Quillmark.Desktop.Entities;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Launcher;

/// <summary>
/// Initialize and Uninitialize in quick cycles while replies are on their way: each cycle's link is torn down at a
/// seeded moment (before the reply, while it is read, after it), so read threads told to stop are still finishing
/// replies while the next cycle's read thread reads its own. Every handler must hear exactly once, and a reply must
/// reach only the request it answers.
/// </summary>
public sealed class LifecycleCycleTests(ITestOutputHelper output) : LinkTest
{
    private const int Cycles = 1500;
    private const string Stopped = "QuillmarkBridge. ReadLoop stop";

    /// <summary>A handler that keeps every call it receives and the reply text of each OnOk.</summary>
    private sealed class TaggedHandler(string tag, string? replaces = null) : IResponseHandler<UserInteractionOutput>
    {
        public string Tag { get; } = tag;

        /// <summary>
        /// Whether a reply text answers this handler's request: its own, or, replies being matched by method name
        /// alone, the reply to the request of the same method that it replaced on the same connection.
        /// </summary>
        public bool Fits(string call) =>
            call.StartsWith("ok " + Tag + "|", StringComparison.Ordinal) || (replaces is not null && call.StartsWith("ok " + replaces + "|", StringComparison.Ordinal));

        public ConcurrentQueue<string> Calls { get; } = new();

        public void OnOk(UserInteractionOutput data) => Calls.Enqueue("ok " + data.ErrorMessage);

        public void OnError(Exception exception) => Calls.Enqueue("error " + exception.Message);

        public void OnAbort() => Calls.Enqueue("abort");
    }

    [Fact]
    public void Every_handler_of_initialize_and_uninitialize_cycles_hears_once_and_only_its_own_reply()
    {
        var figures = new Figures(output, "launcher.lifecycle.cycles");

        // The reply carries the request's own tag, padded so that some replies outgrow the receive buffer and the
        // reply buffer a read thread keeps.
        Peer.Answer("user_interaction", request =>
        {
            var tag = JsonDocument.Parse(request.Data).RootElement.GetProperty("userIds")[0].GetInt64();
            var padding = (int)(tag * 7919 % 24_000);
            return "{\"isSuccess\":true,\"errorMessage\":\"" + tag + "|" + new string('p', padding) + "\"}";
        });

        var random = new Random(2501);
        var handlers = new List<TaggedHandler>();
        var replaced = 0;
        for (var cycle = 0; cycle < Cycles; cycle++)
        {
            // Sometimes the link is still ready here, and Initialize tears it down itself.
            Bridge.Initialize(GameId, PrivateKey);
            var handler = new TaggedHandler(cycle.ToString(System.Globalization.CultureInfo.InvariantCulture));
            handlers.Add(handler);
            Bridge.UserInteraction(new UserInteractionInput { UserIds = [cycle] }, handler);

            var pause = random.Next(0, 400);
            if (pause < 40)
            {
                // A newer request of the same method aborts the one before, on the same connection.
                var newer = new TaggedHandler((cycle + Cycles).ToString(System.Globalization.CultureInfo.InvariantCulture), handler.Tag);
                handlers.Add(newer);
                Bridge.UserInteraction(new UserInteractionInput { UserIds = [cycle + Cycles] }, newer);
                replaced++;
            }

            var until = Stopwatch.GetTimestamp() + (pause * Stopwatch.Frequency / 1_000_000);
            while (Stopwatch.GetTimestamp() < until)
            {
                Thread.SpinWait(20);
            }

            if (random.Next(4) != 0)
            {
                Bridge.Uninitialize();
            }
        }

        Bridge.Uninitialize();
        var readThreads = CountLines("QuillmarkBridge. Connect ");
        Eventually(() => CountLines(Stopped) == readThreads, "every read thread's end (" + CountLines(Stopped) + " of " + readThreads + ")");

        var wrong = handlers.Where(h => h.Calls.Count != 1 || (h.Calls.Single() is var call && call != "abort" && !h.Fits(call))).ToList();
        var answered = handlers.Count(h => h.Calls.SingleOrDefault()?.StartsWith("ok ", StringComparison.Ordinal) == true);
        figures.Report("cycles", Cycles);
        figures.Report("handlers", handlers.Count);
        figures.Report("answered with their own reply", answered);
        figures.Report("read threads", readThreads);
        figures.Report("handlers heard wrongly", wrong.Count);
        figures.Report("failed reads", CountLines("QuillmarkBridge. HandleResponse failed."));

        Assert.True(wrong.Count == 0, string.Join(" | ", wrong.Take(5).Select(h => h.Tag + ": " + string.Join(", ", h.Calls.Select(c => c.Length > 40 ? c[..40] : c)))));
        Assert.InRange(answered, 1, handlers.Count - 1);
        Assert.Equal(0, CountLines("QuillmarkBridge. HandleResponse failed."));
        Assert.Empty(MultiLineRecords);
    }
}
