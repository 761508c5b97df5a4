using System.Globalization;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Support;

/// <summary>
/// The figures of one test: written to the test's output and appended to "reliability-figures.txt" beside the
/// test assembly, from which RELIABILITY.md is brought up to date.
/// </summary>
public sealed class Figures
{
    private static readonly Lock _fileGate = new();
    private readonly ITestOutputHelper _output;
    private readonly string _test;

    public Figures(ITestOutputHelper output, string test)
    {
        _output = output;
        _test = test;
    }

    public static string FilePath => Path.Combine(AppContext.BaseDirectory, "reliability-figures.txt");

    public void Report(string name, object value)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "{0}: {1} = {2}", _test, name, value);
        _output.WriteLine(text);
        lock (_fileGate)
        {
            File.AppendAllText(FilePath, DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " " + Environment.MachineName + " " + text + Environment.NewLine);
        }
    }
}
