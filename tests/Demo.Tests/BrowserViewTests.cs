/*
 * Drives a BrowserView against local web servers and judges it by the lines it leaves in the
 * LogFeed. A visit does not finish inside Visit, so the tests run frames of the World until a
 * condition holds or Bound has passed. World is shared by the whole process, which is why it is
 * reset before and after each test. The last test uses the log alone and checks what it echoes to
 * _echo.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmark.Demo.Gui;
using Quillmark.Demo.Panels;
using Quillmark.Engine;
using Quillmark.Services.Hosting;

namespace Quillmark.Demo.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which keeps other classes of this
/// collection from touching World meanwhile.
/// </summary>
[Collection("engine")]
public sealed class BrowserViewTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly StringWriter _echo = new();
    private readonly LogFeed _log;
    private readonly BrowserView _browser;

    public BrowserViewTests()
    {
        World.Reset();
        _log = new LogFeed(_echo);
        _browser = new BrowserView(_log);
    }

    public void Dispose()
    {
        // The browser goes before the log it was built on.
        _browser.Dispose();
        _log.Dispose();
        World.Reset();
    }

    [Fact]
    public void Paying_a_bank_page_pays_its_order_once_and_the_page_says_so()
    {
        using var bank = BankPage.Start();
        var paid = new List<string>();
        bank.Paid += order =>
        {
            // The lock allows the event to be raised on a thread other than the test's.
            lock (paid)
            {
                paid.Add(order);
            }
        };
        var (order, url) = bank.NewOrder();

        _browser.Visit(url);
        // Each visit is awaited before the next starts, so the second one certainly meets an order
        // that is already paid.
        Assert.True(WaitFor($"[browser] Page {url}: 200 OK: Order {order} paid"), Logged());
        _browser.Visit(url);
        Assert.True(WaitFor($"Order {order} was paid already"), Logged());
        _browser.Visit(url.Replace("order=" + order, "order=99", StringComparison.Ordinal));

        Assert.True(WaitFor("404 Not Found: No order 99; the game is not sent back"), Logged());
        Assert.True(bank.IsPaid(order));
        Assert.Equal([order], paid);
    }

    [Fact]
    public void A_redirect_out_of_the_web_hands_the_game_the_return_link_exactly_as_the_server_wrote_it()
    {
        // The mixed case and the "%20" would reveal a link that was normalised or unescaped on the
        // way.
        const string ReturnLink = "quillmark-demo://checkout/complete?guid=AbC-123&x=%20y";
        using var server = StandInServer.Start(app =>
        {
            // The first redirect stays within the web and must be followed; only the second leaves
            // it.
            app.MapGet("/checkout", () => Results.Redirect("/pay"));
            app.MapGet("/pay", (HttpResponse response) =>
            {
                response.StatusCode = StatusCodes.Status302Found;
                response.Headers.Location = ReturnLink;
            });
        });
        var links = new List<string>();
        Application.DeepLinkActivated += links.Add;

        _browser.Visit(new Uri(server.BaseAddress, "checkout").AbsoluteUri);

        Assert.True(World.RunFramesUntil(() => links.Count > 0, Bound), Logged());
        Assert.Equal([ReturnLink], links);
        Assert.True(_log.ContainsSince(0, "[browser] Back to the game: " + ReturnLink), Logged());
    }

    /// <summary>
    /// Neither charset names a usable encoding: one is unknown and the other is an empty quoted
    /// string.
    /// </summary>
    [Theory]
    [InlineData("text/html; charset=no-such-charset", "<title>Paid</title>")]
    [InlineData("text/plain; charset=\"\"", "paid")]
    public void A_page_whose_answer_cannot_be_read_still_ends_the_visit_with_a_line(string contentType, string body)
    {
        using var server = StandInServer.Start(app => app.MapGet("/page", (HttpResponse response) =>
        {
            response.ContentType = contentType;
            return response.WriteAsync(body);
        }));
        var url = new Uri(server.BaseAddress, "page").AbsoluteUri;

        _browser.Visit(url);

        // Waits for the end of loading rather than for the line, so a visit that hangs and a visit
        // that ends silently fail at different assertions.
        Assert.True(World.RunFramesUntil(() => !_browser.Loading, Bound), Logged());
        Assert.True(_log.ContainsSince(0, $"[browser] {url} could not be loaded: "), Logged());
    }

    [Fact]
    public void The_log_echo_keeps_a_record_of_several_lines_together_with_its_later_lines_indented()
    {
        _log.Add(Theme.Error, "[mobile Error] checkout refused\nStatus Code: InternalServerError\r\n");
        _log.Add(Theme.Info, "[mobile] CheckoutResult Failed for gems_small: ServerInternal");

        // The echo is compared only after the flush reports success, since records may still be
        // waiting to be written.
        Assert.True(_log.FlushEcho(Bound));
        // The break inside the record stays "\n" and is followed by four spaces, while the break
        // at its end is replaced by a single Environment.NewLine.
        Assert.Equal($"[mobile Error] checkout refused\n    Status Code: InternalServerError{Environment.NewLine}[mobile] CheckoutResult Failed for gems_small: ServerInternal{Environment.NewLine}", _echo.ToString());
    }

    /// <summary>
    /// Searches from the start of the log, so the fragment must not already match a line from an
    /// earlier visit.
    /// </summary>
    private bool WaitFor(string fragment) => World.RunFramesUntil(() => _log.ContainsSince(0, fragment), Bound);

    /// <summary>The log so far, for failure messages.</summary>
    private string Logged() => string.Join('\n', _log.Tail(100).Select(line => line.Text));
}
