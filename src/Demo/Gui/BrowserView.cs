using System.Net;
using System.Text.RegularExpressions;
using Quillmark.Engine;
using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>
/// The system's browser, as a small view inside the window: a page the game opens (a web-store checkout, a bank page)
/// shows here with Pay and Close. Pay loads it, follows the store's redirects and hands a return link back to the game
/// as a deep link, logging every answer on the way; a page that answers without sending the player back is reported
/// with its status and text. Links the browser cannot load (store links, launcher links) are only shown.
/// </summary>
public sealed partial class BrowserView : IDisposable
{
    private const int MaxRedirects = 10;
    private readonly HttpClient _client = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(15) };
    private readonly LogFeed _log;
    private string? _url;
    private int _loading;

    public BrowserView(LogFeed log)
    {
        _log = log;
        Application.UrlHandler = Show;
    }

    public bool IsOpen => _url is not null;

    /// <summary>The last page the game opened, which the player can bring back after closing the view.</summary>
    public string? LastPage { get; private set; }

    /// <summary>True while Pay's visit has not ended.</summary>
    public bool Loading => Volatile.Read(ref _loading) > 0;

    /// <summary>Shows the last page again.</summary>
    public void ShowAgain()
    {
        if (LastPage is { } page)
        {
            _log.Add(Theme.Info, "[browser] Shown again: " + page);
            _url = page;
        }
    }

    public void Draw(Painter painter, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(painter);
        if (_url is not { } url)
        {
            return;
        }

        var viewWidth = Math.Min(720, width - 40);
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 120));
        var web = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        var text = Text.Wrap(url, viewWidth - 24, line => Text.Measure(line, Theme.SmallFontSize)).Count;
        var area = new Rectangle((width - viewWidth) / 2f, 120, viewWidth, 150 + (Math.Min(text, 4) * Theme.LineHeight));
        Painter.Panel(area, "Browser");
        var y = area.Y + 40 + Painter.Paragraph(url, area.X + 12, area.Y + 40, area.Width - 24, Theme.Info, maxLines: 4);
        Painter.Paragraph(web ? "A web page: Pay loads it and completes it; Close leaves it unanswered." : "A link for another application: nothing here opens it.", area.X + 12, y + 6, area.Width - 24, Theme.Muted, maxLines: 2);
        var buttons = area.Y + area.Height - 48;
        if (web && painter.Button("Pay", new Rectangle(area.X + 12, buttons, 120, 36), "browser:Pay", modal: true))
        {
            _url = null;
            _log.Add(Theme.Info, "[browser] Pay: " + url);
            Visit(url);
        }

        if (painter.Button("Close", new Rectangle(area.X + area.Width - 132, buttons, 120, 36), "browser:Close", modal: true))
        {
            _url = null;
            _log.Add(Theme.Muted, "[browser] Closed: " + url);
        }
    }

    public void Dispose()
    {
        Application.UrlHandler = null;
        _client.Dispose();
    }

    /// <summary>Loads <paramref name="url"/> on a worker, as a browser would, and logs what each answer was.</summary>
    public void Visit(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            _log.Add(Theme.Error, "[browser] Cannot load " + url);
            return;
        }

        Interlocked.Increment(ref _loading);
        _ = Task.Run(async () =>
        {
            try
            {
                await VisitAsync(address).ConfigureAwait(false);
            }
            // A page whose character set is none the runtime knows cannot be read as text: the visit still ends in a line.
            catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                _log.Add(Theme.Error, $"[browser] {address} could not be loaded: {exception.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref _loading);
            }
        });
    }

    private async Task VisitAsync(Uri address)
    {
        for (var hop = 0; hop <= MaxRedirects; hop++)
        {
            using var response = await _client.GetAsync(address).ConfigureAwait(false);
            var status = $"{(int)response.StatusCode} {response.ReasonPhrase}";
            if ((int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                var target = location.IsAbsoluteUri ? location : new Uri(address, location);
                _log.Add(Theme.Info, $"[browser] {status}: {address} redirects to {location.OriginalString}");
                if (target.Scheme == Uri.UriSchemeHttp || target.Scheme == Uri.UriSchemeHttps)
                {
                    address = target;
                    continue;
                }

                // The return link reaches the game exactly as the server wrote it.
                var link = location.IsAbsoluteUri ? location.OriginalString : target.AbsoluteUri;
                _log.Add(Theme.Success, "[browser] Back to the game: " + link);
                Application.ActivateDeepLink(link);
                return;
            }

            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            var page = Describe(body);
            var ok = response.StatusCode is >= HttpStatusCode.OK and < HttpStatusCode.MultipleChoices;
            _log.Add(ok ? Theme.Success : Theme.Error, $"[browser] Page {address}: {status}{(page.Length > 0 ? ": " + page : string.Empty)}{(ok ? string.Empty : "; the game is not sent back")}");
            return;
        }

        _log.Add(Theme.Error, "[browser] Too many redirects from " + address);
    }

    /// <summary>What a page says: its title, or the start of its text.</summary>
    private static string Describe(string body)
    {
        var title = TitlePattern().Match(body);
        var text = title.Success ? title.Groups[1].Value : TagPattern().Replace(body, " ");
        text = string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return text.Length > 160 ? text[..160] + "..." : text;
    }

    private void Show(string url)
    {
        _log.Add(Theme.Info, "[browser] Open " + url);
        _url = url;
        LastPage = url;
    }

    [GeneratedRegex("<title>(.*?)</title>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex TitlePattern();

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex TagPattern();
}
