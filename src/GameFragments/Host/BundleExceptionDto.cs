using MessagePack;

namespace Quillmark.GameFragments.Host;

/// <summary>
/// A failed download of a content bundle. The game keeps lists of them in its saved data and sends them to its game
/// server's log. On the wire it is a map of six one-letter keys, written by
/// <see cref="Formatters.BundleExceptionDtoFormatter"/>.
/// </summary>
[MessagePackObject]
public sealed class BundleExceptionDto
{
    /// <summary>The download's id (key "i").</summary>
    [Key("i")]
    public long Id { get; set; }

    /// <summary>The address the bundle was fetched from, or null (key "u").</summary>
    [Key("u")]
    public string? Url { get; set; }

    /// <summary>The HTTP status of the answer, or null when none came (key "c").</summary>
    [Key("c")]
    public long? ResponseCode { get; set; }

    /// <summary>The failure's message, or null (key "m").</summary>
    [Key("m")]
    public string? Message { get; set; }

    /// <summary>The failure's kind, or null (key "t").</summary>
    [Key("t")]
    public string? Type { get; set; }

    /// <summary>The HTTP version of the exchange, or null (key "h").</summary>
    [Key("h")]
    public string? HttpVersion { get; set; }
}
