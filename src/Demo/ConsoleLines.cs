namespace Quillmark.Demo;

/// <summary>The lines the host game prints itself, apart from the log pane's echo (which has its own writer).</summary>
internal static class ConsoleLines
{
    /// <summary>
    /// Writes a line to standard error. A stream that cannot take it (a full disk, /dev/full) costs the line, never the
    /// orderly end of the run nor its exit code, which tells what happened all the same.
    /// </summary>
    public static void Error(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
            // Nowhere left to say it.
        }
    }

    /// <summary>Flushes standard output, which a full disk may refuse.</summary>
    public static void FlushOutput()
    {
        try
        {
            Console.Out.Flush();
        }
        catch (IOException)
        {
            // What it held is lost; the log pane's records were all it had.
        }
    }
}
