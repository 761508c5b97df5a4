namespace Quillmark.Engine.Ui;

/// <summary>
/// A one-line text input field. Text typed by the user reaches it only while it is interactable and being edited;
/// at most one field is edited at a time.
/// </summary>
public sealed class InputField : UiElement
{
    private string _text = string.Empty;
    private int _caret;

    /// <summary>Raised when editing starts.</summary>
    public event Action<InputField>? EditingStarted;

    /// <summary>Raised when editing ends.</summary>
    public event Action<InputField>? EditingEnded;

    /// <summary>Raised when the text changes.</summary>
    public event Action<InputField, string>? TextChanged;

    /// <summary>The field's text.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var next = value ?? string.Empty;
            if (next == _text)
            {
                return;
            }

            _text = next;
            _caret = Math.Min(_caret, _text.Length);
            TextChanged?.Invoke(this, _text);
        }
    }

    /// <summary>Shown while the field is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>Whether the user may edit the field.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the field is being edited (it has the focus).</summary>
    public bool IsEditing { get; private set; }

    /// <summary>The caret's position in <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>
    /// Starts editing: the field takes the focus (ending the editing of the field that had it) and the caret goes to
    /// the end of the text. Nothing happens for a field that is not interactable or not live.
    /// </summary>
    public void ActivateInputField()
    {
        if (!Interactable || !IsAlive)
        {
            return;
        }

        var previous = UiInput.Focused;
        if (previous is not null && !ReferenceEquals(previous, this))
        {
            previous.DeactivateInputField();
        }

        UiInput.Focused = this;
        _caret = _text.Length;
        if (!IsEditing)
        {
            IsEditing = true;
            EditingStarted?.Invoke(this);
        }
    }

    /// <summary>Ends editing and gives up the focus.</summary>
    public void DeactivateInputField()
    {
        if (ReferenceEquals(UiInput.Focused, this))
        {
            UiInput.Focused = null;
        }

        if (IsEditing)
        {
            IsEditing = false;
            EditingEnded?.Invoke(this);
        }
    }

    /// <summary>Inserts typed text at the caret, when the field is interactable and being edited.</summary>
    public bool Type(string typed)
    {
        if (!CanEdit || string.IsNullOrEmpty(typed))
        {
            return false;
        }

        var at = _caret;
        Text = _text.Insert(at, typed);
        _caret = at + typed.Length;
        return true;
    }

    /// <summary>Deletes the character before the caret, when the field is interactable and being edited.</summary>
    public bool Backspace()
    {
        if (!CanEdit || _caret == 0)
        {
            return false;
        }

        var at = _caret - 1;
        Text = _text.Remove(at, 1);
        _caret = at;
        return true;
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => DeactivateInputField();

    private bool CanEdit => IsEditing && Interactable && IsAlive;
}
