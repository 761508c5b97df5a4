namespace Quillmark.Services;

/// <summary>Runs the stand-in services alone.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quillmark stand-in services: nothing to serve yet.");
        return args.Length >= 0 ? 0 : 1;
    }
}
