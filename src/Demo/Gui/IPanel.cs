using Quillmark.Engine;
using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>One tab of the host game: a screen that drives one library.</summary>
public interface IPanel
{
    /// <summary>The tab's title; a script opens the tab by clicking "tab:TITLE".</summary>
    string Title { get; }

    /// <summary>The scene object that carries the panel's input fields; it is active only while the tab is open.</summary>
    SceneObject? Root { get; }

    /// <summary>
    /// Draws the panel and handles its buttons; runs once per frame on the main thread while the tab is open.
    /// Returns the height its content took, which the window gives it next frame (the log pane takes the rest).
    /// </summary>
    float Draw(Painter painter, Rectangle area);
}
