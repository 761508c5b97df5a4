using Quillmark.Engine;
using Quillmark.Services.WebStore;
using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>
/// The system's browser, as a small view inside the window: a page the game opens (a web-store checkout, a bank page)
/// shows here with Pay and Close; Pay loads it, follows the store's redirects and hands a return link back to the game
/// as a deep link. Links the browser cannot load (store links, launcher links) are only shown.
/// </summary>
public sealed class BrowserView : IDisposable
{
    private readonly SystemBrowser _browser = new();
    private readonly LogFeed _log;
    private string? _url;

    public BrowserView(LogFeed log)
    {
        _log = log;
        Application.UrlHandler = Show;
    }

    public bool IsOpen => _url is not null;

    public void Draw(Painter painter, int width, int height)
    {
        if (_url is not { } url)
        {
            return;
        }

        var area = new Rectangle((width - 720) / 2f, 130, 720, 180);
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 120));
        Painter.Panel(area, "Browser");
        Painter.Label(Painter.Fit(url, (int)area.Width - 24, Theme.SmallFontSize), area.X + 12, area.Y + 44, Theme.Info, Theme.SmallFontSize);
        var web = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        Painter.Label(web ? "A page of the store: Pay completes it." : "A link for another application: nothing here opens it.", area.X + 12, area.Y + 72, Theme.Muted, Theme.SmallFontSize);
        if (web && painter.Button("Pay", new Rectangle(area.X + 12, area.Y + 120, 120, 36), "browser:Pay", modal: true))
        {
            _url = null;
            _log.Add(Theme.Info, "[browser] Pay: " + url);
            _browser.Open(url);
        }

        if (painter.Button("Close", new Rectangle(area.X + area.Width - 132, area.Y + 120, 120, 36), "browser:Close", modal: true))
        {
            _url = null;
            _log.Add(Theme.Muted, "[browser] Closed: " + url);
        }
    }

    public void Dispose()
    {
        Application.UrlHandler = null;
        _browser.Dispose();
    }

    private void Show(string url)
    {
        _log.Add(Theme.Info, "[browser] Open " + url);
        _url = url;
    }
}
