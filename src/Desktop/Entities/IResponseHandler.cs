namespace Quillmark.Desktop.Entities;

/// <summary>The host's callback for the reply of one launcher operation.</summary>
/// <typeparam name="T">The reply record.</typeparam>
/// <remarks>
/// <see cref="OnOk"/> and the <see cref="OnError"/> of a reply run on the link's read thread; <see cref="OnAbort"/>
/// runs on the thread whose action cut the request off (a newer request of the same method, a connection attempt,
/// <see cref="DesktopSDK.Uninitialize"/>). Nothing is moved to the main thread.
/// </remarks>
public interface IResponseHandler<in T>
{
    /// <summary>The reply arrived and was read.</summary>
    void OnOk(T data);

    /// <summary>The reply could not be read, <see cref="OnOk"/> or <see cref="OnAbort"/> failed, or the operation failed.</summary>
    void OnError(Exception exception);

    /// <summary>The request was cut off before its reply arrived.</summary>
    void OnAbort();
}
