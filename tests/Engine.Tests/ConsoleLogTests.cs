/*
 * Checks the static ConsoleLog: order and severity of entries, notification of listeners, writing
 * from several threads, and clearing. A written line is stored as an entry with its level, text
 * and frame number, and is also passed to the subscribers of EntryWritten. Log and event are
 * static, so most listeners are taken off again by the test that added them.
 */
namespace Quillmark.Engine.Tests;

public sealed class ConsoleLogTests : WorldTest
{
    [Fact]
    public void Lines_of_each_severity_are_kept_in_order_and_observable_as_they_are_written()
    {
        var heard = new List<ConsoleLogEntry>();
        ConsoleLog.EntryWritten += heard.Add;
        // Two frames make the frame number stored in the expected entries 2 instead of zero.
        World.RunFrames(2);

        ConsoleLog.Info("info line");
        ConsoleLog.Warning("warning line");
        ConsoleLog.Error("error line");

        Assert.Equal(
            [new(ConsoleLogLevel.Info, "info line", 2), new(ConsoleLogLevel.Warning, "warning line", 2), new(ConsoleLogLevel.Error, "error line", 2)],
            ConsoleLog.Entries);
        Assert.Equal(ConsoleLog.Entries, heard);
        Assert.True(ConsoleLog.Contains("warning"));
        // Delegates with the same target and method are equal, so this second `heard.Add` removes
        // the one subscribed above.
        ConsoleLog.EntryWritten -= heard.Add;
    }

    [Fact]
    public void A_listener_that_throws_does_not_reach_the_writer_nor_stop_the_other_listeners()
    {
        var heard = 0;
        Action<ConsoleLogEntry> broken = _ => throw new InvalidOperationException("listener broke");
        Action<ConsoleLogEntry> counting = _ => heard++;
        ConsoleLog.EntryWritten += broken;
        // Subscribed after the broken listener, so it is only reached if that listener's exception
        // is caught. It counts "first" and then the error entry from the probe's failed update,
        // giving 2.
        ConsoleLog.EntryWritten += counting;
        World.CreateObject("root").AddComponent<Probe>().ThrowIn = "update";

        ConsoleLog.Info("first");
        World.RunFrame();

        Assert.Equal(2, heard);
        Assert.True(ConsoleLog.Contains("probe broke in update"));
        ConsoleLog.EntryWritten -= broken;
        ConsoleLog.EntryWritten -= counting;
    }

    [Fact]
    public void Lines_written_from_many_threads_are_all_kept()
    {
        // Four threads write 250 lines each, so 1000 entries must remain; an unguarded list could
        // lose some. ToList creates the threads once, so Start and Join act on the same ones.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                ConsoleLog.Info($"{t}:{i}");
            }
        })).ToList();

        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());

        Assert.Equal(1000, ConsoleLog.Entries.Count);
        ConsoleLog.Clear();
        Assert.Empty(ConsoleLog.Entries);
    }

    [Fact]
    public void Reset_forgets_the_lines_and_the_listeners()
    {
        var heard = 0;
        ConsoleLog.EntryWritten += _ => heard++;
        ConsoleLog.Info("before");

        World.Reset();
        ConsoleLog.Info("after");

        // The listener heard "before" only. Had it outlived the reset, "after" would have raised
        // the count to 2.
        Assert.Equal(1, heard);
        Assert.Equal(["after"], ConsoleLog.Entries.Select(entry => entry.Text));
    }
}
