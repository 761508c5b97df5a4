using System.Diagnostics;

namespace Quillmark.Desktop.Entities;

/// <summary>The real process and operating system.</summary>
public sealed class SystemDesktopEnvironment : IDesktopEnvironment
{
    /// <summary>The one instance.</summary>
    public static SystemDesktopEnvironment Instance { get; } = new();

    /// <inheritdoc />
    public IReadOnlyList<string> GetCommandLineArgs() => Environment.GetCommandLineArgs();

    /// <inheritdoc />
    public bool FileExists(string path) => File.Exists(path);

    /// <inheritdoc />
    public void StartProcess(string path)
    {
        using var process = Process.Start(new ProcessStartInfo(path) { UseShellExecute = false });
    }
}
