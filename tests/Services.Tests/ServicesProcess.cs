/*
 * Runs the services assembly under dotnet as a child process and gives tests its addresses, start
 * output and standard error. Start is the way in: it reads the child's output up to the ready
 * line, parses the address and port out of that text, and only then builds the object. From then
 * on standard error is gathered on background callbacks while tests read it, so both sides lock
 * the same buffer. Disposing stops the child before it lets go of the process handle.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillmark.Services.Tests;

/// <summary>The stand-in services run alone, as their own process on free ports, as a person starts them.</summary>
public sealed partial class ServicesProcess : IDisposable
{
    /// <summary>
    /// Bounds the start loop, each wait for one line, and the wait for exit. The loop and the line
    /// wait each get it in full: a last line at 29 seconds followed by silence fails at about 59.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private readonly Process _process;
    private readonly StringBuilder _error = new();

    private ServicesProcess(Process process, Uri baseAddress, int launcherPort, string output)
    {
        _process = process;
        BaseAddress = baseAddress;
        LauncherPort = launcherPort;
        Output = output;
    }

    public Uri BaseAddress { get; }

    /// <summary>The launcher stand-in's port on 127.0.0.1.</summary>
    public int LauncherPort { get; }

    /// <summary>What the process printed at start.</summary>
    public string Output { get; }

    /// <summary>What the process wrote to standard error so far.</summary>
    public string Error
    {
        get
        {
            lock (_error)
            {
                return _error.ToString();
            }
        }
    }

    /// <summary>Starts the services with their state in <paramref name="stateDirectory"/> and waits until they listen.</summary>
    public static ServicesProcess Start(string stateDirectory, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        // Port 0 asks for any free port, so the real ones are known only from what the child
        // prints.
        foreach (var argument in new[] { "--port", "0", "--launcher-port", "0", "--state-dir", stateDirectory }.Concat(extra))
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        var watch = Stopwatch.StartNew();
        var lines = new StringBuilder();
        while (watch.Elapsed < Bound)
        {
            var read = process.StandardOutput.ReadLineAsync();
            // A timeout, or a null line because the child closed its output, leads to the failure
            // path below.
            if (!read.Wait(Bound) || read.Result is not { } line)
            {
                break;
            }

            lines.AppendLine(line);
            // The address lines must come before this one, since only the text gathered so far is
            // parsed.
            if (line == "Ctrl+C stops.")
            {
                var text = lines.ToString();
                var started = new ServicesProcess(
                    process,
                    new Uri(AddressLine().Match(text).Groups[1].Value),
                    int.Parse(LauncherLine().Match(text).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                    text);
                process.ErrorDataReceived += (_, e) =>
                {
                    lock (started._error)
                    {
                        started._error.AppendLine(e.Data);
                    }
                };
                process.BeginErrorReadLine();
                // Keeps emptying the pipe, so that later output cannot fill it and block the
                // child.
                _ = process.StandardOutput.ReadToEndAsync();
                return started;
            }
        }

        process.Kill();
        // The kill comes first so that this read reaches the end of the stream.
        throw new InvalidOperationException("The services did not start: " + lines + process.StandardError.ReadToEnd());
    }

    /// <summary>Stops the process as Ctrl+C does, and waits for it (bounded).</summary>
    public void Stop()
    {
        // Lets a test call Stop itself and still dispose afterwards.
        if (_process.HasExited)
        {
            return;
        }

        _process.Kill(entireProcessTree: false);
        Assert.True(_process.WaitForExit(Bound), "the services did not stop");
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }

    /// <summary>
    /// Multiline lets ^ and $ match at each line within the gathered output.
    /// </summary>
    [GeneratedRegex(@"^Web account, device fingerprint and web store: (\S+)$", RegexOptions.Multiline)]
    private static partial Regex AddressLine();

    [GeneratedRegex(@"^Launcher peer: 127\.0\.0\.1:(\d+),", RegexOptions.Multiline)]
    private static partial Regex LauncherLine();
}
