using System.Globalization;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Data;

/// <summary>
/// Two threads on one context, against its rule of one thread at a time, in a child process: the mistake must end in
/// exceptions, never in a signal (a freed statement stepped, a text copied from memory the other thread let go), and
/// must leave the file sound.
/// </summary>
public sealed class SharedContextTests(ITestOutputHelper output) : IDisposable
{
    private const int Launches = 3;
    private const int Milliseconds = 3000;
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Two_threads_on_one_context_for_three_seconds_end_in_exceptions_never_a_signal_and_leave_the_file_sound()
    {
        var figures = new Figures(output, "data.shared-context");
        var database = _folder.File("game.db");
        var exceptions = new SortedDictionary<string, long>(StringComparer.Ordinal);
        var ops = 0L;
        for (var launch = 0; launch < Launches; launch++)
        {
            using var worker = WorkerProcess.Start("shared-context", database, Milliseconds.ToString(CultureInfo.InvariantCulture));
            var exitCode = worker.WaitForExit(_bound);
            Assert.True(exitCode is not null, "the worker did not end");
            Assert.True(
                exitCode == 0 && worker.Lines.Contains("done"),
                $"launch {launch + 1}: exit code {exitCode} (128 + n is signal n), lines: {string.Join(" | ", worker.Lines)}, errors: {string.Join(" | ", worker.Errors.Take(20))}");

            foreach (var fields in worker.Lines.Select(line => line.Split(' ')))
            {
                if (fields[0] == "ops")
                {
                    ops += long.Parse(fields[1], CultureInfo.InvariantCulture);
                }
                else if (fields[0] == "exception")
                {
                    exceptions[fields[1]] = exceptions.GetValueOrDefault(fields[1]) + long.Parse(fields[2], CultureInfo.InvariantCulture);
                }
            }

            Assert.Equal("ok", IntegrityCheck(database));
        }

        // The two threads really met: without collisions the test would show nothing.
        Assert.True(exceptions.GetValueOrDefault(nameof(InvalidOperationException)) > 0, "the threads never met inside the context");
        figures.Report("launches of 3 s, two threads each", Launches);
        figures.Report("exit code of every launch", 0);
        figures.Report("operations", ops);
        foreach (var (type, count) in exceptions)
        {
            figures.Report("exceptions: " + type, count);
        }

        figures.Report("integrity_check after every launch", "ok");
    }

    private static string IntegrityCheck(string database)
    {
        using var context = new Quillmark.Data.DataContext("Data Source=" + database + ";Version=3;");
        return string.Join("; ", context.Sql("PRAGMA integrity_check").ReadAll(r => r.Get<string>(0)));
    }
}
