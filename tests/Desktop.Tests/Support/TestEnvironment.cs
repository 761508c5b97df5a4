using System.Collections.Concurrent;
using Quillmark.Desktop.Entities;

namespace Quillmark.Desktop.Tests.Support;

/// <summary>A process environment with a command line of the test's choosing, files it says exist and recorded starts.</summary>
internal sealed class TestEnvironment : IDesktopEnvironment
{
    private volatile string[] _args;

    public TestEnvironment(params string[] args)
    {
        _args = ["game.exe", .. args];
    }

    public HashSet<string> ExistingFiles { get; } = new(StringComparer.Ordinal);

    public ConcurrentQueue<string> Started { get; } = new();

    public Exception? StartFailure { get; set; }

    public void SetArgs(params string[] args) => _args = ["game.exe", .. args];

    public IReadOnlyList<string> GetCommandLineArgs() => _args;

    public bool FileExists(string path) => ExistingFiles.Contains(path);

    public void StartProcess(string path)
    {
        if (StartFailure is not null)
        {
            throw StartFailure;
        }

        Started.Enqueue(path);
    }
}
