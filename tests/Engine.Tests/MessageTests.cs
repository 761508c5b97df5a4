/*
 * Covers how the world hands work to its main thread. SendMessage and Post may be called from any
 * thread and merely queue; RunFrame then delivers messages by object name and method name to the
 * components, and runs the posted actions. Each test therefore queues first, runs a frame and
 * looks at what the probes recorded. Messages nobody can take and receivers that throw have to
 * show up in ConsoleLog instead of stopping the frame.
 */
namespace Quillmark.Engine.Tests;

public sealed class MessageTests : WorldTest
{
    [Fact]
    public void A_message_sent_from_another_thread_arrives_on_the_main_thread_at_the_next_frame()
    {
        var root = World.CreateObject("QuillmarkRoot");
        var probe = root.AddComponent<Probe>();
        // A second component with the same method on the same object: one message has to reach
        // both.
        var other = root.AddComponent<OtherProbe>();
        World.RunFrame();

        var sender = new Thread(() => World.SendMessage("QuillmarkRoot", "Receive", "{\"msgType\":\"InitialResult\"}"));
        sender.Start();
        // Once the sender has ended the message is surely queued, so the empty list below means
        // delivery waits for the frame, not that the sender was slow.
        sender.Join();

        Assert.Empty(probe.Messages);
        World.RunFrame();

        Assert.Equal(["{\"msgType\":\"InitialResult\"}"], probe.Messages);
        Assert.Equal([true], probe.MessageThreads);
        Assert.Equal(["{\"msgType\":\"InitialResult\"}"], other.Messages);
    }

    [Fact]
    public void Messages_arrive_in_the_order_sent_and_a_method_without_parameters_is_called_too()
    {
        var probe = World.CreateObject("root").AddComponent<Probe>();

        World.SendMessage("root", "Receive", "one");
        World.SendMessage("root", "Ping", "ignored");
        // A null text is delivered as null, neither dropped nor turned into "".
        World.SendMessage("root", "Receive", null);
        World.RunFrame();

        Assert.Equal(["one", "ping", null], probe.Messages);
    }

    [Fact]
    public void A_message_reaches_only_the_first_live_object_of_that_name()
    {
        var first = World.CreateObject("twin").AddComponent<Probe>();
        var second = World.CreateObject("twin").AddComponent<Probe>();
        // Destroyed before the message is sent, so the lookup by name has to pass over it and find
        // the second twin.
        first.Owner.Destroy();

        World.SendMessage("twin", "Receive", "x");
        World.RunFrame();

        Assert.Empty(first.Messages);
        Assert.Equal(["x"], second.Messages);
    }

    /// <summary>
    /// The first row has no such object; the others name an existing object with a method that
    /// cannot be called. The last one differs from Receive just in case, so names must match
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData("nobody", "Receive")]
    [InlineData("root", "Missing")]
    [InlineData("root", "Count")]
    [InlineData("root", "receive")]
    public void A_message_without_a_receiver_is_a_warning_and_calls_nothing(string objectName, string method)
    {
        var probe = World.CreateObject("root").AddComponent<Probe>();

        World.SendMessage(objectName, method, "x");
        World.RunFrame();

        Assert.Empty(probe.Messages);
        // The warning has to name the part that was not found: the method if the object exists,
        // otherwise the object.
        Assert.Contains(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Warning && entry.Text.Contains(objectName == "root" ? method : objectName, StringComparison.Ordinal));
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_next_receiver_still_gets_the_message()
    {
        var root = World.CreateObject("root");
        // Added ahead of the probe, so that its exception comes before the probe's turn.
        var thrower = root.AddComponent<ThrowingReceiver>();
        var probe = root.AddComponent<Probe>();

        World.SendMessage("root", "Receive", "x");
        World.RunFrame();

        Assert.Equal(["x"], probe.Messages);
        Assert.True(ConsoleLog.Contains("receiver broke"));
        // A call through reflection wraps what the method throws in this type; the log has to show
        // the receiver's own exception.
        Assert.DoesNotContain(ConsoleLog.Entries, entry => entry.Text.Contains("TargetInvocationException", StringComparison.Ordinal));
        Assert.True(thrower.IsAlive);
    }

    [Fact]
    public void Actions_posted_from_other_threads_run_on_the_main_thread_in_order_and_never_early()
    {
        var seen = new List<(int, bool)>();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // The value tells its worker and its place: 2005 is item 5 of worker 2, and 2005 /
                // 1000 gives back 2.
                var value = (w * 1000) + i;
                World.Post(() => seen.Add((value, World.IsMainThread)));
            }
        })).ToList();
        World.RunFrame();

        workers.ForEach(worker => worker.Start());
        workers.ForEach(worker => worker.Join());
        // An action posted from within an action waits for the following frame. So the first frame
        // yields 400 values and the -1 comes with the second.
        World.Post(() => World.Post(() => seen.Add((-1, World.IsMainThread))));
        World.RunFrame();

        Assert.Equal(400, seen.Count);
        Assert.All(seen, item => Assert.True(item.Item2));
        for (var w = 0; w < 4; w++)
        {
            // Order is promised per worker, not between workers, hence the filter. Integer
            // division makes -1 / 1000 equal 0, so this check has to come before the frame that
            // adds -1, or it would count as worker 0's.
            var mine = seen.Select(item => item.Item1).Where(value => value / 1000 == w).ToList();
            Assert.Equal(Enumerable.Range(w * 1000, 100), mine);
        }

        World.RunFrame();
        Assert.Equal(-1, seen[^1].Item1);
    }

    private sealed class ThrowingReceiver : Component
    {
        public void Receive(string text) => throw new InvalidOperationException("receiver broke on " + text);
    }
}
