/*
 * Drives a ScriptRunner tick by tick beside a Painter that is not asked to draw, so each test
 * plays the part of the frame itself. Start parses the script and pairs the runner with its
 * painter; the test then fills painter.Buttons or painter.Fields, ticks, and reads ScriptedClick,
 * Failure and IsDone. Setting ScriptedClick to null stands for a frame that took the press. The
 * engine's World is static state shared between tests, so it is reset before and after each one.
 */
using Quillmark.Demo.Gui;
using Quillmark.Demo.Scripting;
using Quillmark.Engine;
using Quillmark.Engine.Ui;
using Raylib_cs;

namespace Quillmark.Demo.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static World and UiInput
/// need.
/// </summary>
[Collection("engine")]
public sealed class ScriptRunnerTests : IDisposable
{
    private static readonly Rectangle Somewhere = new(0, 0, 100, 30);
    private readonly LogFeed _log = new();

    public ScriptRunnerTests() => World.Reset();

    public void Dispose()
    {
        _log.Dispose();
        World.Reset();
    }

    [Fact]
    public void A_click_on_a_name_not_on_screen_fails_within_a_few_frames_and_lists_the_buttons_that_are()
    {
        var (runner, painter) = Start("click Byu gems");
        painter.Buttons["Prices"] = new DrawnButton(Somewhere, null);
        painter.Buttons["buy:gems_small"] = new DrawnButton(Somewhere, null);

        // Tick stops at the first failure, so the count it returns is the number of the failing
        // tick. The grace frames pass without a verdict and the one after them gives it.
        var frames = Tick(runner, ScriptRunner.ClickGraceFrames + 1);

        Assert.Equal(ScriptRunner.ClickGraceFrames + 1, frames);
        Assert.Equal("Script line 1: no button 'Byu gems' on screen. Buttons on screen: Prices, buy:gems_small.", runner.Failure);
    }

