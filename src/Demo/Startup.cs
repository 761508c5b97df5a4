using Quillmark.Demo.Scripting;

namespace Quillmark.Demo;

/// <summary>A start-up problem the user can fix; its message is the one line the host game prints before exiting.</summary>
public sealed class StartupException(string message) : Exception(message)
{
}

/// <summary>
/// Everything checked before the window opens: the command line, the script (read, parsed, with its own options
/// applied) and the data folder; a problem is one line of text and no window.
/// </summary>
public static class Startup
{
    /// <summary>The options and the script of a run.</summary>
    /// <exception cref="StartupException">The command line, the script or the data folder cannot be used.</exception>
    public static (DemoOptions Options, List<ScriptStep>? Steps) Prepare(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = Parse(args);
        List<ScriptStep>? steps = null;
        if (options.ScriptPath is { } scriptPath)
        {
            if (Directory.Exists(scriptPath))
            {
                throw new StartupException($"The script '{scriptPath}' is a folder; --script needs a file.");
            }

            string text;
            try
            {
                text = ReadScript(scriptPath);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new StartupException($"The script '{scriptPath}' cannot be read: {Reason(exception)}");
            }

            IReadOnlyList<string> scriptOptions;
            try
            {
                steps = UiScript.Parse(text);
                scriptOptions = DemoOptions.ScriptOptions(text);
            }
            catch (Exception exception) when (exception is FormatException or ArgumentException)
            {
                throw new StartupException($"{scriptPath}: {exception.Message}");
            }

            try
            {
                // Read alone first, so that a value missing there is not taken from the command line after it.
                DemoOptions.Parse(scriptOptions);
            }
            catch (Exception exception) when (exception is FormatException or ArgumentException or OverflowException)
            {
                throw new StartupException($"{scriptPath}, its line \"# options:\": {exception.Message}");
            }

            // The script's own options go first, so that the command line can still override them.
            options = Parse([.. scriptOptions, .. args]);
        }

        CheckDataDirectory(options.EffectiveDataDirectory);
        var preferences = Path.Combine(options.EffectiveDataDirectory, "preferences.json");
        if (Directory.Exists(preferences))
        {
            throw new StartupException($"The preferences file '{preferences}' is a folder: the game could not keep the signed-in user. Move it away, or give another --data-dir.");
        }

        // Without its stand-ins' folder the signed-in user's account would not outlive the run, and the next run's
        // stored token would be one the stand-in never knew.
        if (Quillmark.Services.Hosting.StandInStateFolder.Unusable(Path.Combine(options.EffectiveDataDirectory, StandIns.StateFolderName)) is { } unusable)
        {
            throw new StartupException(unusable + " The stand-ins keep their accounts and billing ledgers there: move it away, or give another --data-dir.");
        }

        return (options, steps);
    }

    /// <summary>Makes sure the folder exists and takes files, so that the preferences and the database can be kept.</summary>
    /// <exception cref="StartupException">It is a file, cannot be created or cannot be written.</exception>
    public static void CheckDataDirectory(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        if (File.Exists(directory))
        {
            throw new StartupException($"The data folder '{directory}' is a file; --data-dir needs a folder.");
        }

        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"The data folder '{directory}' cannot be created: {Reason(exception)}");
        }

        var probe = Path.Combine(directory, $".write-test-{Environment.ProcessId}");
        try
        {
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"The data folder '{directory}' cannot be written: {Reason(exception)}");
        }
    }

    /// <summary>The most characters a script may hold: far more than any list of actions, far less than memory.</summary>
    public const int MaxScriptCharacters = 1 << 20;

    // A device or a pipe that never ends (/dev/zero, a generator on /dev/stdin) would otherwise be read until memory
    // runs out.
    private static string ReadScript(string path)
    {
        using var reader = new StreamReader(path, detectEncodingFromByteOrderMarks: true);
        var buffer = new char[MaxScriptCharacters + 1];
        var read = reader.ReadBlock(buffer, 0, buffer.Length);
        return read > MaxScriptCharacters
            ? throw new IOException($"it holds more than {MaxScriptCharacters} characters; a script is a list of actions, one a line.")
            : new string(buffer, 0, read);
    }

    private static DemoOptions Parse(IReadOnlyList<string> args)
    {
        try
        {
            return DemoOptions.Parse(args);
        }
        catch (Exception exception) when (exception is ArgumentException or FormatException or OverflowException)
        {
            throw new StartupException(exception.Message);
        }
    }

    private static string Reason(Exception exception) => exception.Message.Replace(Environment.NewLine, " ", StringComparison.Ordinal);
}
