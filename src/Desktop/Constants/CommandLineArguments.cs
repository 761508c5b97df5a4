namespace Quillmark.Desktop.Constants;

/// <summary>The names of the arguments with which the launcher starts the game.</summary>
public static class CommandLineArguments
{
    /// <summary>The locale, written "-locale:value".</summary>
    public const string LocaleArgName = "-locale";

    /// <summary>The launcher's socket address (IP address, ':' and port), written "-socketAddress:value".</summary>
    public const string EndPointArgName = "-socketAddress";

    /// <summary>The salt of the request signature, written "-salt:value".</summary>
    public const string RuntimeIdArgName = "-salt";

    /// <summary>The log file, written "-logFile:value".</summary>
    public const string LogFilePathArgName = "-logFile";

    /// <summary>The resource folder, written "-resources-folder=value".</summary>
    public const string ResourceFolderArgName = "-resources-folder";

    /// <summary>The resource folder as older launchers write it, "-resource-folder:value".</summary>
    public const string ResourceFolderArgNameOld = "-resource-folder";
}
