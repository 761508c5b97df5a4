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

    private BillingFlow Flow(string name, Action<BillingFlow> start) =>
        new(name, start, (message, code) => _events.Add($"{name} failed: {code}: {message}"), Capture);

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

        Assert.Same(BillingFlowQueue.Of(root, "store"), BillingFlowQueue.Of(root, "store"));
        Assert.NotSame(BillingFlowQueue.Of(root, "store"), BillingFlowQueue.Of(root, "prices"));
        Assert.NotSame(BillingFlowQueue.Of(root, "store"), BillingFlowQueue.Of(World.CreateObject("Other"), "store"));
    }

    public static TheoryData<string> Throwers => ["at the start", "in a continuation", "in the step's identity check"];

    [Theory]
    [MemberData(nameof(Throwers))]
    public void A_flow_that_throws_fails_once_with_internal_and_the_next_flow_starts(string where)
    {
        Action<string>? answer = null;
        _queue.Run(Flow("thrower", flow =>
        {
            switch (where)
            {
                case "at the start":
                    throw new InvalidOperationException("plugin gone");
                case "in a continuation":
                    answer = flow.Answer<string>("Step", TimeSpan.FromSeconds(5), null, _ => throw new InvalidOperationException("plugin gone"));
                    break;
                default:
                    answer = flow.Answer<string>("Step", TimeSpan.FromSeconds(5), _ => throw new InvalidOperationException("plugin gone"), _ => _events.Add("taken"));
                    break;
            }
        }));
        _queue.Run(Flow("after", _ => _events.Add("after")));

        answer?.Invoke("answer");
        answer?.Invoke("answer");

        Assert.Equal(["thrower failed: Internal: thrower. The flow stopped on InvalidOperationException: plugin gone", "after"], _events);
    }

    [Fact]
    public void A_step_not_answered_in_time_fails_the_flow_with_socket_timeout_and_its_late_answer_is_dropped()
    {
        Action<string>? answer = null;
        _queue.Run(Flow("silent", flow => answer = flow.Answer<string>("StartPayment", TimeSpan.FromSeconds(30), null, value => _events.Add("taken " + value))));
        _queue.Run(Flow("next", _ => _events.Add("next")));

        _clock.Advance(TimeSpan.FromSeconds(29));
        World.RunFrame();
        Assert.Empty(_events);

        _clock.Advance(TimeSpan.FromSeconds(1));
        World.RunFrame();
        answer!("late");

        Assert.Equal(["silent failed: SocketTimeout: silent. StartPayment: the store did not answer within 30 seconds", "next"], _events);
        var warning = Assert.Single(LogsSnapshot());
        Assert.Equal(new Log(LogSeverity.Warning, "silent. StartPayment: an answer that came after its step had ended was dropped", ErrorCode.None).ToString(), warning.ToString());
    }

    [Fact]
    public void A_step_takes_one_answer_of_its_own_and_drops_answers_of_other_calls_and_repeats()
    {
        Action<string>? answer = null;
        _queue.Run(Flow("checkout", flow => answer = flow.Answer<string>("Consume", TimeSpan.FromSeconds(30), value => value != "other", value =>
        {
            _events.Add("taken " + value);
            flow.End();
        })));

        answer!("other");
        answer("mine");
        answer("mine");
        _clock.Advance(TimeSpan.FromMinutes(5));
        World.RunFrame();

        Assert.Equal(["taken mine"], _events);
        Assert.Equal(
            ["checkout. Consume: an answer to another call was dropped", "checkout. Consume: an answer that came after its step had ended was dropped"],
            LogsSnapshot().Select(static log => log.Message));
    }

    [Fact]
    public void A_step_answered_in_time_leaves_its_timer_without_effect_on_the_steps_after_it()
    {
        BillingFlow? running = null;
        _queue.Run(Flow("checkout", flow =>
        {
            running = flow;
            flow.Answer<string>("Payment", TimeSpan.FromSeconds(10), null, _ => _events.Add("paid"))("ok");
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

        var thrown = Assert.Throws<InvalidOperationException>(() => holder!.End());
        Assert.Equal("host fault", thrown.Message);
        Assert.Empty(_events);

        World.RunFrame();

        Assert.Equal(["second"], _events);
    }
}
