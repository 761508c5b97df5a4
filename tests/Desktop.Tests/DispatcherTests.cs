/*
 * Checks the registration and the queue of MainThreadDispatcher. A dispatcher registers when it is
 * added to an object in the engine world and is then reached through the static Instance; actions
 * enqueued from any thread run when World.RunFrame is called. As the registration is process-wide,
 * the constructor resets the world before each test.
 */
using Quillmark.Desktop.Entities;
using Quillmark.Engine;

namespace Quillmark.Desktop.Tests;

public sealed class DispatcherTests
{
    public DispatcherTests()
    {
        World.Reset();
    }

    [Fact]
    public void Without_a_live_dispatcher_the_instance_fails_with_its_message()
    {
        var failure = Assert.Throws<NullReferenceException>(() => MainThreadDispatcher.Instance);
        Assert.Equal("An instance of MainThreadDispatcher was not found. Add a game object with the MainThreadDispatcher component to the scene.", failure.Message);

        var dispatcher = World.CreateObject("host").AddComponent<MainThreadDispatcher>();
        Assert.Same(dispatcher, MainThreadDispatcher.Instance);
        // Destroying the owner object must clear the registration too, not just destroying the
        // component itself.
        dispatcher.Owner.Destroy();
        Assert.Throws<NullReferenceException>(() => MainThreadDispatcher.Instance);
    }

    [Fact]
    public void The_first_dispatcher_stays_registered_and_only_its_own_destruction_clears_the_registration()
    {
        var first = World.CreateObject("a").AddComponent<MainThreadDispatcher>();
        var second = World.CreateObject("b").AddComponent<MainThreadDispatcher>();
        Assert.Same(first, MainThreadDispatcher.Instance);

        // A stray dispatcher going away leaves the live one reachable.
        second.Destroy();
        Assert.Same(first, MainThreadDispatcher.Instance);

        first.Destroy();
        Assert.Throws<NullReferenceException>(() => MainThreadDispatcher.Instance);

        // Once the registration is cleared, a later dispatcher can take it.
        var third = World.CreateObject("c").AddComponent<MainThreadDispatcher>();
        Assert.Same(third, MainThreadDispatcher.Instance);
    }

    [Fact]
    public void A_throwing_action_neither_stops_the_later_ones_nor_leaves_a_record_and_actions_queued_meanwhile_run_in_the_same_frame()
    {
        var dispatcher = World.CreateObject("host").AddComponent<MainThreadDispatcher>();
        var ran = new List<string>();
        dispatcher.Enqueue(() => ran.Add("first"));
        dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        // A null action is accepted and must not stop the actions behind it.
        dispatcher.Enqueue(null);
        dispatcher.Enqueue(() =>
        {
            ran.Add("second");
            dispatcher.Enqueue(() => ran.Add("queued meanwhile"));
        });

        // The worker is joined before the frame runs, so its action is already in the queue by
        // then. "queued meanwhile" is enqueued only while "second" runs, which puts it last in the
        // expected order.
        var worker = new Thread(() => dispatcher.Enqueue(() => ran.Add(World.IsMainThread ? "from a worker, on the main thread" : "wrong thread")));
        worker.Start();
        worker.Join();
        World.RunFrame();

        Assert.Equal(["first", "second", "from a worker, on the main thread", "queued meanwhile"], ran);
        // The exception "boom" is swallowed without a console entry.
        Assert.Empty(ConsoleLog.Entries);
    }
}
