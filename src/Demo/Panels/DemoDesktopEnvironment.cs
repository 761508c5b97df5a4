using Quillmark.Desktop.Entities;

namespace Quillmark.Demo.Panels;

/// <summary>
/// The process as the bridge sees it: the command line the launcher started the game with (or none, for a start
/// without the launcher), no launcher executable on disk, and process starts only recorded.
/// </summary>
public sealed class DemoDesktopEnvironment(IReadOnlyList<string> commandLine, Action<string> started) : IDesktopEnvironment
{
    public IReadOnlyList<string> GetCommandLineArgs() => ["Quillmark.Demo", .. commandLine];

    public bool FileExists(string path) => false;

    public void StartProcess(string path) => started(path);
}
