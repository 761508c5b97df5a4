/*
 * Exercises input fields and clickable elements, both directly and through the static UiInput,
 * which knows the one field being edited and passes typing, backspace and clicks on. Tests build
 * their elements with Field and Button, act on them, then compare editing state, text, caret and
 * the events gathered in local lists or counters. A field has to be activated before it is typed
 * into, since one that is not being edited refuses text.
 */
using Quillmark.Engine.Ui;

namespace Quillmark.Engine.Tests;

public sealed class UiTests : WorldTest
{
    [Fact]
    public void Activating_a_field_starts_editing_with_the_caret_at_the_end_only_when_it_is_interactable()
    {
        var field = Field("login", "abc");
        var locked = Field("locked", "");
        locked.Interactable = false;
        var started = 0;
        field.EditingStarted += _ => started++;

        locked.ActivateInputField();
        field.ActivateInputField();
        // Activating a field already being edited must not raise EditingStarted again, so the
        // count stays at 1.
        field.ActivateInputField();

        Assert.False(locked.IsEditing);
        Assert.True(field.IsEditing);
        Assert.Same(field, UiInput.Focused);
        Assert.Equal(3, field.CaretPosition);
        Assert.Equal(1, started);
    }

    [Fact]
    public void One_field_is_edited_at_a_time()
    {
        var first = Field("first", "");
        var second = Field("second", "");
        var ended = new List<string>();
        first.EditingEnded += f => ended.Add(f.Owner.Name);

        first.ActivateInputField();
        second.ActivateInputField();

        Assert.False(first.IsEditing);
        Assert.True(second.IsEditing);
        Assert.Same(second, UiInput.Focused);
        Assert.Equal(["first"], ended);
    }

    [Fact]
    public void Typing_reaches_a_field_only_while_it_is_edited_and_interactable()
    {
        var field = Field("name", "");
        var changes = new List<(string Text, int Caret)>();
        // The caret is read inside the handler, so it must already have moved when the event is
        // raised. Typing X at caret 1 of "ab" gives "aXb" with the caret at 2; backspace then
        // gives "ab" with the caret at 1.
        field.TextChanged += (f, text) => changes.Add((text, f.CaretPosition));

        Assert.False(field.Type("ignored"));
        Assert.False(UiInput.Type("ignored"));
        field.ActivateInputField();
        Assert.True(UiInput.Type("ab"));
        field.CaretPosition = 1;
        Assert.True(field.Type("X"));
        Assert.True(UiInput.Backspace());
        field.Interactable = false;
        Assert.False(UiInput.Type("late"));
        // Made interactable again so that the last refusal can come only from editing having
        // ended.
        field.Interactable = true;
        field.DeactivateInputField();
        Assert.False(UiInput.Type("after"));

        Assert.Equal("ab", field.Text);
        Assert.Equal([("ab", 2), ("aXb", 2), ("ab", 1)], changes);
        Assert.Null(UiInput.Focused);
    }

    [Fact]
    public void A_one_line_field_drops_control_characters_and_deletes_whole_characters()
    {
        var field = Field("name", "");
        field.ActivateInputField();

        // The carriage return, line feed and tab are dropped. The emoji takes two UTF-16 units, so
        // the text is 5 long and one backspace has to remove both units, leaving the caret at 3.
        field.Type("a\r\nb\tc😀");
        Assert.Equal("abc😀", field.Text);
        Assert.False(field.Type("\n"));

        field.Backspace();
        Assert.Equal("abc", field.Text);
        Assert.Equal(3, field.CaretPosition);
    }

    [Fact]
    public void Setting_the_text_keeps_the_caret_inside_it_and_raises_a_change_only_when_it_differs()
    {
        var field = Field("name", "abcdef");
        var changes = 0;
        field.TextChanged += (_, _) => changes++;
        field.ActivateInputField();

        // Going from "abcdef" to "ab" is the first change, "ab" again is none, and null, stored as
        // an empty string, is the second. With no text left, a caret set to 10 is pulled back to
        // 0.
        field.Text = "ab";
        field.Text = "ab";
        field.Text = null!;
        field.CaretPosition = 10;

        Assert.Equal(("", 0, 2), (field.Text, field.CaretPosition, changes));
    }

