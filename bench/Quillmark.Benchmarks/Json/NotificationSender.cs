namespace Quillmark.Benchmarks.Json;

/// <summary>A nested record of the benchmark's launcher record.</summary>
public sealed class NotificationSender
{
    public string Name = "";

    public string Icon = "";

    public int Priority;
}
