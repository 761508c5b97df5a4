using Quillmark.Engine;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common.Backend.Billing;

public sealed class BillingFlowQueueTests : WorldTest
{
    private readonly BillingFlowQueue _queue = new();
    private readonly List<string> _events = [];

    [Fact]
    public void Flows_start_in_call_order_each_once_the_one_before_it_has_ended()
    {
        Action? endFirst = null;
        Action? endSecond = null;
        _queue.Run(end => { _events.Add("first"); endFirst = end; });
        _queue.Run(end => { _events.Add("second"); endSecond = end; });
        _queue.Run(_ => _events.Add("third"));

        Assert.Equal(["first"], _events);

        endFirst!();
        endFirst!();
        Assert.Equal(["first", "second"], _events);

        endSecond!();
        Assert.Equal(["first", "second", "third"], _events);
    }

    [Fact]
    public void Many_flows_that_end_at_once_run_without_nesting_deeper()
    {
        var started = 0;
        Action? holder = null;
        _queue.Run(end => holder = end);
        for (var i = 0; i < 100_000; i++)
        {
            _queue.Run(end =>
            {
                started++;
                end();
            });
        }

        holder!();

        Assert.Equal(100_000, started);
    }

    [Fact]
    public void A_flow_that_throws_while_starting_ends_its_turn_and_the_next_flow_starts_at_the_next_frame()
    {
        Action? holder = null;
        _queue.Run(end => holder = end);
        _queue.Run(_ => throw new InvalidOperationException("plugin gone"));
        _queue.Run(_ => _events.Add("after"));

        var thrown = Assert.Throws<InvalidOperationException>(() => holder!());

        Assert.Equal("plugin gone", thrown.Message);
        Assert.Empty(_events);
        World.RunFrame();
        Assert.Equal(["after"], _events);
    }
}
