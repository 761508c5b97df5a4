using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Quillmark.Reliability.Tests.Support;

/// <summary>
/// One run of the worker program ("dotnet Quillmark.Reliability.Worker.dll ..."), whose output lines are collected
/// as they come, and which the test kills at a moment of its choosing.
/// </summary>
public sealed class WorkerProcess : IDisposable
{
    private static readonly TimeSpan _startLimit = TimeSpan.FromSeconds(20);
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ManualResetEventSlim _ready = new();
    private readonly TaskCompletionSource _outputClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private WorkerProcess(Process process)
    {
        _process = process;
    }

    /// <summary>The worker's assembly, copied beside the tests by the project reference.</summary>
    public static string DllPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Quillmark.Reliability.Worker.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("The worker was not built beside the tests.", path);
        }
    }

    /// <summary>The lines printed so far after "ready".</summary>
    public IReadOnlyList<string> Lines => [.. _lines];

    /// <summary>Starts the worker and waits until it has printed "ready".</summary>
    public static WorkerProcess Start(params string[] args) => Start(new WorkerOptions(), args);

    /// <summary>
    /// Starts the worker with the environment variables and as the user of <paramref name="options"/>, and waits
    /// until it has printed "ready".
    /// </summary>
    public static WorkerProcess Start(WorkerOptions options, params string[] args)
    {
        var start = new ProcessStartInfo(options.RunAs is null ? "dotnet" : "setpriv")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        if (options.RunAs is { } user)
        {
            foreach (var argument in new[] { "--reuid=" + user.ToString(CultureInfo.InvariantCulture), "--regid=" + user.ToString(CultureInfo.InvariantCulture), "--clear-groups", "dotnet" })
            {
                start.ArgumentList.Add(argument);
            }
        }

        start.ArgumentList.Add(DllPath);
        foreach (var argument in args)
        {
            start.ArgumentList.Add(argument);
        }

        // The worker needs neither the first-run banner nor telemetry of the SDK.
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (name, value) in options.Environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var worker = new WorkerProcess(process);
        process.OutputDataReceived += (_, e) => worker.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                worker.Errors.Enqueue(e.Data);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!worker._ready.Wait(_startLimit))
        {
            worker.Kill();
            throw new TimeoutException("The worker did not start: " + string.Join(" | ", worker.Errors));
        }

        return worker;
    }

    public ConcurrentQueue<string> Errors { get; } = new();

    public bool HasExited => _process.HasExited;

    /// <summary>The worker's process id, for signals sent to it.</summary>
    public int Id => _process.Id;

    /// <summary>Waits until the worker has printed at least <paramref name="count"/> lines (bounded).</summary>
    public bool WaitForLines(int count, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (_lines.Count < count)
        {
            if (watch.Elapsed > limit || _process.HasExited)
            {
                return _lines.Count >= count;
            }

            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>
    /// Waits (bounded) for the worker to end by itself and for its output to be read to the end; its exit code, which
    /// on Unix is 128 plus the signal's number when a signal ended it, or null when it is still running.
    /// </summary>
    public int? WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            return null;
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Kills the worker at once (SIGKILL) and waits until it is gone and its output is read to the end.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already exited.
        }

        if (!_process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            throw new TimeoutException("The worker did not end after the kill.");
        }

        // The parameterless wait returns once the redirected output has been read to its end.
        _process.WaitForExit();
        _outputClosed.TrySetResult();
    }

    private void OnLine(string? line)
    {
        if (line is null)
        {
            return;
        }

        if (!_ready.IsSet)
        {
            if (line == "ready")
            {
                _ready.Set();
            }

            return;
        }

        _lines.Enqueue(line);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
        _ready.Dispose();
    }
}

/// <summary>How a worker is started: extra environment variables, and the numeric user (and group) it runs as.</summary>
public sealed record WorkerOptions(IReadOnlyDictionary<string, string>? Environment = null, int? RunAs = null);
