using System.Diagnostics;

namespace Quillmark.Demo.Tests.Window;

/// <summary>An Xvfb server of the test's own, on a display number no other server uses.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, such as ":93".</summary>
    public string Name { get; }

    /// <summary>Starts a server; <paramref name="extraArguments"/> such as "-extension GLX" shape it.</summary>
    public static VirtualDisplay Start(string size = "1280x720x24", params string[] extraArguments)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var number = Random.Shared.Next(100, 900);
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var start = new ProcessStartInfo(Find("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var argument in new[] { ":" + number, "-screen", "0", size, "-nolisten", "tcp" }.Concat(extraArguments))
            {
                start.ArgumentList.Add(argument);
            }

            var server = Process.Start(start)!;
            _ = server.StandardError.ReadToEndAsync();
            _ = server.StandardOutput.ReadToEndAsync();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < Bound && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                Thread.Sleep(20);
            }

            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return new VirtualDisplay(server, ":" + number);
            }

            // Another server took the number first: try another.
            server.Dispose();
        }

        throw new InvalidOperationException("No Xvfb display could be started.");
    }

    /// <summary>The path of a program on PATH, or null.</summary>
    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);

    /// <summary>Runs xdotool on this display with the arguments, waiting for it (bounded).</summary>
    public void Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo(Find("xdotool")!) { UseShellExecute = false, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Name;
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var tool = Process.Start(start)!;
        if (!tool.WaitForExit(Bound))
        {
            tool.Kill();
            throw new TimeoutException("xdotool did not end.");
        }

        Assert.True(tool.ExitCode == 0, "xdotool: " + tool.StandardError.ReadToEnd());
    }

    public void Dispose()
    {
        try
        {
            _server.Kill();
            _server.WaitForExit(Bound);
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }

        _server.Dispose();
    }
}
