/*
 * Pins how a LogView keeps its place while its LogFeed grows, with numbered records and a view
 * five rows high. Layout takes the feed, the height, a wrapping function and a scroll step, and
 * returns the rows to show. The view remembers its position from one call to the next, so the
 * calls must run in the order written.
 */
using Quillmark.Demo.Gui;
using Quillmark.Engine;
using Raylib_cs;

namespace Quillmark.Demo.Tests;

[Collection("engine")]
public sealed class LogViewTests : IDisposable
{
    private readonly LogFeed _log = new();

    public LogViewTests() => World.Reset();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void A_view_scrolled_back_stays_on_its_rows_while_records_arrive_and_one_at_the_end_follows_them()
    {
        var view = new LogView();
        for (var i = 0; i < 30; i++)
        {
            _log.Add(Color.White, $"record {i}");
        }

        view.Layout(_log, 5, Wrap, 0);
        // A step of 2 goes back six rows: the last row shown is record 23 instead of record 29.
        var back = Texts(view.Layout(_log, 5, Wrap, 2));
        Assert.Equal(["record 19", "record 20", "record 21", "record 22", "record 23"], back);

        // One record of two lines and two of one: four rows pushed up below the view.
        _log.Add(Color.White, "record 30\nits second line");
        _log.Add(Color.White, "record 31");
        Assert.Equal(back, Texts(view.Layout(_log, 5, Wrap, 0)));
        _log.Add(Color.White, "record 32");
        Assert.Equal(back, Texts(view.Layout(_log, 5, Wrap, 0)));
        // The six rows scrolled back plus the four that arrived below make 10.
        Assert.Equal(10, view.Scroll);

        var following = new LogView();
        following.Layout(_log, 5, Wrap, 0);
        _log.Add(Color.White, "record 33");
        Assert.Equal(["record 30", "its second line", "record 31", "record 32", "record 33"], Texts(following.Layout(_log, 5, Wrap, 0)));
    }

    /// <summary>
    /// Splits at line breaks only and ignores width, so the row counts depend on the record texts
    /// alone.
    /// </summary>
    private static List<string> Wrap(string text) => [.. text.Split('\n')];

    private static List<string> Texts(List<(Color Color, string Text, bool Continued)> rows) => [.. rows.Select(row => row.Text)];
}
