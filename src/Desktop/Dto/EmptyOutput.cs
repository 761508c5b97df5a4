namespace Quillmark.Desktop.Dto;

/// <summary>The reply of an operation whose reply carries nothing that the bridge reads.</summary>
public sealed class EmptyOutput
{
    private EmptyOutput()
    {
    }

    /// <summary>The one empty reply.</summary>
    public static EmptyOutput Value { get; } = new();
}
