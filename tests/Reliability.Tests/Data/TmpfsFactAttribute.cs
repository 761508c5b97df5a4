namespace Quillmark.Reliability.Tests.Data;

/// <summary>A fact that needs a tmpfs of its own; skipped, with the reason, where none can be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (SmallTmpfs.CannotMount is { } reason)
        {
            Skip = reason;
        }
    }
}
