namespace Quillmark.Desktop.Entities;

/// <summary>The envelope of a request on the launcher link: the method name and the request signature.</summary>
internal class Request
{
    /// <summary>The launcher method name.</summary>
    public string? method;

    /// <summary>The request signature.</summary>
    public string? signature;
}
