using System.Globalization;
using Quillmark.Engine;

namespace Quillmark.Reliability.Worker;

/// <summary>
/// "prefs-shared {file} {name} {generations}": one of several processes saving one preferences store side by side.
/// </summary>
/// <remarks>
/// Each generation loads the store afresh, as a process starting at that moment would, checks that the user seeded
/// before the run and this process's own last save are both there, then stores its generation number under
/// "{name}:generation" with a payload that repeats it under "{name}:payload", saves, and prints the number. A check
/// that fails prints "lost ..." and ends the process with 1.
/// </remarks>
internal static class SharedPreferences
{
    /// <summary>The user that the test writes before the processes start.</summary>
    public const string UserKey = "101:UserToken";

    public static int Run(string[] args)
    {
        var file = args[1];
        var name = args[2];
        var generations = int.Parse(args[3], CultureInfo.InvariantCulture);
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        for (var generation = 1; generation <= generations; generation++)
        {
            Preferences.UseFile(file);
            var previous = (generation - 1).ToString(CultureInfo.InvariantCulture);
            if (!Preferences.HasKey(UserKey))
            {
                output.WriteLine("lost the user before generation " + generation.ToString(CultureInfo.InvariantCulture));
                return 1;
            }

            if (generation > 1 && Preferences.GetString(name + ":generation") != previous)
            {
                output.WriteLine("lost generation " + previous + ", found '" + Preferences.GetString(name + ":generation") + "'");
                return 1;
            }

            var text = generation.ToString(CultureInfo.InvariantCulture);
            Preferences.SetString(name + ":generation", text);
            Preferences.SetString(name + ":payload", Payload(text, generation));
            Preferences.Save();
            output.WriteLine(text);
            output.Flush();
        }

        return 0;
    }

    /// <summary>A payload of some kilobytes, so that a write takes more than one system call.</summary>
    public static string Payload(string text, long generation) => string.Concat(Enumerable.Repeat(text + ";", 500 + (int)(generation % 1500)));
}
