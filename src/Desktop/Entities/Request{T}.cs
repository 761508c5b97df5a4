namespace Quillmark.Desktop.Entities;

/// <summary>The envelope of a request with its input record.</summary>
/// <typeparam name="T">The operation's input record.</typeparam>
internal sealed class Request<T> : Request
{
    /// <summary>The operation's input record.</summary>
    public T? data;
}
