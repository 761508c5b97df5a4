/*
 * Checks that QuillmarkDesktop.Instance keeps returning one bridge, held by a root object that
 * lives for the process, and that this bridge is not ready before initialization.
 */
namespace Quillmark.Desktop.Tests;

public sealed class FacadeTests
{
    [Fact]
    public void The_facade_holds_one_bridge_on_a_root_object_that_lives_for_the_process()
    {
        Engine.World.Reset();
        var first = QuillmarkDesktop.Instance;
        Assert.Same(first, QuillmarkDesktop.Instance);
        Assert.Equal("4.3.25", QuillmarkDesktop.Version);
        Assert.Equal("QuillmarkDesktopSDK", first.Root.Name);
        Assert.True(first.Root.LivesForProcess);
        Assert.Equal(9, first.DefaultRuntimeId.Length);
        Assert.False(first.Ready);
    }
}
