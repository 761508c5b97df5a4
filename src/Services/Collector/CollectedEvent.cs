namespace Quillmark.Services.Collector;

/// <summary>One post that the event collector received.</summary>
/// <param name="Path">The request path, such as "/api/event".</param>
/// <param name="Body">The body as text.</param>
/// <param name="ContentType">The content type header, if any.</param>
public sealed record CollectedEvent(string Path, string Body, string? ContentType);
