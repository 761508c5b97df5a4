/*
 * Checks that DemoOptions.Parse supplies defaults, accepts options in either order and rejects
 * malformed input.
 */
using Quillmark.Demo;

namespace Quillmark.Demo.Tests;

public class DemoOptionsTests
{
    [Fact]
    public void No_arguments_run_until_the_window_closes()
    {
        var options = DemoOptions.Parse([]);

        Assert.Equal(0, options.Frames);
        Assert.Null(options.ScreenshotPath);
    }

    [Fact]
    public void Frames_and_screenshot_are_read_in_any_order()
    {
        var options = DemoOptions.Parse(["--screenshot", "out/window.png", "--frames", "12"]);

        Assert.Equal(12, options.Frames);
        Assert.Equal("out/window.png", options.ScreenshotPath);
    }

    /// <summary>
    /// Covers a missing value, a negative number, a non-number and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--unknown")]
    public void Bad_arguments_are_refused(params string[] args)
    {
        var error = Record.Exception(() => DemoOptions.Parse(args));

        // Either exception type counts as a refusal; if nothing was thrown, error is null and the
        // assertion fails.
        Assert.True(error is ArgumentException or FormatException, error?.GetType().Name);
    }
}
