namespace Quillmark.Engine.Tests;

/// <summary>
/// The test assembly run as a program ("dotnet Quillmark.Engine.Tests.dll region"): prints the device's region codes,
/// so that a test can read them under process-wide settings (invariant globalization) that it cannot switch on in its
/// own process.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is ["region"])
        {
            var (country, currency) = Device.RegionCodes;
            Console.WriteLine(country + " " + currency);
            return 0;
        }

        Console.Error.WriteLine("usage: region");
        return 2;
    }
}
