namespace Quillmark.Demo;

public static class Program
{
    public static int Main(string[] args)
    {
        DemoOptions options;
        try
        {
            options = DemoOptions.Parse(args);
        }
        catch (Exception exception) when (exception is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(exception.Message);
            return 2;
        }

        using var game = new HostGame(options) { Setup = Panels.PanelSetup.AddAll };
        return game.Run();
    }
}
