namespace Quillmark.Desktop.Dto;

/// <summary>The kind of client of a checkout.</summary>
[Flags]
#pragma warning disable CA1008 // The launcher defines no zero value.
public enum ClientType
#pragma warning restore CA1008
{
    /// <summary>A web client.</summary>
    Web = 1,

    /// <summary>A WebGL client.</summary>
    WebGL = 4,

    /// <summary>The desktop client (the value the host sends; it equals Web and WebGL together).</summary>
    Desktop = 5,
}
