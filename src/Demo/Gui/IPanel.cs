using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>One tab of the host game: a screen that drives one library.</summary>
public interface IPanel
{
    /// <summary>The tab's title, also the name a script clicks to open it ("tab:TITLE").</summary>
    string Title { get; }

    /// <summary>Draws the panel and handles its buttons; runs once per frame on the main thread while the tab is open.</summary>
    void Draw(Painter painter, Rectangle area);
}