    /// <summary>
    /// Each row pairs a button with its failure text. The second argument of DrawnButton says why
    /// the button is off, the third why a person could not reach it, and the two lead to different
    /// wordings.
    /// </summary>
    public static TheoryData<DrawnButton, string> Unreachable => new()
    {
        { new DrawnButton(Somewhere, "The web store build has no rating page."), "Script line 1: the button 'Rate the app' is off: The web store build has no rating page." },
        { new DrawnButton(Somewhere, null, "it lies outside the visible area (scroll the panel to it)"), "Script line 1: the button 'Rate the app' cannot be reached: it lies outside the visible area (scroll the panel to it)" },
        { new DrawnButton(Somewhere, null, "a view is open over it (close that view first)"), "Script line 1: the button 'Rate the app' cannot be reached: a view is open over it (close that view first)" },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_click_on_a_button_a_person_could_not_press_fails_with_the_reason_and_presses_nothing(DrawnButton button, string failure)
    {
        var (runner, painter) = Start("click Rate the app");
        painter.Buttons["Rate the app"] = button;

        Tick(runner, ScriptRunner.ClickGraceFrames + 1);

        Assert.Equal(failure, runner.Failure);
        // The failure alone is not enough: a press left with the painter could still be carried
        // out by a later frame.
        Assert.Null(painter.ScriptedClick);
    }

    [Fact]
    public void A_script_is_done_only_once_the_frame_after_its_last_click_has_handled_the_press()
    {
        var (runner, painter) = Start("click sheet:Pay\nclick buy:gems_small");
        // Five ticks without the button leave the step waiting, so a button that shows up late is
        // still pressed.
        Tick(runner, 5);
        painter.Buttons["sheet:Pay"] = new DrawnButton(Somewhere, null);
        Tick(runner, 1);
        Assert.Equal("sheet:Pay", painter.ScriptedClick);

        // The frame draws the sheet's button and runs its action: the painter lets go of the press.
        painter.ScriptedClick = null;
        painter.Buttons["buy:gems_small"] = new DrawnButton(Somewhere, "A checkout of gems_small is open.");
        // The grace of the second click starts anew. One frame short of it the button is still
        // off, and when it comes on for the next tick the press goes through.
        Tick(runner, ScriptRunner.ClickGraceFrames - 1);
        painter.Buttons["buy:gems_small"] = new DrawnButton(Somewhere, null);
        Tick(runner, 1);

        Assert.Equal("buy:gems_small", painter.ScriptedClick);
        Assert.False(runner.IsDone);
        // The press is still with the painter, so further ticks must not end the script, though no
        // step is left to start.
        Tick(runner, 3);
        Assert.False(runner.IsDone);

        painter.ScriptedClick = null;
        Tick(runner, 1);
        Assert.Null(runner.Failure);
        Assert.True(runner.IsDone);
    }

    [Fact]
    public void A_press_that_no_frame_handles_fails_instead_of_ending_the_script()
    {
        var (runner, painter) = Start("click tab:Mobile\nclick Sign in as guest");
        painter.Buttons["tab:Mobile"] = new DrawnButton(Somewhere, null);
        painter.Buttons["Sign in as guest"] = new DrawnButton(Somewhere, null);
        Tick(runner, 1);
        painter.ScriptedClick = null;
        // These ticks see the first press handled and go on to the second line, whose press then
        // waits with the painter.
        Tick(runner, 2);
        Assert.Equal("Sign in as guest", painter.ScriptedClick);

        // The button was not drawn again (its tab closed, say): the press never reached it.
        Tick(runner, ScriptRunner.ClickGraceFrames + 1);

        // ScriptedClick was never cleared, so the last step counts as failed, not as done.
        Assert.False(runner.IsDone);
        Assert.Equal("Script line 2: the press of 'Sign in as guest' did not take effect: the button was not drawn again.", runner.Failure);
    }

    [Fact]
    public void A_run_ended_early_counts_a_handled_last_press_as_done_and_names_a_step_left_over()
    {
        var (done, painter) = Start("click Restart as Aptoide");
        painter.Buttons["Restart as Aptoide"] = new DrawnButton(Somewhere, null);
        Tick(done, 1);
        painter.ScriptedClick = null;
        // No tick has run since the press was cleared, so Stop itself must notice that the last
        // step took effect.
        done.Stop("the game quit");
        Assert.True(done.IsDone);
        Assert.Null(done.Failure);

        var (left, _) = Start("frames 2\nwait Signed in");
        // Three ticks use up 'frames 2' and leave the runner on the wait. The text given to Stop
        // then becomes the middle of the failure, between the line number and the step left over.
        Tick(left, 3);
        left.Stop("the frame limit (--frames) ended the run");
        Assert.Equal("Script line 2: the frame limit (--frames) ended the run before 'wait Signed in' took effect.", left.Failure);
    }

    [Fact]
    public void Typing_with_no_field_being_edited_fails_and_typing_into_one_is_done_at_once()
    {
        var (runner, _) = Start("type Aria");
        runner.Tick();
        Assert.Equal("Script line 1: 'type Aria' found no field being edited (click a field first).", runner.Failure);

        var field = World.CreateObject("hero").AddComponent<InputField>();
        var (typing, _) = Start("type Aria");
        // The click comes after the runner is built and before its first tick, because the typing
        // step needs a field in editing when it runs.
        UiInput.Click(field.Owner);
        typing.Tick();
        Assert.True(typing.IsDone);
        Assert.Equal("Aria", field.Text);
    }

    [Fact]
    public void A_click_on_a_field_that_takes_no_input_fails()
    {
        var field = World.CreateObject("village.field.hero").AddComponent<InputField>();
        field.Interactable = false;
        var (runner, painter) = Start("click village.field.hero");
        painter.Fields["village.field.hero"] = null;

        // One tick is enough here: a field that refuses to edit fails at once, without the grace a
        // missing button gets.
        runner.Tick();

        Assert.Equal("Script line 1: the field 'village.field.hero' did not start editing: it takes no input now.", runner.Failure);
    }

    /// <summary>
    /// Parses the script and builds its runner on a fresh painter and the test's own log. The last
    /// argument is a callback that answers true to whatever it is given.
    /// </summary>
    private (ScriptRunner Runner, Painter Painter) Start(string script)
    {
        var painter = new Painter();
        return (new ScriptRunner(UiScript.Parse(script), painter, _log, _ => true), painter);
    }

    /// <summary>Ticks until the script fails or ends, at most <paramref name="count"/> times; returns the ticks run.</summary>
    private static int Tick(ScriptRunner runner, int count)
    {
        var ticks = 0;
        // A tick after the failure or the end would blur the count, so the loop checks both before
        // each tick.
        while (ticks < count && runner.Failure is null && !runner.IsDone)
        {
            runner.Tick();
            ticks++;
        }

        return ticks;
    }
}
