using System.Diagnostics;
using System.Globalization;
using Quillmark.Engine;

namespace Quillmark.Reliability.Worker;

/// <summary>
/// "prefs-crowd {file} {name} {saves}": one of many processes saving one preferences store back to back, going on
/// after a failure so that every failure is counted; and "prefs-save {file} {key} {value}": one save of one key.
/// </summary>
/// <remarks>
/// The processes of "prefs-crowd" start saving together, once "{file}.go" exists. Each save loads the store afresh,
/// checks that the user seeded before the run and this process's own last saved number are there ("lost ..." when
/// not), stores its number with a payload and saves: "saved {n} {milliseconds}" after a save that returned, "failed
/// {n} {message}" after one that threw. It ends with "done".
/// "prefs-save" prints "saved" or "failed {message}".
/// </remarks>
internal static class CrowdedPreferences
{
    public static int Run(string[] args)
    {
        var file = args[1];
        var name = args[2];
        var saves = int.Parse(args[3], CultureInfo.InvariantCulture);
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();

        // Every process starts saving at once, when the test has started them all and made "{file}.go".
        var waited = Stopwatch.StartNew();
        while (!File.Exists(file + ".go"))
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(60))
            {
                output.WriteLine("failed 0 no start signal");
                return 1;
            }

            Thread.Sleep(1);
        }

        var lastSaved = 0;
        for (var number = 1; number <= saves; number++)
        {
            Preferences.UseFile(file);
            if (!Preferences.HasKey(SharedPreferences.UserKey))
            {
                output.WriteLine("lost the user before save " + number.ToString(CultureInfo.InvariantCulture));
            }

            var found = Preferences.GetString(name + ":generation");
            if (lastSaved > 0 && found != lastSaved.ToString(CultureInfo.InvariantCulture))
            {
                output.WriteLine("lost " + lastSaved.ToString(CultureInfo.InvariantCulture) + ", found '" + found + "'");
            }

            var text = number.ToString(CultureInfo.InvariantCulture);
            Preferences.SetString(name + ":generation", text);
            Preferences.SetString(name + ":payload", SharedPreferences.Payload(text, number));
            var watch = Stopwatch.StartNew();
            try
            {
                Preferences.Save();
                lastSaved = number;
                output.WriteLine("saved " + text + " " + watch.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                output.WriteLine("failed " + text + " " + exception.Message);
            }

            output.Flush();
        }

        output.WriteLine("done");
        output.Flush();
        return 0;
    }

    public static int SaveOnce(string[] args)
    {
        var output = Console.Out;
        output.WriteLine("ready");
        try
        {
            Preferences.UseFile(args[1]);
            Preferences.SetString(args[2], args[3]);
            Preferences.Save();
            output.WriteLine("saved");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            output.WriteLine("failed " + exception.GetType().Name + ": " + exception.Message);
        }

        output.Flush();
        return 0;
    }
}
