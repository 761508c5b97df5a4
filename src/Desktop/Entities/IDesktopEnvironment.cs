namespace Quillmark.Desktop.Entities;

/// <summary>
/// What the bridge needs of the process and the operating system: the command line, file existence and starting a
/// program. Replaced in tests and by hosts that start the game in an unusual way.
/// </summary>
/// <remarks>Members may be called from any thread.</remarks>
public interface IDesktopEnvironment
{
    /// <summary>The process's command-line arguments, the program's own path first.</summary>
    IReadOnlyList<string> GetCommandLineArgs();

    /// <summary>Whether a file exists at the path (relative paths against the working directory).</summary>
    bool FileExists(string path);

    /// <summary>Starts the program at the path as a new process, without arguments.</summary>
    void StartProcess(string path);
}
