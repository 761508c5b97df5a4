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
        set => Change(value ?? string.Empty, Math.Min(_caret, (value ?? string.Empty).Length));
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
    /// the end of the text. Nothing happens for a field that is not interactable, not enabled, not live or on an
    /// inactive object.
    /// </summary>
    public void ActivateInputField()
    {
        if (!Interactable || !IsAlive || !Enabled || !Owner.ActiveInHierarchy)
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

    /// <summary>
    /// Inserts typed text at the caret, when the field is interactable and being edited. Control characters (line
    /// breaks, tabs) have no place in a one-line field and are dropped.
    /// </summary>
    /// <returns>Whether the text changed.</returns>
    public bool Type(string typed)
    {
        if (!CanEdit || string.IsNullOrEmpty(typed))
        {
            return false;
        }

        if (typed.AsSpan().ContainsAnyInRange('\0', '\u001f') || typed.Contains('\u007f', StringComparison.Ordinal))
        {
            typed = string.Concat(typed.Where(c => !char.IsControl(c)));
            if (typed.Length == 0)
            {
                return false;
            }
        }

        Change(_text.Insert(_caret, typed), _caret + typed.Length);
        return true;
    }

    /// <summary>
    /// Deletes the character before the caret (both halves of a character outside the basic plane), when the field is
    /// interactable and being edited.
    /// </summary>
    /// <returns>Whether the text changed.</returns>
    public bool Backspace()
    {
        if (!CanEdit || _caret == 0)
        {
            return false;
        }

        var count = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        Change(_text.Remove(_caret - count, count), _caret - count);
        return true;
    }

    /// <inheritdoc />
    protected override void OnDisabled() => DeactivateInputField();

    /// <inheritdoc />
    protected override void OnDestroyed() => DeactivateInputField();

    // The caret moves before listeners hear of the change, so that they see the field as it now stands.
    private void Change(string text, int caret)
    {
        var changed = !string.Equals(text, _text, StringComparison.Ordinal);
        _text = text;
        _caret = Math.Clamp(caret, 0, text.Length);
        if (changed)
        {
            TextChanged?.Invoke(this, _text);
        }
    }

    private bool CanEdit => IsEditing && Interactable && IsAlive;
}
