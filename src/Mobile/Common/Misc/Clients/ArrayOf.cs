namespace Quillmark.Mobile.Common.Misc.Clients;

/// <summary>
/// The record through which an answer that is a top-level JSON array is read: the transport wraps such a body as
/// {"Values": ...} before decoding it.
/// </summary>
/// <typeparam name="T">The element type.</typeparam>
public sealed class ArrayOf<T>
{
    /// <summary>The elements of the array, or null when the key was missing.</summary>
    public T[]? Values;
}
