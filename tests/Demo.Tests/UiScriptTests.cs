/*
 * Pins the script language that UiScript.Parse reads: one action a line, turned into a ScriptStep
 * of kind, argument, seconds and line number. Good lines are compared as whole steps, so a change
 * in one of these values shows at once. Bad lines must end in a FormatException.
 */
using Quillmark.Demo.Scripting;

namespace Quillmark.Demo.Tests;

public class UiScriptTests
{
    [Fact]
    public void Every_action_is_read_with_its_argument_and_limit()
    {
        var steps = UiScript.Parse("""
            # a web-store purchase
            click tab:Mobile
            click Buy pack 5s
            type hello world
            wait CheckoutResult Success 45s
            frames 10
            screenshot out/after.png
            wait Count items to consume: 1
            """);

        Assert.Equal(
            [
                new ScriptStep(ScriptStepKind.Click, "tab:Mobile", UiScript.DefaultSeconds, 2),
                new ScriptStep(ScriptStepKind.Click, "Buy pack", 5, 3),
                new ScriptStep(ScriptStepKind.Type, "hello world", 0, 4),
                new ScriptStep(ScriptStepKind.Wait, "CheckoutResult Success", 45, 5),
                new ScriptStep(ScriptStepKind.Frames, "10", 10, 6),
                new ScriptStep(ScriptStepKind.Screenshot, "out/after.png", 0, 7),
                new ScriptStep(ScriptStepKind.Wait, "Count items to consume: 1", UiScript.DefaultSeconds, 8),
            ],
            steps);
    }

    /// <summary>
    /// Tabs count as blanks, both after the action and before a limit, and the carriage return must
    /// not end up in the argument.
    /// </summary>
    [Theory]
    [InlineData("click\ttab:Mobile\r\n", ScriptStepKind.Click, "tab:Mobile", UiScript.DefaultSeconds)]
    [InlineData("  wait \t Signed in as guest 5s  \r\n", ScriptStepKind.Wait, "Signed in as guest", 5)]
    [InlineData("type\t\u65e5\u672c", ScriptStepKind.Type, "\u65e5\u672c", 0)]
    [InlineData("wait Signed in as guest\t5s", ScriptStepKind.Wait, "Signed in as guest", 5)]
    public void A_line_with_tabs_blanks_around_it_or_a_carriage_return_is_read_as_its_plain_form(string line, ScriptStepKind kind, string argument, double seconds)
    {
        Assert.Equal([new ScriptStep(kind, argument, seconds, 1)], UiScript.Parse(line));
    }

    /// <summary>
    /// The last three end in a limit that is not a finite number; 1e400 is beyond the range of a
    /// double. They must be refused, not read as an endless wait or as part of the name.
    /// </summary>
    [Theory]
    [InlineData("jump now")]
    [InlineData("click")]
    [InlineData("screenshot")]
    [InlineData("frames ten")]
    [InlineData("wait Signed in as guest 1e400s")]
    [InlineData("wait Signed in as guest Infinitys")]
    [InlineData("click tab:Mobile NaNs")]
    public void Bad_lines_are_refused(string line)
    {
        Assert.Throws<FormatException>(() => UiScript.Parse(line));
    }
}
