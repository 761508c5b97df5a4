/*
 * Checks the arithmetic of text and button layout without opening a window. Text.Wrap and Text.Fit
 * take the measuring function as an argument, so Mono stands in for a font and a width of 200
 * means 20 characters. The tests share no state, and their expected values can be worked out by
 * hand.
 */
using Quillmark.Demo.Gui;

namespace Quillmark.Demo.Tests;

public class TextLayoutTests
{
    /// <summary>Ten pixels a character, so that widths read as character counts.</summary>
    private static int Mono(string text) => text.Length * 10;

    [Theory]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("Prices failed: server answered\nStatus Code: InternalServerError\n", 400, new[] { "Prices failed: server answered", "Status Code: InternalServerError" })]
    [InlineData("first\r\nsecond", 100, new[] { "first", "second" })]
    [InlineData("Last checkout: gems_small: Unauthorized", 200, new[] { "Last checkout:", "gems_small:", "Unauthorized" })]
    [InlineData("open http://127.0.0.1:4000/webstore/checkout/abc", 200, new[] { "open", "http://127.0.0.1:400", "0/webstore/checkout/", "abc" })]
    [InlineData("a  b", 100, new[] { "a  b" })]
    public void Records_wrap_at_their_breaks_then_between_words_and_inside_a_word_only_when_it_is_too_wide(string text, int width, string[] expected)
    {
        var lines = Text.Wrap(text, width, Mono);

        Assert.Equal(expected, lines);
        Assert.All(lines, line => Assert.True(Mono(line) <= width, $"'{line}' is wider than {width}"));
    }

    /// <summary>
    /// At 120 pixels 12 characters fit. The dots take three, which leaves "a status ", and its
    /// blank is dropped before the dots are added. A line break becomes a blank.
    /// </summary>
    [Theory]
    [InlineData("fits", 100, "fits")]
    [InlineData("a status line that is far too long", 120, "a status...")]
    [InlineData("two\nlines", 100, "two lines")]
    public void Fitting_keeps_one_line_and_marks_the_cut(string text, int width, string expected)
    {
        Assert.Equal(expected, Text.Fit(text, width, Mono));
    }

    /// <summary>
    /// The two answers are separate: 'é' gets false from both.
    /// </summary>
    [Theory]
    [InlineData('A', true, false)]
    [InlineData('~', true, false)]
    [InlineData('é', false, false)]
    [InlineData('日', false, true)]
    [InlineData('テ', false, true)]
    [InlineData('한', false, true)]
    public void Characters_go_to_the_pixel_font_or_to_the_fallback_font_that_has_them(char character, bool builtIn, bool cjk)
    {
        Assert.Equal(builtIn, Text.IsBuiltIn(character));
        Assert.Equal(cjk, Text.IsCjk(character));
    }

    [Fact]
    public void A_row_of_buttons_starts_a_new_row_instead_of_running_past_its_width()
    {
        // The row spans x 10 to 310. The second button starts at 10 + 120 + 8 = 138; the third
        // would end at 386, so it moves down to y 100 + 30 + 8 = 138. The fourth is wider than the
        // row and is cut to 300.
        var row = new ButtonRow(10, 100, 300, height: 30, gap: 8);

        var areas = new[] { row.Next(120), row.Next(120), row.Next(120), row.Next(500) };

        Assert.Equal([(10f, 100f), (138f, 100f), (10f, 138f), (10f, 176f)], areas.Select(a => (a.X, a.Y)));
        Assert.Equal(300f, areas[3].Width);
        Assert.Equal(206f, row.Bottom);
    }
}
