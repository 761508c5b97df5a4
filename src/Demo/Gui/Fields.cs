using Quillmark.Engine;
using Quillmark.Engine.Ui;
using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>Creates the engine input fields of a panel under its root object.</summary>
public static class Fields
{
    public static InputField Create(SceneObject root, string name, string placeholder, string text = "")
    {
        var field = World.CreateObject(name, root).AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.Text = text;
        return field;
    }

    public static void Place(InputField field, Rectangle area) => field.Bounds = new UiRect(area.X, area.Y, area.Width, area.Height);
}
