using System.Globalization;
using System.Runtime.InteropServices;
using Quillmark.Data;

namespace Quillmark.Reliability.Worker;

/// <summary>
/// "fill {database} {firstId} {units} {seed} {fileSizeLimit}": runs units of work on a file system that fills up,
/// as a caller that goes on with its unit after a failed step, and prints one line per unit.
/// </summary>
/// <remarks>
/// <para>
/// With a <c>fileSizeLimit</c> above 0 the process first limits the size of every file it writes (RLIMIT_FSIZE) and
/// ignores SIGXFSZ, so that a write past the limit fails with EFBIG as a write to a full disk fails; with 0 the file
/// system itself is expected to be small (a tmpfs), so that writes fail with ENOSPC.
/// </para>
/// <para>
/// Each unit, in one transaction on a connection with a page cache of 8 pages: delete an earlier unit (both its
/// rows, two statements), insert the unit's grant with a payload of random size (100 bytes to 80 KB), insert its
/// order. After a failed step the unit goes on with its remaining steps (each of which either runs inside the
/// transaction or is refused), does not commit, and is disposed. Lines: "{id} ok {deletedId}" (deletedId -1 for
/// none), or "{id} fail {step} {code} {refused} {rolledBack}" with the result code of the first failure, the
/// number of later steps refused because the transaction was already rolled back, and 1 when SQLite had ended the
/// transaction. "ready" comes first, "done" last.
/// </para>
/// </remarks>
internal static class FillWorker
{
    private const int ResourceFileSize = 1;
    private const int SignalFileSizeExceeded = 25;
    private static readonly IntPtr _ignoreSignal = 1;

    public static int Run(string[] args)
    {
        var database = args[1];
        var firstId = long.Parse(args[2], CultureInfo.InvariantCulture);
        var units = int.Parse(args[3], CultureInfo.InvariantCulture);
        var seed = int.Parse(args[4], CultureInfo.InvariantCulture);
        var fileSizeLimit = long.Parse(args[5], CultureInfo.InvariantCulture);
        if (fileSizeLimit > 0)
        {
            signal(SignalFileSizeExceeded, _ignoreSignal);
            var limit = new ResourceLimit { Current = (ulong)fileSizeLimit, Maximum = (ulong)fileSizeLimit };
            if (setrlimit(ResourceFileSize, ref limit) != 0)
            {
                Console.Error.WriteLine("setrlimit failed: " + Marshal.GetLastPInvokeError());
                return 3;
            }
        }

        var connectionString = "Data Source=" + database + ";Version=3;";
        var random = new Random(seed);
        var present = new List<long>();
        using (var context = new DataContext(connectionString))
        {
            present.AddRange(context.Sql("SELECT id FROM orders").ReadAll(r => r.Get<long>(0)));
        }

        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        for (var id = firstId; id < firstId + units; id++)
        {
            // Deleting now and then keeps room coming back, so that units go on fitting between failures.
            var deleted = present.Count > 0 && random.Next(3) == 0 ? present[random.Next(present.Count)] : -1L;
            // One unit in four carries a payload larger than the page cache, which SQLite writes out before the commit.
            var size = random.Next(4) == 0 ? random.Next(40_000, 80_000) : random.Next(100, 9000);
            var payload = new string((char)('a' + (id % 26)), size);
            output.WriteLine(RunUnit(connectionString, id, deleted, payload, out var committed));
            output.Flush();
            if (committed)
            {
                present.Remove(deleted);
                present.Add(id);
            }
        }

        output.WriteLine("done");
        output.Flush();
        return 0;
    }

    private static string RunUnit(string connectionString, long id, long deleted, string payload, out bool committed)
    {
        committed = false;
        using var context = new DataContext(connectionString);
        try
        {
            // A small page cache makes SQLite write into the file in the middle of a unit, not only at its commit.
            context.Sql("PRAGMA cache_size = 8").Execute();
            context.BeginTransaction();
        }
        catch (DatabaseException e)
        {
            return Line(id, "begin", e.ResultCode, 0, false);
        }

        string? failedStep = null;
        var failedCode = 0;
        var refused = 0;
        var steps = new (string Name, Action Run)[]
        {
            ("delete", () => context.Sql("DELETE FROM grants WHERE order_id = @old; DELETE FROM orders WHERE id = @old").Set("@old", deleted).Execute()),
            ("grant", () => context.Sql("INSERT INTO grants (order_id, pack, payload) VALUES (@id, @pack, @payload)")
                .Set("@id", id).Set("@pack", "gems").Set("@payload", payload).Execute()),
            ("order", () => context.Sql("INSERT INTO orders (id, player, amount) VALUES (@id, @player, @amount)")
                .Set("@id", id).Set("@player", "p" + (id % 13).ToString(CultureInfo.InvariantCulture)).Set("@amount", id * 5).Execute()),
        };

        foreach (var (name, run) in steps)
        {
            try
            {
                run();
            }
            catch (DatabaseException e) when (failedStep is not null && e.ResultCode == 4)
            {
                refused++;
            }
            catch (DatabaseException e)
            {
                if (failedStep is null)
                {
                    failedStep = name;
                    failedCode = e.ResultCode;
                }
            }
        }

        if (failedStep is not null)
        {
            return Line(id, failedStep, failedCode, refused, context.Transaction?.IsRolledBack == true);
        }

        try
        {
            context.Commit();
        }
        catch (DatabaseException e)
        {
            return Line(id, "commit", e.ResultCode, 0, context.Transaction?.IsRolledBack == true);
        }

        committed = true;
        return string.Format(CultureInfo.InvariantCulture, "{0} ok {1}", id, deleted);
    }

    private static string Line(long id, string step, int code, int refused, bool rolledBack) =>
        string.Format(CultureInfo.InvariantCulture, "{0} fail {1} {2} {3} {4}", id, step, code, refused, rolledBack ? 1 : 0);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref ResourceLimit limit);

    [DllImport("libc")]
    private static extern IntPtr signal(int signal, IntPtr handler);

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }
}
