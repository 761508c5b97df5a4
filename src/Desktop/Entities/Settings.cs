namespace Quillmark.Desktop.Entities;

/// <summary>The values that the launcher passed on the game's command line; each is null when its argument is absent.</summary>
public sealed class Settings
{
    // Shown in place of the salt, so that the text form can go to a log without revealing it.
    private const string SaltMask = "********";

    /// <summary>The locale ("-locale").</summary>
    public string? Locale { get; init; }

    /// <summary>The launcher's socket address ("-socketAddress").</summary>
    public string? SocketAddress { get; init; }

    /// <summary>The salt of the request signature ("-salt"); never shown by <see cref="ToString"/>.</summary>
    public string? Salt { get; init; }

    /// <summary>The log file ("-logFile").</summary>
    public string? LogFilePath { get; init; }

    /// <summary>The resource folder ("-resources-folder", else "-resource-folder").</summary>
    public string? ResourceFolder { get; init; }

    /// <summary>The values as one line, with the salt masked.</summary>
    public override string ToString() =>
        "Locale = " + Locale
        + ", Socket = " + SocketAddress
        + ", Salt = " + (Salt is null ? string.Empty : SaltMask)
        + ", Log file = " + LogFilePath
        + ", Resource folder = " + ResourceFolder;
}
