using System.Globalization;
using Quillmark.Data;
using Quillmark.Engine;

namespace Quillmark.Reliability.Worker;

/// <summary>
/// The child process of the kill tests. It works in a loop until it is killed and prints one line to its standard
/// output for every piece of work that has become durable, so that the test knows what must survive the kill.
/// </summary>
/// <remarks>
/// "units {database} {firstId}": commits units of work, each writing a row to "orders" and a row to "grants" in one
/// transaction, and prints each unit's id after <see cref="DataContext.Commit"/> has returned.
/// "prefs {file}": saves the preferences store again and again, each generation with a number and a payload that
/// repeats it, and prints each generation's number after <see cref="Preferences.Save"/> has returned.
/// "lock-hold {file}": takes the file's lock, prints "held" and keeps it until the process is killed.
/// "prefs-shared", "prefs-crowd" and "prefs-save": see <see cref="SharedPreferences"/> and
/// <see cref="CrowdedPreferences"/>. All print "ready" first.
/// </remarks>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == "units")
        {
            return Units(args[1], long.Parse(args[2], CultureInfo.InvariantCulture));
        }

        if (args.Length >= 4 && args[0] == "prefs-shared")
        {
            return SharedPreferences.Run(args);
        }

        if (args.Length >= 4 && args[0] == "prefs-crowd")
        {
            return CrowdedPreferences.Run(args);
        }

        if (args.Length >= 4 && args[0] == "prefs-save")
        {
            return CrowdedPreferences.SaveOnce(args);
        }

        if (args.Length >= 6 && args[0] == "fill")
        {
            return FillWorker.Run(args);
        }

        if (args.Length >= 3 && args[0] == "shared-context")
        {
            return SharedContextWorker.Run(args);
        }

        if (args.Length >= 2 && args[0] == "lock-hold")
        {
            return HoldLock(args[1]);
        }

        if (args.Length >= 2 && args[0] == "prefs")
        {
            return Prefs(args[1]);
        }

        if (args.Length >= 7 && args[0] == "launcher")
        {
            return LauncherMode.Run(args);
        }

        Console.Error.WriteLine("usage: units <database> <firstId> | shared-context <database> <milliseconds> | prefs <file> | lock-hold <file> | prefs-crowd <file> <name> <saves> | prefs-save <file> <key> <value> | launcher <port> <gameId> <key> <salt> <cutAt> <late|first>");
        return 2;
    }

    private static int Units(string database, long firstId)
    {
        var connectionString = "Data Source=" + database + ";Version=3;";
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        for (var id = firstId; ; id++)
        {
            using var context = new DataContext(connectionString);
            context.BeginTransaction()
                .Sql("INSERT INTO orders (id, player, amount) VALUES (@id, @player, @amount)")
                .Set("@id", id)
                .Set("@player", "player-" + (id % 97).ToString(CultureInfo.InvariantCulture))
                .Set("@amount", id * 3)
                .Execute()
                .Sql("INSERT INTO grants (order_id, pack, payload) VALUES (@id, @pack, @payload)")
                .Set("@id", id)
                .Set("@pack", "pack-" + (id % 7).ToString(CultureInfo.InvariantCulture))
                .Set("@payload", new string('x', 200 + (int)(id % 1800)))
                .Execute()
                .Commit();

            // Printed only once the commit has returned: every id on the output must be in the file.
            output.WriteLine(id.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    // Takes the file's lock, as the runtime's exclusive opening does (the system's advisory lock), prints "held" and
    // keeps it until the process ends: a saver that hangs, or is killed, while it holds a store's lock.
    private static int HoldLock(string file)
    {
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        using var held = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        output.WriteLine("held");
        output.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private static int Prefs(string file)
    {
        Preferences.UseFile(file);
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        for (var generation = 1L; ; generation++)
        {
            var text = generation.ToString(CultureInfo.InvariantCulture);
            Preferences.SetString("generation", text);

            // A payload large enough that a write takes more than one system call.
            Preferences.SetString("payload", string.Concat(Enumerable.Repeat(text + ";", 4000 + (int)(generation % 3000))));
            Preferences.Save();
            output.WriteLine(text);
            output.Flush();
        }
    }
}
