/*
 * Checks the queue that runs billing flows one at a time, and the store steps on which a flow
 * waits. A flow handed to Run starts at once if none is running, and otherwise when the one before
 * it has ended, failed or timed out. The tests play the store by calling Listener with an answer,
 * and let time pass by advancing the fake clock and running a frame. Starts, taken answers and
 * failures go into one shared list, so its order is what is asserted, while dropped answers show
 * only in the log.
 */
using Microsoft.Extensions.Time.Testing;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common.Backend.Billing;

public sealed class BillingFlowQueueTests : WorldTest
{
    private readonly BillingFlowQueue _queue = new();
    private readonly List<string> _events = [];
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 30, 9, 0, 0, TimeSpan.Zero));

    public BillingFlowQueueTests()
    {
        World.Clock = _clock;
    }

    private readonly SceneObject _root = World.CreateObject("QuillmarkMobileSDK");

    /// <summary>
    /// A failure is recorded as name, code and message, and the message opens with the flow's name
    /// again, hence "thrower failed: Internal: thrower. ..." in the expected texts.
    /// </summary>
    private BillingFlow Flow(string name, Action<BillingFlow> start, object? owner = null) =>
        new(name, owner ?? this, start, (message, code) => _events.Add($"{name} failed: {code}: {message}"), Capture);

    // A store call of the kind whose answers are their own names; a call made in a flow's start.
    private StoreAnswers<string> Answers(StoreStepKind kind) => StoreAnswers<string>.Of(_root, kind, static answer => answer.StartsWith("named:", StringComparison.Ordinal) ? [answer[6..]] : null);

    private static StoreStep Step(BillingFlow flow, string what, int seconds = 30) => flow.Await(what, StoreStepKind.Consume, TimeSpan.FromSeconds(seconds));

    [Fact]
    public void Flows_start_in_call_order_each_once_the_one_before_it_has_ended()
    {
        BillingFlow? first = null;
        BillingFlow? second = null;
        _queue.Run(Flow("first", flow => { _events.Add("first"); first = flow; }));
        _queue.Run(Flow("second", flow => { _events.Add("second"); second = flow; }));
        _queue.Run(Flow("third", _ => _events.Add("third")));

        Assert.Equal(["first"], _events);

        first!.End(() => _events.Add("first ended"));
        // A flow ends once: this second call neither runs its callback nor releases "third" while
        // "second" is running.
        first.End(() => _events.Add("first ended again"));
        Assert.Equal(["first", "first ended", "second"], _events);

        second!.End();
        Assert.Equal(["first", "first ended", "second", "third"], _events);
    }

    [Fact]
    public void Many_flows_that_end_at_once_run_without_nesting_deeper()
    {
        var started = 0;
        BillingFlow? holder = null;
        _queue.Run(Flow("holder", flow => holder = flow));
        // These all wait behind the holder and end inside their own start. If ending a flow
        // started the next by a nested call, the stack would grow with the 100,000 flows and
        // overflow, so the queue has to work them off in a loop.
        for (var i = 0; i < 100_000; i++)
        {
            _queue.Run(Flow("quick", flow =>
            {
                started++;
                flow.End();
            }));
        }

        holder!.End();

        Assert.Equal(100_000, started);
    }

    [Fact]
    public void Billings_made_on_one_root_object_share_their_queue_and_other_roots_or_lanes_do_not()
    {
        var root = World.CreateObject("QuillmarkMobileSDK");

        Assert.Same(BillingFlowQueue.Of(root, BillingLane.Store), BillingFlowQueue.Of(root, BillingLane.Store));
        // The queue belongs to the pair of root object and lane, so store calls and price queries
        // on one root do not wait for each other.
        Assert.NotSame(BillingFlowQueue.Of(root, BillingLane.Store), BillingFlowQueue.Of(root, BillingLane.Prices));
        Assert.NotSame(BillingFlowQueue.Of(root, BillingLane.Store), BillingFlowQueue.Of(World.CreateObject("Other"), BillingLane.Store));
    }

    public static TheoryData<string> Throwers => ["at the start", "in a continuation"];

    [Theory]
    [MemberData(nameof(Throwers))]
    public void A_flow_that_throws_fails_once_with_internal_and_the_next_flow_starts(string where)
    {
        var answers = Answers(StoreStepKind.Consume);
        _queue.Run(Flow("thrower", flow =>
        {
            if (where == "at the start")
            {
                throw new InvalidOperationException("plugin gone");
            }

            // The call has no names and sends nothing, so the nameless "answer" below is taken and
            // the exception rises from Listener, after the flow's start has returned.
            answers.Call(Step(flow, "Step"), [], static _ => { }, _ => throw new InvalidOperationException("plugin gone"));
        }));
        _queue.Run(Flow("after", _ => _events.Add("after")));

        // In the continuation case the first answer sets off the exception and the second finds
        // the flow over. In the other case no call was made, and neither answer may add an event.
        answers.Listener("answer");
        answers.Listener("answer");

        Assert.Equal(["thrower failed: Internal: thrower. The flow stopped on InvalidOperationException: plugin gone", "after"], _events);
    }

    [Fact]
    public void A_step_not_answered_in_time_fails_the_flow_with_socket_timeout_and_its_late_answer_is_dropped()
    {
        var answers = Answers(StoreStepKind.Consume);
        _queue.Run(Flow("silent", flow => answers.Call(Step(flow, "StartPayment"), [], static _ => { }, value => _events.Add("taken " + value))));
        _queue.Run(Flow("next", _ => _events.Add("next")));

        _clock.Advance(TimeSpan.FromSeconds(29));
        World.RunFrame();
        Assert.Empty(_events);

        // This makes exactly 30 seconds, so the limit is already reached at 30 and not only beyond
        // it; at 29 nothing had happened.
        _clock.Advance(TimeSpan.FromSeconds(1));
        World.RunFrame();
        // By now "next" is running, and the late answer may neither revive "silent" nor disturb
        // its successor.
        answers.Listener("late");

        Assert.Equal(["silent failed: SocketTimeout: silent. StartPayment: the store did not answer within 30 seconds", "next"], _events);
        var warning = Assert.Single(LogsSnapshot(), static log => log.Message.Contains("dropped", StringComparison.Ordinal));
        Assert.Equal(new Log(LogSeverity.Warning, "silent. StartPayment: an answer that came after its step had ended was dropped", ErrorCode.None).ToString(), warning.ToString());
    }

    [Fact]
    public void A_step_takes_one_answer_of_its_own_and_drops_answers_of_other_calls_and_repeats()
    {
        var answers = Answers(StoreStepKind.Consume);
        // The call answers to the name "mine". "named:other" yields "other" and is dropped while
        // the step goes on waiting; the first "named:mine" yields "mine" and is taken.
        _queue.Run(Flow("checkout", flow => answers.Call(Step(flow, "Consume"), ["mine"], static _ => { }, value =>
        {
            _events.Add("taken " + value);
            flow.End();
        })));

        answers.Listener("named:other");
        answers.Listener("named:mine");
        answers.Listener("named:mine");
        // Well past the 30 seconds of the step, to show that an answered step no longer times out.
        _clock.Advance(TimeSpan.FromMinutes(5));
        World.RunFrame();

        Assert.Equal(["taken named:mine"], _events);
        Assert.Equal(
            ["checkout. Consume: an answer to another call was dropped", "checkout. Consume: a second answer to the same call was dropped"],
            LogsSnapshot().Select(static log => log.Message));
    }

    [Fact]
    public void A_step_answered_in_time_leaves_its_timer_without_effect_on_the_steps_after_it()
    {
        BillingFlow? running = null;
        _queue.Run(Flow("checkout", flow =>
        {
            running = flow;
            var answers = Answers(StoreStepKind.Payment);
            answers.Call(Step(flow, "Payment", 10), [], static _ => { }, _ => _events.Add("paid"));
            // The answer arrives while the flow's start is still running, and the flow is not
            // ended afterwards, so a leftover 10-second timer would have a live flow to fail.
            answers.Listener("ok");
        }));

        // The flow now waits on the server, which has its own limit.
        _clock.Advance(TimeSpan.FromMinutes(10));
        World.RunFrame();

        Assert.Equal(["paid"], _events);
        Assert.False(running!.IsOver);
    }

    [Fact]
    public void An_exception_of_the_host_callback_is_not_the_flows_and_the_flows_behind_still_start()
    {
        BillingFlow? holder = null;
        _queue.Run(Flow("holder", flow => holder = flow));
        _queue.Run(Flow("first", flow => flow.End(() => throw new InvalidOperationException("host fault"))));
        _queue.Run(Flow("second", _ => _events.Add("second")));

        // Ending the holder starts "first", whose callback throws, so the exception comes out of
        // this call. Unlike an exception in a flow's own code, it is not turned into an Internal
        // failure.
        var thrown = Assert.Throws<InvalidOperationException>(() => holder!.End());
        Assert.Equal("host fault", thrown.Message);
        Assert.Empty(_events);

        // The exception cut the run short before "second" could start; the next frame picks the
        // queue up again.
        World.RunFrame();

        Assert.Equal(["second"], _events);
    }
}
