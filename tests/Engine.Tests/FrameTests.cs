/*
 * Specifies what World does in one frame and how it measures time: posted actions first, then
 * updates in order of addition, then delayed actions that are due. Tests attach probes that write
 * to one shared journal, schedule or post callbacks, advance the test clock and call
 * World.RunFrame. Time moves only between frames as far as World.Time is concerned, because it is
 * read from the clock when a frame starts. Delays count from that frame time, so the order of
 * advancing, scheduling and running decides each result.
 */
using Microsoft.Extensions.Time.Testing;

namespace Quillmark.Engine.Tests;

public sealed class FrameTests : WorldTest
{
    /// <summary>
    /// Shared by the probes of one test, so that lines from different components can be compared
    /// for order. The test framework makes a new instance per test, so it starts empty.
    /// </summary>
    private readonly List<string> _journal = [];

    [Fact]
    public void A_frame_runs_posted_actions_then_every_update_in_the_order_added_then_due_delayed_actions()
    {
        var first = World.CreateObject("first");
        var second = World.CreateObject("second");
        Add(first, "a");
        Add(second, "b");
        Add(first, "c");
        // Scheduled before the action below is posted, yet expected after the updates: the phase
        // of the frame decides, not the order of these calls.
        World.Schedule(0, () => _journal.Add("delayed"));
        World.Post(() => _journal.Add("posted"));
        _journal.Clear();

        World.RunFrame();
        World.RunFrame();

        // "a" and "c" sit on the same object with "b" on another, but "b" runs between them.
        // Updates follow the order of addition over the whole world and are not grouped by object.
        Assert.Equal(
            ["posted", "a:started", "a:update", "b:started", "b:update", "c:started", "c:update", "delayed", "a:update", "b:update", "c:update"],
            _journal);
        Assert.Equal(2, World.FrameCount);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_as_an_error_and_the_frame_goes_on()
    {
        var root = World.CreateObject("root");
        Add(root, "a").ThrowIn = "update";
        Add(root, "b").ThrowIn = "started";
        Add(root, "c");
        World.Schedule(0, () => throw new InvalidOperationException("delayed broke"));
        World.Schedule(0, () => _journal.Add("second delayed"));
        World.Post(() => throw new InvalidOperationException("posted broke"));
        _journal.Clear();

        World.RunFrame();
        World.RunFrame();

        // Each hook writes its line before throwing, so failing hooks appear too. "b" still
        // updates in the frame in which its started hook failed, and that hook is not tried again.
        Assert.Equal(["a:started", "a:update", "b:started", "b:update", "c:started", "c:update", "second delayed", "a:update", "b:update", "c:update"], _journal);
        var errors = ConsoleLog.Entries.Where(entry => entry.Level == ConsoleLogLevel.Error).Select(entry => entry.Text).ToList();
        Assert.Contains(errors, text => text.Contains("a broke in update", StringComparison.Ordinal));
        Assert.Contains(errors, text => text.Contains("b broke in started", StringComparison.Ordinal));
        Assert.Contains(errors, text => text.Contains("delayed broke", StringComparison.Ordinal));
        Assert.Contains(errors, text => text.Contains("posted broke", StringComparison.Ordinal));
        // An update that throws does not switch its component off: "a" fails in both frames and is
        // logged twice.
        Assert.Equal(2, errors.Count(text => text.Contains("a broke in update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Components_added_or_destroyed_during_a_frame_change_the_frames_from_the_next_one()
    {
        var root = World.CreateObject("root");
        Probe? added = null;
        var spawner = Add(root, "spawner");
        var victim = Add(root, "victim");
        spawner.OnEachUpdate = () =>
        {
            // Acts in the first frame only; otherwise the second frame would spawn another object.
            if (added is null)
            {
                added = Add(World.CreateObject("late"), "late");
                victim.Destroy();
            }
        };
        _journal.Clear();

        World.RunFrame();
        World.RunFrame();

        // The victim, destroyed before its turn, never updates; the late component waits for the next frame.
        Assert.Equal(["spawner:started", "spawner:update", "victim:disabled", "victim:destroyed", "spawner:update", "late:started", "late:update"], _journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_and_starts_when_first_enabled()
    {
        var probe = Add(World.CreateObject("root"), "p");
        probe.Enabled = false;
        // Drops the line written by disabling, so the journal shows only what follows.
        _journal.Clear();

        World.RunFrames(3);
        probe.Enabled = true;
        World.RunFrame();

        Assert.Equal(["p:enabled", "p:started", "p:update"], _journal);
    }

    [Fact]
    public void Delayed_actions_wait_for_their_seconds_of_frame_time_on_the_test_clock()
    {
        var ran = new List<string>();
        World.Schedule(2, () => ran.Add("two"));
        World.Schedule(1, () => ran.Add("one"));
        var cancelled = World.Schedule(1, () => ran.Add("cancelled"));
        World.Schedule(1, () => ran.Add("one again"));

        Assert.True(cancelled.Cancel());
        // The clock stands still, so five frames bring no delay closer: delays count time, not
        // frames.
        World.RunFrames(5);
        Assert.Empty(ran);

        Clock.Advance(TimeSpan.FromSeconds(0.999));
        World.RunFrame();
        Assert.Empty(ran);

        // The time is now 0.999 + 1.5 = 2.499 s, past both delays. One frame runs all three
        // actions by due time, with equal ones in the order scheduled, so "two" comes last
        // although it was scheduled first. The extra frame shows that none runs again.
        Clock.Advance(TimeSpan.FromSeconds(1.5));
        World.RunFrame();
        World.RunFrame();

        Assert.Equal(["one", "one again", "two"], ran);
        Assert.Equal(2.499, World.Time, 6);
        // Cancel reports whether it changed anything; a second call on the same action returns
        // false.
        Assert.False(cancelled.Cancel());
        Assert.True(cancelled.IsCancelled);
    }

    [Fact]
    public void A_delay_comes_due_exactly_when_the_clock_has_moved_that_far()
    {
        var ran = false;
        // As doubles, 0.2 + 0.1 is slightly more than 0.3. A due time added up that way could lie
        // just beyond the clock's 0.3 s, and the action would miss this frame.
        Clock.Advance(TimeSpan.FromSeconds(0.2));
        World.RunFrame();
        var action = World.Schedule(0.1, () => ran = true);

        Clock.Advance(TimeSpan.FromSeconds(0.1));
        World.RunFrame();

        Assert.True(ran);
        Assert.True(action.HasRun);
        Assert.False(action.Cancel());
    }

    [Fact]
    public void A_delayed_action_scheduled_by_a_delayed_action_runs_in_a_later_frame()
    {
        var count = 0;
        World.Schedule(0, () =>
        {
            count++;
            // Already due when scheduled, but the frame that is running its delayed actions must
            // not pick it up. Otherwise an action that reschedules itself would keep one frame
            // going forever.
            World.Schedule(0, () => count++);
        });

        World.RunFrame();
        Assert.Equal(1, count);

        World.RunFrame();
        Assert.Equal(2, count);
    }

    /// <summary>
    /// NaN and negative delays count as already due. Infinity and the largest double never come
    /// due, and must not overflow when turned into a due time; ten years of clock time leave them
    /// waiting.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, true)]
    [InlineData(-5, true)]
    [InlineData(double.PositiveInfinity, false)]
    [InlineData(double.MaxValue, false)]
    public void Odd_delays_run_at_once_or_never_without_failing(double seconds, bool runsNow)
    {
        var ran = false;

        World.Schedule(seconds, () => ran = true);
        World.RunFrame();
        Clock.Advance(TimeSpan.FromDays(3650));
        World.RunFrame();

        Assert.Equal(runsNow, ran);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delay_of_zero_scheduled_in_a_frame_runs_in_the_next_frame_on_either_clock(bool realClock)
    {
        // On the system clock time goes on during the frame, so a zero delay is truly past by the
        // end of that frame. It must wait for the next one all the same.
        if (realClock)
        {
            World.Clock = TimeProvider.System;
        }

        var ran = new List<long>();
        var asked = false;
        Add(World.CreateObject("root"), "p").OnEachUpdate = () =>
        {
            if (!asked)
            {
                asked = true;
                World.Schedule(0, () => ran.Add(World.FrameCount));
                // The minus sign tells this action's entry from the other one. FrameCount counts
                // finished frames: it is 1 during the second frame and 2 during the third, hence 1
                // and then -2.
                World.Post(() => World.Schedule(0, () => ran.Add(-World.FrameCount)));
            }
        };

        World.RunFrame();
        Assert.Empty(ran);

        // The action posted in the first frame scheduled its own in the second, so that one waits for the third.
        World.RunFrame();
        Assert.Equal([1], ran);
        World.RunFrame();
        Assert.Equal([1, -2], ran);
    }

    [Fact]
    public void A_delay_is_counted_from_frame_time_not_from_the_clock_at_the_call()
    {
        var ran = new List<string>();
        Add(World.CreateObject("root"), "p").OnEachUpdate = () =>
        {
            if (World.FrameCount == 0)
            {
                // The frame has run for 0.3 s of the clock when it asks; its frame time is still 0.
                Clock.Advance(TimeSpan.FromSeconds(0.3));
                World.Schedule(0.5, () => ran.Add("from the update"));
            }
        };

        World.RunFrame();
        // The clock reaches 0.3 + 0.2 = 0.5 s, exactly the delay counted from frame time 0.
        // Counted from the clock at the call it would be due at 0.8 s and still be waiting.
        Clock.Advance(TimeSpan.FromSeconds(0.2));
        World.RunFrame();
        Assert.Equal(["from the update"], ran);

        // Between frames the last frame's time counts: 4 s pass without a frame, and a 1 s delay is already over.
        Clock.Advance(TimeSpan.FromSeconds(4));
        // The last frame time is 0.5 s, so this is due at 1.5 s, while the clock already stands at
        // 4.5 s.
        World.Schedule(1, () => ran.Add("between frames"));
        World.RunFrame();
        Assert.Equal(["from the update", "between frames"], ran);
    }

    [Fact]
    public void A_new_clock_keeps_the_delay_that_waiting_actions_have_left()
    {
        var ran = false;
        Clock.Advance(TimeSpan.FromSeconds(10));
        World.RunFrame();
        World.Schedule(5, () => ran = true);
        Clock.Advance(TimeSpan.FromSeconds(2));
        World.RunFrame();
        var next = new FakeTimeProvider();

        // Scheduled at 10 s for 15 s, the action has 3 s left at frame time 12 s. The new clock
        // starts World.Time from zero, so the remainder is carried over: 2.9 s is too early and
        // 3.0 s is enough.
        World.Clock = next;
        next.Advance(TimeSpan.FromSeconds(2.9));
        World.RunFrame();
        Assert.False(ran);
        Assert.Equal(2.9, World.Time, 6);

        next.Advance(TimeSpan.FromSeconds(0.1));
        World.RunFrame();
        Assert.True(ran);
    }

    [Fact]
    public void Frame_time_is_read_from_the_clock_at_the_start_of_each_frame()
    {
        // Starts at a value that frame time does not take here, so an update that never ran would
        // be noticed.
        double seen = -1;
        Add(World.CreateObject("root"), "p").OnEachUpdate = () => seen = World.Time;

        Clock.Advance(TimeSpan.FromSeconds(1.25));
        World.RunFrame();

        Assert.Equal(1.25, seen, 9);
    }

    [Fact]
    public void Pumping_frames_stops_when_the_condition_holds_or_reports_that_it_never_did()
    {
        var frames = 0;
        Add(World.CreateObject("root"), "p").OnEachUpdate = () => frames++;

        Assert.True(World.RunFramesUntil(() => frames == 3, Bound));
        // The condition became true in the third frame and no further one was run.
        Assert.Equal(3, World.FrameCount);
        // A condition that never holds ends with false after the time limit, not with an
        // exception.
        Assert.False(World.RunFramesUntil(() => false, TimeSpan.FromMilliseconds(20)));
    }

    [Fact]
    public void The_thread_that_runs_frames_is_the_main_thread()
    {
        // Nullable, so a worker that never ran leaves null, which the assertion rejects as well as
        // true.
        bool? onWorker = null;
        var worker = new Thread(() => onWorker = World.IsMainThread);

        World.RunFrame();
        worker.Start();
        worker.Join();

        Assert.True(World.IsMainThread);
        Assert.False(onWorker);
    }

    /// <summary>
    /// Label and journal are assigned after AddComponent has returned, so the created and enabled
    /// lines of the probe never reach `_journal`.
    /// </summary>
    private Probe Add(SceneObject owner, string label)
    {
        var probe = owner.AddComponent<Probe>();
        probe.Label = label;
        probe.Journal = _journal;
        return probe;
    }
}
