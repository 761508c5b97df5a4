using System.Globalization;
using Quillmark.Desktop.Constants;
using Quillmark.Engine;

namespace Quillmark.Desktop.Entities;

/// <summary>
/// The desktop launcher bridge: the game's side of the local link to the launcher that started it. Reach the one
/// instance through <see cref="QuillmarkDesktop.Instance"/>.
/// </summary>
/// <remarks>
/// <para><c>Initialize</c> runs on the main thread and opens nothing: the link to the launcher opens on the first
/// request. Launcher operations may be called from any thread, several at once; each connects (when needed) and
/// writes its request on the calling thread, and its reply reaches the handler later on the link's read thread.</para>
/// <para>Locks: the link lock (re-entrant) serializes connecting, closing the socket and writing each whole frame,
/// so frames never interleave; the table lock guards the pending replies alone, and no reply callback runs while it
/// is held. A thread that holds both took the link lock first.</para>
/// </remarks>
public sealed partial class DesktopSDK
{
    private readonly SceneObject _root;
    private IDesktopEnvironment _environment = SystemDesktopEnvironment.Instance;
    private TimeProvider _clock = TimeProvider.System;
    private int _gameId;

    internal DesktopSDK(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        DefaultRuntimeId = BridgeConfiguration.Current.DefaultSalt;
        _root = root;
        _link = new LauncherLink(this);
    }

    /// <summary>
    /// Raised for every log line of the bridge, with its level (Error, Warning or Log) and text, on the thread that
    /// does the work. Subscribing and unsubscribing are safe from any thread; receivers must accept lines on any
    /// thread.
    /// </summary>
    public event Action<LogSeverity, string>? Log;

    /// <summary>The default salt of the request signature, used when the launcher passes no "-salt".</summary>
    public string DefaultRuntimeId { get; private set; }

    /// <summary>The values read from the launcher's command line by the last <c>Initialize</c> (null before).</summary>
    public Settings? Settings { get; private set; }

    /// <summary>
    /// The process's command line, file existence and process start, as the bridge sees them. Set it before
    /// <c>Initialize</c>; the default is the real process.
    /// </summary>
    public IDesktopEnvironment ProcessEnvironment
    {
        get => _environment;
        set => _environment = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clock of the reconnection spacing (the system clock unless a host or test sets another).</summary>
    public TimeProvider Clock
    {
        get => _clock;
        set => _clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal SceneObject Root => _root;

    /// <summary>
    /// The value of the first command-line argument that begins with <paramref name="name"/>: everything after its
    /// first <paramref name="divider"/>, without '"' characters; <paramref name="defaultValue"/> when no argument
    /// begins with the name or that argument has no divider.
    /// </summary>
    internal static string? CommandLineArgValue(IReadOnlyList<string> args, string name, char divider, string? defaultValue)
    {
        foreach (var argument in args)
        {
            if (argument is null || !argument.StartsWith(name, StringComparison.Ordinal))
            {
                continue;
            }

            // Only the first match counts, even when it has no divider.
            var split = argument.IndexOf(divider, StringComparison.Ordinal);
            return split < 0 ? defaultValue : argument[(split + 1)..].Replace("\"", string.Empty, StringComparison.Ordinal);
        }

        return defaultValue;
    }

    private string? CommandLineArgValue(string name, char divider, string? defaultValue) =>
        CommandLineArgValue(_environment.GetCommandLineArgs(), name, divider, defaultValue);

    private Settings ReadSettings() => new()
    {
        Locale = CommandLineArgValue(CommandLineArguments.LocaleArgName, ':', null),
        SocketAddress = CommandLineArgValue(CommandLineArguments.EndPointArgName, ':', null),
        Salt = CommandLineArgValue(CommandLineArguments.RuntimeIdArgName, ':', null),
        LogFilePath = CommandLineArgValue(CommandLineArguments.LogFilePathArgName, ':', null),
        ResourceFolder = CommandLineArgValue(CommandLineArguments.ResourceFolderArgName, '=', null)
            ?? CommandLineArgValue(CommandLineArguments.ResourceFolderArgNameOld, ':', null),
    };

    private void Write(LogSeverity level, string text) => Log?.Invoke(level, text);

    private void Write(LogSeverity level, string format, object? arg0, object? arg1)
    {
        if (Log is { } log)
        {
            log(level, string.Format(CultureInfo.InvariantCulture, format, arg0, arg1));
        }
    }
}
