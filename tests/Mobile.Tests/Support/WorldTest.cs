using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Misc;

namespace Quillmark.Mobile.Tests.Support;

/// <summary>Starts every test from an empty engine world and offers frame pumping and log capture.</summary>
public abstract class WorldTest : IDisposable
{
    protected static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    protected WorldTest()
    {
        World.Reset();
    }

    /// <summary>Records received through <see cref="Capture"/>, in order; written from any thread.</summary>
    protected List<Log> Logs { get; } = [];

    /// <summary>A log receiver that appends to <see cref="Logs"/>.</summary>
    protected void Capture(Log record)
    {
        lock (Logs)
        {
            Logs.Add(record);
        }
    }

    protected Log[] LogsSnapshot()
    {
        lock (Logs)
        {
            return [.. Logs];
        }
    }

    /// <summary>Adds a dispatcher on a fresh object, as the facade does on its root object.</summary>
    protected static MainThreadDispatcher AddDispatcher(string name = "Dispatcher") =>
        World.CreateObject(name).AddComponent<MainThreadDispatcher>();

    /// <summary>Runs frames until the condition holds; fails the test when it does not within the limit.</summary>
    protected static void PumpUntil(Func<bool> condition, string? what = null) =>
        Assert.True(World.RunFramesUntil(condition, Limit), "Timed out waiting for " + (what ?? "the condition"));

    public virtual void Dispose()
    {
        World.Reset();
        GC.SuppressFinalize(this);
    }
}
