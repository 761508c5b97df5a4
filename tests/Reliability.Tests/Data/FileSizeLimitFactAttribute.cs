namespace Quillmark.Reliability.Tests.Data;

/// <summary>A fact that runs a child process under a file-size limit (RLIMIT_FSIZE); skipped off Linux.</summary>
public sealed class FileSizeLimitFactAttribute : FactAttribute
{
    public FileSizeLimitFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "a file-size limit for a child process needs Linux (RLIMIT_FSIZE)";
        }
    }
}