    [Fact]
    public void A_field_that_is_disabled_destroyed_or_on_an_inactive_object_stops_or_never_starts_editing()
    {
        var disabled = Field("disabled", "");
        var destroyed = Field("destroyed", "");
        var hidden = Field("hidden", "");

        disabled.ActivateInputField();
        disabled.Enabled = false;
        destroyed.ActivateInputField();
        destroyed.Destroy();
        // The other two fields lose an edit already begun; this object is inactive beforehand, so
        // its field must refuse to start. The disabled field is then activated once more to show
        // that it refuses too.
        hidden.Owner.Active = false;
        hidden.ActivateInputField();
        disabled.ActivateInputField();

        Assert.False(disabled.IsEditing);
        Assert.False(destroyed.IsEditing);
        Assert.False(hidden.IsEditing);
        Assert.Null(UiInput.Focused);
    }

    [Fact]
    public void A_click_at_a_position_hits_the_topmost_element_there()
    {
        var field = Field("field", "", new UiRect(0, 0, 100, 20));
        var (button, clicks) = Button("button", new UiRect(50, 0, 100, 20));

        Assert.True(UiInput.ClickAt(10, 10));
        Assert.True(field.IsEditing);
        Assert.Empty(clicks);

        // Here x 60 lies in both rectangles, and the button, created after the field, gets the
        // click. Hitting another element also ends the field's editing.
        Assert.True(UiInput.ClickAt(60, 10));
        Assert.Equal([new PointerClick(60, 10)], clicks);
        Assert.False(field.IsEditing);
        Assert.Null(UiInput.Focused);
        Assert.Same(button, World.FindFirst<Clickable>());
    }

    /// <summary>
    /// The first two points sit exactly on the far edges, x 100 and y 20, which do not count as
    /// inside; the third lies just left of the rectangle.
    /// </summary>
    [Theory]
    [InlineData(100, 10)]
    [InlineData(10, 20)]
    [InlineData(-1, 10)]
    public void A_click_beside_every_element_hits_nothing_and_ends_editing(float x, float y)
    {
        var field = Field("field", "", new UiRect(0, 0, 100, 20));
        field.ActivateInputField();

        Assert.False(UiInput.ClickAt(x, y));

        Assert.False(field.IsEditing);
    }

    [Fact]
    public void Disabled_zero_sized_and_inactive_elements_are_never_hit()
    {
        var (disabled, disabledClicks) = Button("disabled", new UiRect(0, 0, 10, 10));
        disabled.Enabled = false;
        var (_, emptyClicks) = Button("empty", new UiRect(0, 0, 0, 0));
        var (hidden, hiddenClicks) = Button("hidden", new UiRect(0, 0, 10, 10));
        hidden.Owner.Active = false;

        Assert.False(UiInput.ClickAt(5, 5));
        UiInput.Click(hidden.Owner);

        Assert.Empty(disabledClicks.Concat(emptyClicks).Concat(hiddenClicks));
    }

    [Fact]
    public void Clicking_an_object_directly_edits_its_field_and_fires_each_of_its_click_components()
    {
        var form = World.CreateObject("form");
        var field = form.AddComponent<InputField>();
        var senders = new List<Clickable>();
        var first = form.AddComponent<Clickable>();
        var second = form.AddComponent<Clickable>();
        first.Clicked += (sender, _) => senders.Add(sender);
        second.Clicked += (sender, _) => senders.Add(sender);

        // No bounds were set, since a click on the object itself does not depend on them. Both
        // Clickable components fire, in the order they were added.
        UiInput.Click(form);

        Assert.True(field.IsEditing);
        Assert.Equal([first, second], senders);
    }

    [Fact]
    public void The_input_fields_are_found_among_a_panels_children()
    {
        var panel = World.CreateObject("panel");
        var login = Field("login", "", parent: panel);
        // This field sits two levels down, so the search has to go deeper than direct children.
        var password = Field("password", "", parent: World.CreateObject("row", panel));
        Field("elsewhere", "");

        Assert.Equal([login, password], panel.GetComponentsInChildren<InputField>());
    }

    /// <summary>
    /// With the default bounds a field is zero-sized and ClickAt cannot hit it, so tests that click
    /// by position have to pass bounds.
    /// </summary>
    private static InputField Field(string name, string text, UiRect bounds = default, SceneObject? parent = null)
    {
        var field = World.CreateObject(name, parent).AddComponent<InputField>();
        field.Text = text;
        field.Bounds = bounds;
        return field;
    }

    private static (Clickable Button, List<PointerClick> Clicks) Button(string name, UiRect bounds)
    {
        var button = World.CreateObject(name).AddComponent<Clickable>();
        button.Bounds = bounds;
        // The caller gets this same list, which fills as later clicks arrive.
        var clicks = new List<PointerClick>();
        button.Clicked += (_, click) => clicks.Add(click);
        return (button, clicks);
    }
}
