using System.Text.Json;

namespace Quillmark.Desktop.Entities;

/// <summary>
/// A pending reply entry of the launcher link, untyped. The read thread reads each reply once, token by token: it
/// asks the entry pending under the reply's method to read its record where the record stands in the text, and
/// hands the entry what it read.
/// </summary>
internal interface IQuillmarkResponseHandler
{
    /// <summary>
    /// Reads this entry's reply record from the value at the reader's token, leaving the reader on the value's last
    /// token. Returns false with the failure when the value cannot be read as the record; the reader is then left
    /// wherever reading stopped.
    /// </summary>
    bool TryRead(ref Utf8JsonReader reader, out object? record, out Exception? failure);

    /// <summary>The record of a reply that carries none.</summary>
    object? ReadAbsent();

    /// <summary>Delivers a reply: the record read, or the failure to read it.</summary>
    void Process(object? record, Exception? failure);

    /// <summary>Tells the handler that its request was cut off.</summary>
    void Abort();
}
