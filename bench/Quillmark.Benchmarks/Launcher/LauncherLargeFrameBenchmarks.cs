using BenchmarkDotNet.Attributes;
using Quillmark.Services.Launcher;

namespace Quillmark.Benchmarks.Launcher;

/// <summary>
/// One request whose reply is a frame of 4 MB (a record with one long text) through the desktop bridge: the memory
/// column shows what reading such a frame allocates against its size. What it leaves held after a collection is
/// printed by the launcher probe (<c>--launcher</c>).
/// </summary>
[MemoryDiagnoser]
public class LauncherLargeFrameBenchmarks
{
    /// <summary>The reply frame's text: 4 MB, two bytes per character.</summary>
    public const int TextBytes = 4 * 1024 * 1024;

    private readonly LauncherLinkBenchmarks _link = new();
    private byte[] _largeReply = [];

    [GlobalSetup]
    public void Setup()
    {
        _link.Setup();
        var record = "{\"isSuccess\":true,\"errorMessage\":\"" + new string('q', (TextBytes / 2) - 80) + "\"}";
        _largeReply = LauncherPeer.Frame(LauncherPeer.Envelope("user_interaction", record));
    }

    [GlobalCleanup]
    public void Cleanup() => _link.Cleanup();

    [Benchmark(Description = "bridge request with a 4 MB reply")]
    public bool LargeReply()
    {
        _link.Peer.Reply = _largeReply;
        try
        {
            return _link.Bridge();
        }
        finally
        {
            _link.Peer.Reply = _link.SmallReply;
        }
    }
}
