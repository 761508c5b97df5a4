namespace Quillmark.Desktop.Entities;

/// <summary>The envelope of a reply on the launcher link, read first to find the method it answers.</summary>
internal class Response
{
    /// <summary>The launcher method name.</summary>
    public string? method;
}
