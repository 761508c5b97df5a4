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
            Console.Error.WriteLine(exception.Message);
            return HostGame.StartFailed;
        }

        int exitCode;
        Process? successor;
        using (var game = new HostGame(options, steps, Console.Out) { Setup = Panels.PanelSetup.AddAll })
        {
            exitCode = game.Run();
            successor = game.Successor;
        }

        return successor is null ? exitCode : WaitFor(successor);
    }

    /// <summary>
    /// Waits for the game that "Restart as ..." started and ends with its exit code. The process stays so that what
    /// ends with it (the X server of xvfb-run, a terminal's job) stays for the new game; the signals it gets go on to
    /// the new game, which closes in order.
    /// </summary>
    private static int WaitFor(Process successor)
    {
        using (successor)
        {
            void Forward(PosixSignalContext context)
            {
                context.Cancel = true;
                if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
                {
                    _ = Kill(successor.Id, context.Signal == PosixSignal.SIGINT ? 2 : 15);
                }
                else
                {
                    successor.Kill();
                }
            }

            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Forward);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Forward);
            successor.WaitForExit();
            return successor.ExitCode;
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
