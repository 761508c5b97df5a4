using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillmark.Demo;

public static partial class Program
{
    public static int Main(string[] args)
    {
        DemoOptions options;
        List<Scripting.ScriptStep>? steps;
        try
        {
            (options, steps) = Startup.Prepare(args);
        }
        catch (StartupException exception)
        {
            ConsoleLines.Error(exception.Message);
            return HostGame.StartFailed;
        }

        int exitCode;
        Process? successor;
        HostGame? running = null;

        // Registered for the whole run: a signal that comes once "Restart as ..." has started the new game, while this
        // window still closes and stops its services, must reach the new game too, and must not end this process
        // before it waits, which would leave the new game without its display.
        void ForwardToSuccessor(PosixSignalContext context)
        {
            if (Volatile.Read(ref running)?.Successor is { } next)
            {
                context.Cancel = true;
                Forward(next, context.Signal);
            }
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ForwardToSuccessor);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ForwardToSuccessor);
        using (var game = new HostGame(options, steps, Console.Out) { Setup = Panels.PanelSetup.AddAll })
        {
            Volatile.Write(ref running, game);
            exitCode = game.Run();
            successor = game.Successor;
        }

        if (successor is null)
        {
            return exitCode;
        }

        var successorExitCode = WaitFor(successor);

        // The handlers may look at the new game until they are gone; only then is it let go.
        interrupt.Dispose();
        terminate.Dispose();
        successor.Dispose();
        return successorExitCode;
    }

    /// <summary>
    /// Waits for the game that "Restart as ..." started and ends with its exit code. The process stays so that what
    /// ends with it (the X server of xvfb-run, a terminal's job) stays for the new game; the signals it gets go on to
    /// the new game, which closes in order.
    /// </summary>
    private static int WaitFor(Process successor)
    {
        successor.WaitForExit();
        return successor.ExitCode;
    }

    private static void Forward(Process successor, PosixSignal signal)
    {
        if (successor.HasExited)
        {
            return;
        }

        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            _ = Kill(successor.Id, signal == PosixSignal.SIGINT ? 2 : 15);
        }
        else
        {
            successor.Kill();
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
