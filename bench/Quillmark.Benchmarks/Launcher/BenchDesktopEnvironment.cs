using Quillmark.Desktop.Entities;

namespace Quillmark.Benchmarks.Launcher;

/// <summary>A process environment whose command line points the bridge at the benchmark's launcher.</summary>
public sealed class BenchDesktopEnvironment(int port) : IDesktopEnvironment
{
    private readonly string[] _args = ["game", "-socketAddress:127.0.0.1:" + port, "-salt:bench-salt", "-locale:en"];

    public IReadOnlyList<string> GetCommandLineArgs() => _args;

    public bool FileExists(string path) => false;

    public void StartProcess(string path)
    {
    }
}
