namespace Quillmark.Desktop.Extensions;

/// <summary>Small helpers of the bridge.</summary>
public static class CommonExtensions
{
    /// <summary>Runs <paramref name="action"/> on the value and returns the same value.</summary>
    public static T With<T>(this T value, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        action(value);
        return value;
    }
}
