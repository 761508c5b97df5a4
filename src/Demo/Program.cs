namespace Quillmark.Demo;

public static class Program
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

        using var game = new HostGame(options, steps, Console.Out) { Setup = Panels.PanelSetup.AddAll };
        return game.Run();
    }
}
