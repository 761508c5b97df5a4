/*
 * Covers the queue that carries actions onto the main thread: registration as the one shared
 * Instance, draining once per frame, and the reporting of actions that throw. Tests create
 * dispatchers with AddDispatcher, post with Enqueue and call World.RunFrame to trigger a drain,
 * since nothing queued runs before a frame does. Registration and draining are independent: the
 * first dispatcher alone becomes Instance, but each one drains its own queue.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Misc;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common.Misc;

public sealed class MainThreadDispatcherTests : WorldTest
{
    private const string MissingMessage =
        "An instance of MainThreadDispatcher was not found. Add a game object with the MainThreadDispatcher component to the scene.";

    [Fact]
    public void Instance_without_a_dispatcher_fails_with_the_exact_message()
    {
        var error = Assert.Throws<NullReferenceException>(() => MainThreadDispatcher.Instance);
        Assert.Equal(MissingMessage, error.Message);
    }

    [Fact]
    public void The_first_dispatcher_registers_at_creation_and_its_destruction_clears_the_registration()
    {
        var dispatcher = AddDispatcher();
        Assert.Same(dispatcher, MainThreadDispatcher.Instance);

        dispatcher.Destroy();

        Assert.Throws<NullReferenceException>(() => MainThreadDispatcher.Instance);
    }

    [Fact]
    public void A_second_dispatcher_is_never_registered_and_its_destruction_leaves_the_first_registered()
    {
        var first = AddDispatcher("First");
        var second = AddDispatcher("Second");
        Assert.Same(first, MainThreadDispatcher.Instance);

        // Destroying a dispatcher may clear the registration only if it is the registered one;
        // otherwise removing a duplicate from the scene would cut off delivery for the whole
        // process.
        second.Destroy();
        Assert.Same(first, MainThreadDispatcher.Instance);

        // A dispatcher that was unregistered at creation stays so even after the registered one is gone.
        var third = AddDispatcher("Third");
        first.Destroy();
        Assert.Throws<NullReferenceException>(() => MainThreadDispatcher.Instance);
        Assert.True(third.IsAlive);
    }

    [Fact]
    public void An_unregistered_dispatcher_still_drains_its_own_queue()
    {
        AddDispatcher("First");
        var second = AddDispatcher("Second");
        var ran = false;

        // Posted to the second dispatcher directly, since Instance would return the first.
        second.Enqueue(() => ran = true);
        World.RunFrame();

        Assert.True(ran);
    }

    [Fact]
    public void Actions_run_in_order_within_one_frame_and_those_posted_during_the_drain_run_in_the_same_frame()
    {
        var dispatcher = AddDispatcher();
        var order = new List<string>();

        dispatcher.Enqueue(() => order.Add("a"));
        dispatcher.Enqueue(() =>
        {
            order.Add("b");
            dispatcher.Enqueue(() => order.Add("posted by b"));
        });
        dispatcher.Enqueue(() => order.Add("c"));
        dispatcher.Enqueue(null);
        // Three and not four: the null action was dropped by Enqueue and never entered the queue.
        Assert.Equal(3, dispatcher.PendingCount);

        World.RunFrame();

        // The action posted by b joins the end of the queue, behind c, yet still runs in this
        // frame, because the drain goes on until the queue is empty. An action that always posts
        // another would therefore keep the frame from ending.
        Assert.Equal(["a", "b", "c", "posted by b"], order);
        Assert.Equal(0, dispatcher.PendingCount);
    }

    [Fact]
    public void Actions_posted_from_workers_before_the_first_frame_run_on_the_main_thread_in_the_first_frame()
    {
        var dispatcher = AddDispatcher();
        var threads = new List<bool>();
        var workers = Enumerable.Range(0, 4)
            .Select(_ => new Thread(() => MainThreadDispatcher.Instance.Enqueue(() => threads.Add(World.IsMainThread))))
            .ToList();
        workers.ForEach(worker => worker.Start());
        // Joining all workers first ensures that the four actions are queued before the single
        // frame runs. The plain list needs no lock, since the actions that add to it run on the
        // main thread and not on the workers.
        workers.ForEach(worker => worker.Join());

        World.RunFrame();

        Assert.Equal([true, true, true, true], threads);
        Assert.Equal(0, dispatcher.PendingCount);
    }

    [Fact]
    public void A_throwing_action_is_reported_once_and_the_next_action_runs_in_the_same_frame()
    {
        var dispatcher = AddDispatcher().SetLogCallback(Capture);
        var ranAfter = false;

        dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        dispatcher.Enqueue(() => ranAfter = true);
        World.RunFrame();

        var record = Assert.Single(Logs);
        Assert.Equal(LogSeverity.Exception, record.Type);
        Assert.Equal("boom", record.Message);
        // An arbitrary exception is logged with its own message, without a prefix, and with code
        // Unknown.
        Assert.Equal(ErrorCode.Unknown, record.ErrorCode);
        Assert.True(ranAfter);
    }

    [Fact]
    public void Without_a_log_callback_a_throwing_action_leaves_no_trace_and_the_drain_goes_on()
    {
        var dispatcher = AddDispatcher();
        var ranAfter = false;

        dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        dispatcher.Enqueue(() => ranAfter = true);
        World.RunFrame();

        Assert.True(ranAfter);
        // With no callback set the error is swallowed completely; it is not passed on to the
        // engine's console either.
        Assert.Empty(ConsoleLog.Entries);
    }

    [Fact]
    public void A_log_callback_that_throws_ends_the_frames_drain_and_the_rest_runs_next_frame()
    {
        // This callback fails while reporting the first action's error, and its exception is not
        // caught by the drain, unlike one thrown by an action.
        var dispatcher = AddDispatcher().SetLogCallback(_ => throw new InvalidOperationException("receiver broke"));
        var ranAfter = false;

        dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        dispatcher.Enqueue(() => ranAfter = true);

        World.RunFrame();
        Assert.False(ranAfter);
        // One left, not two: the failing action had been taken off the queue before it ran, so it
        // is not run again in the next frame.
        Assert.Equal(1, dispatcher.PendingCount);
        Assert.True(ConsoleLog.Contains("receiver broke"), "the engine's frame caller reports the escaped error");

        World.RunFrame();
        Assert.True(ranAfter);
    }

    [Fact]
    public void Set_log_callback_returns_the_dispatcher_and_replaces_the_earlier_callback()
    {
        var dispatcher = AddDispatcher();
        var earlier = new List<Log>();
        dispatcher.SetLogCallback(earlier.Add);

        Assert.Same(dispatcher, dispatcher.SetLogCallback(Capture));
        dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        World.RunFrame();

        // There is a single callback slot: setting a new one drops the earlier one, so the error
        // is reported once and not to both.
        Assert.Empty(earlier);
        Assert.Single(Logs);
    }
}
