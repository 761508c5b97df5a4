using Quillmark.Engine;
using Quillmark.Engine.Ui;

namespace Quillmark.GameFragments.Views;

/// <summary>
/// Lets exactly one of a set of text input fields be editable: the one last tapped. The set is the fields found under
/// the control when it starts, followed by those that the screen's author listed beforehand in
/// <see cref="InputFields"/>. Before the first tap the fields keep the state the screen gave them. Used on the main
/// thread.
/// </summary>
public sealed class InputFieldActivation : Component
{
    private InputField[] _inputFields = [];

    // The click components this control added, each with its listener: they belong to the control's life, and a
    // screen rebuilt over the same fields must not leave a dead control's listener behind on every field.
    private readonly List<(Clickable Clickable, Action<Clickable, PointerClick> Listener)> _added = [];

    /// <summary>
    /// The fields that the control switches. Set it before the control starts to add fields that are not under it;
    /// once started it holds the found fields followed by the listed ones.
    /// </summary>
    public IReadOnlyList<InputField> InputFields
    {
        get => _inputFields;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _inputFields = [.. value];
        }
    }

    /// <summary>
    /// Handles a tap on one field's object: makes that field editable and every other field of <see cref="InputFields"/>
    /// not editable.
    /// </summary>
    /// <param name="component">The click component of the tapped field's object.</param>
    public void PointerHandler(Clickable component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var field = component.Owner.GetComponent<InputField>();
        if (field is not null)
        {
            Activate(field);
        }

        foreach (var entry in _inputFields)
        {
            if (entry is not null && !ReferenceEquals(entry, field))
            {
                Deactivate(entry);
            }
        }
    }

    /// <summary>Makes <paramref name="field"/> interactable and starts editing it (focus and caret).</summary>
    public static void Activate(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        field.Interactable = true;
        field.ActivateInputField();
    }

    /// <summary>Ends the editing of <paramref name="field"/> and makes it not interactable.</summary>
    public static void Deactivate(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        field.DeactivateInputField();
        field.Interactable = false;
    }

    /// <summary>Collects the fields and gives each field's object a click component that reports taps here.</summary>
    protected override void OnStarted() => Start();

    /// <summary>Takes the click components it added off the fields again, with their listeners.</summary>
    protected override void OnDestroyed()
    {
        foreach (var (clickable, listener) in _added)
        {
            clickable.Clicked -= listener;
            clickable.Destroy();
        }

        _added.Clear();
    }

    private void Start()
    {
        var found = Owner.GetComponentsInChildren<InputField>();
        _inputFields = _inputFields.Length > 0 ? [.. found, .. _inputFields] : [.. found];
        foreach (var field in _inputFields)
        {
            // An author's list may hold a field whose object is gone; it has nothing left to tap.
            if (field is null || !field.IsAlive)
            {
                continue;
            }

            var clickable = field.Owner.AddComponent<Clickable>();
            Action<Clickable, PointerClick> listener = (tapped, _) => PointerHandler(tapped);
            clickable.Clicked += listener;
            _added.Add((clickable, listener));
        }
    }
}
