using System.Text;

namespace Quillmark.Services.Hosting;

/// <summary>
/// Standard output or error as the services' lines go to it: a stream that refuses a write (a full disk under a
/// redirected log, /dev/full) costs that line, never the run, the exit code or the launcher's connection on whose
/// thread a refusal is reported.
/// </summary>
internal sealed class LossyConsoleWriter(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value) => Try(() => inner.Write(value));

    public override void Write(string? value) => Try(() => inner.Write(value));

    public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));

    public override void Flush() => Try(inner.Flush);

    private static void Try(Action write)
    {
        try
        {
            write();
        }
        catch (IOException)
        {
            // Nowhere left to say it.
        }
    }
}
