namespace Quillmark.GameFragments.Host;

/// <summary>
/// A value that a view model shows to its views: views read <see cref="Value"/> and listen to <see cref="Changed"/>.
/// Used on the main thread.
/// </summary>
/// <typeparam name="T">The value's type.</typeparam>
public sealed class ViewProperty<T>
{
    /// <summary>Makes a property holding <paramref name="initial"/>.</summary>
    public ViewProperty(T initial = default!) => Value = initial;

    /// <summary>Raised when <see cref="Set"/> really changes the value, with the new value and the sender given to it.</summary>
    public event Action<T, object?>? Changed;

    /// <summary>The current value.</summary>
    public T Value { get; private set; }

    /// <summary>
    /// Sets the value. <paramref name="sender"/> names who set it, so that a view that set it itself can ignore the
    /// echo; null when the view model set it.
    /// </summary>
    public void Set(T value, object? sender)
    {
        if (EqualityComparer<T>.Default.Equals(Value, value))
        {
            return;
        }

        Value = value;
        Changed?.Invoke(value, sender);
    }
}
