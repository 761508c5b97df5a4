namespace Quillmark.Benchmarks.Json;

/// <summary>One local notification, shaped as the launcher's notification records are.</summary>
public sealed class Notification
{
    public int Id;

    public int Seconds;

    public string Title = "";

    public string Message = "";

    public string Sound = "";

    public int DelaySeconds;

    public string Group = "";

    public List<string> Buttons = [];

    public NotificationSender Sender = new();

    public double Weight;

    public bool Silent;
}
