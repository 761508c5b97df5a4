namespace Quillmark.Desktop.Entities;

/// <summary>A pending reply entry of the launcher link, untyped.</summary>
internal interface IQuillmarkResponseHandler
{
    /// <summary>Delivers the whole reply text.</summary>
    void Process(string text);

    /// <summary>Tells the handler that its request was cut off.</summary>
    void Abort();
}
