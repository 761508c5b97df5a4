using System.Globalization;
using DataContext = Quillmark.Data.DataContext;

namespace Quillmark.Benchmarks.Data;

/// <summary>
/// What one large statement costs in memory: a row of 100 MB of text (ASCII, as UTF-8) and 100 MB of blob written
/// through a data context, in a process of its own (the peak is the process's). Prints the process's peak resident
/// size before and after the statement and the managed heap that stays once the statement is done and collected.
/// </summary>
public static class DataMemoryProbe
{
    private const int Size = 100_000_000;

    public static int Run(TextWriter output)
    {
        using var file = new SqliteFile(filled: false);
        using var context = new DataContext(file.ConnectionString);
        context.Sql("CREATE TABLE big (t TEXT, b BLOB)").Execute();
        var text = new string('q', Size);
        var blob = new byte[Size];
        Random.Shared.NextBytes(blob);

        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var peakBefore = PeakResidentBytes();
        context.Sql("INSERT INTO big (t, b) VALUES (@t, @b)").Set("@t", text).Set("@b", blob).Execute(out var rows);
        var peakAfter = PeakResidentBytes();
        var heapAfter = GC.GetTotalMemory(forceFullCollection: true);

        var length = context.Sql("SELECT length(t) + length(b) FROM big").Read<long>();
        if (rows != 1 || length != 2L * Size)
        {
            throw new InvalidOperationException("Wrote " + rows + " rows of " + length + " bytes.");
        }

        output.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "100 MB text + 100 MB blob, one INSERT: peak resident {0:F0} MB before the statement (the caller's 200 MB string and 100 MB array included), {1:F0} MB after; managed heap kept after it: {2:+0.0;-0.0} MB",
            peakBefore / 1e6, peakAfter / 1e6, (heapAfter - heapBefore) / 1e6));
        GC.KeepAlive(text);
        GC.KeepAlive(blob);
        return 0;
    }

    private static long PeakResidentBytes()
    {
        // VmHWM: the most resident memory the process has had, in kB.
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return line is null ? -1 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
}
