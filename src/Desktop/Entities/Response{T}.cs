namespace Quillmark.Desktop.Entities;

/// <summary>The envelope of a reply with its reply record.</summary>
/// <typeparam name="T">The reply record.</typeparam>
internal sealed class Response<T> : Response
{
    /// <summary>The reply record.</summary>
    public T? s;
}
