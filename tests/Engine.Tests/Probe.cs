namespace Quillmark.Engine.Tests;

/// <summary>A component that records its hooks into a shared journal, and can be told to throw from one.</summary>
internal class Probe : Component
{
    private readonly Action<Probe>? _doInCreated;
    private Action<Probe>? _doInEnabled;

    /// <summary>The hook that the next probe created throws from, for hooks that run before a test can reach it.</summary>
    public static string? ThrowInNext { get; set; }

    /// <summary>What the next probe created does in its creation hook and in its first enabling hook.</summary>
    public static (Action<Probe>? Created, Action<Probe>? Enabled) DoInNext { get; set; }

    /// <summary>The probe created last, also one whose addition failed.</summary>
    public static Probe? LastCreated { get; private set; }

    public Probe()
    {
        ThrowIn = ThrowInNext;
        ThrowInNext = null;
        _doInCreated = DoInNext.Created;
        _doInEnabled = DoInNext.Enabled;
        DoInNext = default;
        LastCreated = this;
    }

    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "probe";

    public string? ThrowIn { get; set; }

    public Action? OnEachUpdate { get; set; }

    public List<string?> Messages { get; } = [];

    public List<bool> MessageThreads { get; } = [];

    public int Updates { get; private set; }

    public void Receive(string? text)
    {
        Messages.Add(text);
        MessageThreads.Add(World.IsMainThread);
    }

    public void Receive()
    {
        Messages.Add("no text");
    }

    public void Ping()
    {
        Messages.Add("ping");
    }

    public void Count(int value)
    {
        Messages.Add("int " + value);
    }

    protected override void OnCreated()
    {
        Note("created");
        _doInCreated?.Invoke(this);
    }

    protected override void OnStarted() => Note("started");

    protected override void OnUpdate()
    {
        Updates++;
        Note("update");
        OnEachUpdate?.Invoke();
    }

    protected override void OnEnabled()
    {
        Note("enabled");
        var once = _doInEnabled;
        _doInEnabled = null;
        once?.Invoke(this);
    }

    protected override void OnDisabled() => Note("disabled");

    protected override void OnDestroyed() => Note("destroyed");

    private void Note(string hook)
    {
        Journal.Add(Label + ":" + hook);
        if (ThrowIn == hook)
        {
            throw new InvalidOperationException(Label + " broke in " + hook);
        }
    }
}

internal sealed class OtherProbe : Probe
{
}
