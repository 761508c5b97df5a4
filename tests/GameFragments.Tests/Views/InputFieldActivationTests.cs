using Quillmark.Engine;
using Quillmark.Engine.Ui;
using Quillmark.GameFragments.Views;

namespace Quillmark.GameFragments.Tests.Views;

public sealed class InputFieldActivationTests
{
    private readonly SceneObject _form;
    private readonly InputField _name;
    private readonly InputField _email;
    private readonly InputField _outside;

    public InputFieldActivationTests()
    {
        World.Reset();
        _form = World.CreateObject("form");
        _name = Field("name", _form);
        _email = Field("email", World.CreateObject("row", _form));
        _outside = Field("promo code", null);
    }

    [Fact]
    public void A_tap_makes_that_field_alone_interactable_and_in_editing()
    {
        var control = Start(listed: [_outside]);

        UiInput.Click(_email.Owner);

        Assert.Equal([_name, _email, _outside], control.InputFields);
        Assert.True(_email.Interactable);
        Assert.True(_email.IsEditing);
        Assert.Same(_email, UiInput.Focused);
        Assert.All(new[] { _name, _outside }, f => Assert.False(f.Interactable || f.IsEditing));
    }

    [Fact]
    public void Typed_text_reaches_only_the_field_last_tapped_even_one_made_not_interactable_before()
    {
        Start(listed: []);
        UiInput.Click(_name.Owner);
        Assert.False(_email.Interactable);

        UiInput.Click(_email.Owner);
        UiInput.Type("@");
        UiInput.Click(_name.Owner);
        UiInput.Type("!");

        Assert.Equal("email@", _email.Text);
        Assert.Equal("name!", _name.Text);
        Assert.True(_name.Interactable && _name.IsEditing);
        Assert.False(_email.Interactable || _email.IsEditing);
    }

    [Fact]
    public void Before_the_first_tap_the_fields_keep_the_state_the_screen_gave_them()
    {
        _email.Interactable = false;
        _name.ActivateInputField();

        Start(listed: []);

        Assert.True(_name.Interactable && _name.IsEditing);
        Assert.False(_email.Interactable);
    }

    [Fact]
    public void A_field_found_and_listed_stands_twice_and_a_tap_on_it_has_the_same_outcome()
    {
        var control = Start(listed: [_name]);

        Assert.Equal([_name, _email, _name], control.InputFields);
        Assert.Equal(2, _name.Owner.GetComponents<Clickable>().Count);
        Assert.Single(_email.Owner.GetComponents<Clickable>());

        UiInput.Click(_name.Owner);

        Assert.True(_name.Interactable && _name.IsEditing);
        Assert.False(_email.Interactable || _email.IsEditing);
    }

    [Fact]
    public void Activate_and_deactivate_switch_one_field()
    {
        _name.Interactable = false;

        InputFieldActivation.Activate(_name);
        Assert.True(_name.Interactable && _name.IsEditing);
        Assert.Equal(_name.Text.Length, _name.CaretPosition);

        InputFieldActivation.Deactivate(_name);
        Assert.False(_name.Interactable || _name.IsEditing);
        Assert.Null(UiInput.Focused);
    }

    [Fact]
    public void A_tap_from_a_click_component_without_a_field_ends_every_listed_fields_editing()
    {
        var control = Start(listed: []);
        UiInput.Click(_name.Owner);
        var button = World.CreateObject("button", _form).AddComponent<Clickable>();

        control.PointerHandler(button);

        Assert.False(_name.Interactable || _name.IsEditing);
        Assert.False(_email.Interactable);
    }

    [Fact]
    public void A_control_that_was_destroyed_no_longer_switches_the_fields_it_left_behind()
    {
        var control = Start(listed: [_outside]);
        control.Destroy();
        _email.Interactable = true;
        _outside.Interactable = true;

        UiInput.Click(_name.Owner);

        Assert.True(_name.IsEditing);
        Assert.True(_email.Interactable);
        Assert.True(_outside.Interactable);
        Assert.All(new[] { _name, _email, _outside }, f => Assert.Empty(f.Owner.GetComponents<Clickable>()));
    }

    [Fact]
    public void A_screen_rebuilt_many_times_over_the_same_fields_leaves_one_click_component_a_field()
    {
        for (var round = 0; round < 50; round++)
        {
            var control = Start(listed: [_outside]);
            UiInput.Click(_email.Owner);
            control.Destroy();
        }

        Start(listed: [_outside]);
        UiInput.Click(_name.Owner);

        Assert.All(new[] { _name, _email, _outside }, f => Assert.Single(f.Owner.GetComponents<Clickable>()));
        Assert.True(_name.Interactable && _name.IsEditing);
        Assert.False(_email.Interactable || _email.IsEditing);
    }

    private static InputField Field(string name, SceneObject? parent)
    {
        var field = World.CreateObject(name, parent).AddComponent<InputField>();
        field.Text = name;
        return field;
    }

    private InputFieldActivation Start(InputField[] listed)
    {
        var control = _form.AddComponent<InputFieldActivation>();
        control.InputFields = listed;
        World.RunFrame();
        return control;
    }
}
