using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Quillmark.Demo.Tests.Window;

/// <summary>The host game run as its own process on a display, as a person starts it; what it prints is collected.</summary>
public sealed partial class GameProcess : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();

    private GameProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, line) => Append(_output, line.Data);
        process.ErrorDataReceived += (_, line) => Append(_error, line.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public string Output => Read(_output);

    public string Error => Read(_error);

    /// <summary>Starts the game on <paramref name="display"/> with <paramref name="args"/>.</summary>
    public static GameProcess Start(string display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(DemoOptions).Assembly.Location);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        start.Environment["WAYLAND_DISPLAY"] = string.Empty;
        return new GameProcess(Process.Start(start)!);
    }

    /// <summary>Runs the game to its end (bounded) and returns its exit code.</summary>
    public static (int ExitCode, string Output, string Error) Run(string display, params string[] args)
    {
        using var game = Start(display, args);
        var code = game.WaitForExit();
        return (code, game.Output, game.Error);
    }

    /// <summary>Waits (bounded) until standard output holds <paramref name="text"/> <paramref name="times"/> times.</summary>
    public void WaitForOutput(string text, int times = 1)
    {
        var watch = Stopwatch.StartNew();
        while (Count(Output, text) < times)
        {
            Assert.True(watch.Elapsed < Bound && !_process.HasExited, $"'{text}' x{times} did not come; output:\n{Output}\nerrors:\n{Error}");
            Thread.Sleep(20);
        }
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Bound))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("The host game did not exit within its bound; output:\n" + Output);
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Sends SIGTERM, as a service manager or timeout(1) would.</summary>
    public void Terminate() => Assert.Equal(0, Kill(_process.Id, 15));

    /// <summary>Sends SIGKILL, as a crash, the out-of-memory killer or a power cut would end it: nothing of the game runs after.</summary>
    public void KillAbruptly() => _process.Kill();

    public static int Count(string text, string fragment)
    {
        var count = 0;
        for (var at = text.IndexOf(fragment, StringComparison.Ordinal); at >= 0; at = text.IndexOf(fragment, at + fragment.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(Bound);
        }

        _process.Dispose();
    }

    private static void Append(StringBuilder to, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (to)
        {
            to.AppendLine(line);
        }
    }

    private static string Read(StringBuilder from)
    {
        lock (from)
        {
            return from.ToString();
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
