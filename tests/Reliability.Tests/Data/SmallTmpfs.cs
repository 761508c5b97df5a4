using System.Diagnostics;
using System.Globalization;
using Quillmark.Reliability.Tests.Support;

namespace Quillmark.Reliability.Tests.Data;

/// <summary>
/// A tmpfs of a few hundred kilobytes mounted on a fresh temporary folder: a real file system that fills up, so
/// that SQLite's writes fail with ENOSPC as on a full disk. Mounting needs root (CAP_SYS_ADMIN).
/// </summary>
public sealed class SmallTmpfs : IDisposable
{
    private static readonly Lazy<string?> _cannotMount = new(Probe);
    private readonly TempFolder _folder = new();

    public SmallTmpfs(int kibibytes)
    {
        Path = _folder.Path;
        var (exit, errors) = Run("mount", "-t", "tmpfs", "-o", "size=" + kibibytes.ToString(CultureInfo.InvariantCulture) + "k,mode=0700", "tmpfs", Path);
        if (exit != 0)
        {
            _folder.Dispose();
            throw new InvalidOperationException("mount failed: " + errors);
        }
    }

    /// <summary>Why no tmpfs can be mounted here, or null when one can.</summary>
    public static string? CannotMount => _cannotMount.Value;

    public string Path { get; }

    public void Dispose()
    {
        // A lazy unmount still detaches the file system when a killed worker's file is somehow still open.
        if (Run("umount", Path).Exit != 0)
        {
            Run("umount", "-l", Path);
        }

        _folder.Dispose();
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a tmpfs needs Linux";
        }

        try
        {
            using var probe = new SmallTmpfs(64);
            File.WriteAllText(System.IO.Path.Combine(probe.Path, "probe"), "x");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException)
        {
            return "cannot mount a tmpfs on this machine (needs root): " + e.Message;
        }
    }

    private static (int Exit, string Errors) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in args)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            return (-1, program + " did not finish");
        }

        return (process.ExitCode, errors.Result.Trim());
    }
}
