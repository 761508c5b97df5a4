namespace Quillmark.Demo.HostData;

/// <summary>One analytics event waiting in the local queue.</summary>
public sealed record QueuedEvent(long Id, string Name, string Payload, DateTime CreatedAt);
