using System.Text.Json;

namespace Quillmark.Engine;

/// <summary>Reading and replacing the preferences file, with the retries that other processes' saves call for.</summary>
internal static class StoreFile
{
    private const int Attempts = 5;

    /// <summary>What a read of the store's file found.</summary>
    internal enum Outcome
    {
        /// <summary>A whole store.</summary>
        Found,

        /// <summary>No file: an empty store.</summary>
        Missing,

        /// <summary>The system could not read the file; its content is unknown.</summary>
        Unreadable,

        /// <summary>The file was read and is not a store.</summary>
        NotAStore,
    }

    /// <summary>The outcome of one read, with the values of a store found, or the problem.</summary>
    internal readonly record struct Result(Outcome Outcome, Dictionary<string, string>? Values, string? Problem, Exception? Failure);

    /// <summary>Reads the store's file; a failure is an outcome, never an exception.</summary>
    public static Result Read(string path)
    {
        byte[] content;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // Shared for deletion too, so that a save on a system with mandatory file locks can rename over it.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var buffer = new MemoryStream();
                stream.CopyTo(buffer);
                content = buffer.ToArray();
                break;
            }
            catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
            {
                return new Result(Outcome.Missing, null, null, null);
            }
            catch (IOException exception) when (IsSharingViolation(exception) && attempt < Attempts)
            {
                Thread.Sleep(10 * attempt);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                return new Result(Outcome.Unreadable, null, exception.Message, exception);
            }
        }

        ReadOnlySpan<byte> json = content;
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string?>>(json);
            if (parsed is null)
            {
                return new Result(Outcome.NotAStore, null, "it holds null", null);
            }

            var values = new Dictionary<string, string>(parsed.Count, StringComparer.Ordinal);
            foreach (var (key, value) in parsed)
            {
                values[key] = value ?? string.Empty;
            }

            return new Result(Outcome.Found, values, null, null);
        }
        catch (JsonException exception)
        {
            return new Result(Outcome.NotAStore, null, exception.Message, exception);
        }
    }

    /// <summary>
    /// The file that <paramref name="path"/> stands for: the end of its chain of links, or the path itself when it is
    /// no link (missing included). A save writes there, so that a link to the store stays a link.
    /// </summary>
    /// <exception cref="IOException">The links form a loop, or one of them cannot be read.</exception>
    public static string Resolve(string path)
    {
        var info = new FileInfo(path);
        return info.LinkTarget is null ? path : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
    }

    /// <summary>Renames <paramref name="temporary"/> over <paramref name="path"/> in one step.</summary>
    public static void Replace(string temporary, string path)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                File.Move(temporary, path, overwrite: true);
                return;
            }
            catch (Exception exception) when (OperatingSystem.IsWindows() && attempt < Attempts && exception is IOException or UnauthorizedAccessException)
            {
                // Windows refuses the rename while a reader that does not share deletion has the file open.
                Thread.Sleep(10 * attempt);
            }
        }
    }

    /// <summary>True for the failure of opening a file that another handle holds exclusively.</summary>
    public static bool IsSharingViolation(IOException exception) =>
        exception.GetType() == typeof(IOException)
        && (exception.HResult is 11 or 35 || (exception.HResult & 0xFFFF) is 32 or 33);
}
