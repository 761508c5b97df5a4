using Microsoft.Extensions.Time.Testing;
using Quillmark.Engine;

namespace Quillmark.Engine.Tests;

/// <summary>Starts every test from an empty world on a fake clock, and leaves an empty world behind.</summary>
public abstract class WorldTest : IDisposable
{
    protected WorldTest()
    {
        World.Reset();
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        World.Clock = Clock;
    }

    protected FakeTimeProvider Clock { get; }

    protected static TimeSpan Bound => TimeSpan.FromSeconds(10);

    public void Dispose()
    {
        World.Reset();
        CleanUp();
        GC.SuppressFinalize(this);
    }

    /// <summary>Removes what a test class left behind, after the world was reset.</summary>
    protected virtual void CleanUp()
    {
    }
}
