using Quillmark.Demo.Gui;
using Quillmark.Demo.Scripting;
using Raylib_cs;

namespace Quillmark.Demo.Tests;

[Collection("engine")]
public class ScriptRunnerTests
{
    private static readonly Rectangle Somewhere = new(0, 0, 100, 30);

    [Fact]
    public void A_click_on_a_name_not_on_screen_fails_within_a_few_frames_and_lists_the_buttons_that_are()
    {
        var (runner, painter, log) = Start("click Byu gems");
        painter.Buttons["Prices"] = new DrawnButton(Somewhere, null);
        painter.Buttons["buy:gems_small"] = new DrawnButton(Somewhere, null);

        var frames = Tick(runner, ScriptRunner.ClickGraceFrames + 1);

        Assert.Equal(ScriptRunner.ClickGraceFrames + 1, frames);
        Assert.Equal("Script line 1: no button 'Byu gems' on screen. Buttons on screen: Prices, buy:gems_small.", runner.Failure);
        log.Dispose();
    }

    [Fact]
    public void A_click_on_a_button_that_is_off_fails_with_its_reason()
    {
        var (runner, painter, log) = Start("click Rate the app");
        painter.Buttons["Rate the app"] = new DrawnButton(Somewhere, "The web store build has no rating page.");

        Tick(runner, ScriptRunner.ClickGraceFrames + 1);

        Assert.Equal("Script line 1: the button 'Rate the app' is off: The web store build has no rating page.", runner.Failure);
        Assert.Null(painter.ScriptedClick);
        log.Dispose();
    }

    [Fact]
    public void A_button_that_appears_or_comes_on_within_the_grace_frames_is_pressed()
    {
        var (runner, painter, log) = Start("click sheet:Pay\nclick buy:gems_small");
        Tick(runner, 5);
        painter.Buttons["sheet:Pay"] = new DrawnButton(Somewhere, null);
        Tick(runner, 1);
        Assert.Equal("sheet:Pay", painter.ScriptedClick);

        painter.ScriptedClick = null;
        painter.Buttons["buy:gems_small"] = new DrawnButton(Somewhere, "A checkout of gems_small is open.");
        Tick(runner, ScriptRunner.ClickGraceFrames - 1);
        painter.Buttons["buy:gems_small"] = new DrawnButton(Somewhere, null);
        Tick(runner, 1);

        Assert.Null(runner.Failure);
        Assert.Equal("buy:gems_small", painter.ScriptedClick);
        Assert.True(runner.IsDone);
        log.Dispose();
    }

    private static (ScriptRunner Runner, Painter Painter, LogFeed Log) Start(string script)
    {
        var painter = new Painter();
        var log = new LogFeed();
        return (new ScriptRunner(UiScript.Parse(script), painter, log, _ => true), painter, log);
    }

    /// <summary>Ticks until the script fails or ends, at most <paramref name="count"/> times; returns the ticks run.</summary>
    private static int Tick(ScriptRunner runner, int count)
    {
        var ticks = 0;
        while (ticks < count && runner.Failure is null && !runner.IsDone)
        {
            runner.Tick();
            ticks++;
        }

        return ticks;
    }
}
