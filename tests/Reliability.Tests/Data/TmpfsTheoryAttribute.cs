namespace Quillmark.Reliability.Tests.Data;

/// <summary>A theory whose every row needs a tmpfs of its own; skipped, with the reason, where none can be mounted.</summary>
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    public TmpfsTheoryAttribute()
    {
        if (SmallTmpfs.CannotMount is { } reason)
        {
            Skip = reason;
        }
    }
}
