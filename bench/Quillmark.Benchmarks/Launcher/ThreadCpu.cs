using System.Globalization;
using System.Runtime.InteropServices;

namespace Quillmark.Benchmarks.Launcher;

/// <summary>
/// The CPU time of one thread of this process, found by its kernel name, to the nanosecond: Linux gives every thread
/// a CPU clock of its own, which any thread of the same process may read.
/// </summary>
public static class ThreadCpu
{
    /// <summary>The kernel ids of this process's threads whose name (cut to 15 characters) is <paramref name="name"/>.</summary>
    public static IReadOnlyList<int> Find(string name)
    {
        var found = new List<int>();
        foreach (var directory in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(directory, "comm")).TrimEnd('\n') == name)
                {
                    found.Add(int.Parse(Path.GetFileName(directory), CultureInfo.InvariantCulture));
                }
            }
            catch (IOException)
            {
                // The thread ended while it was looked at.
            }
        }

        return found;
    }

    /// <summary>The CPU time the thread has used so far.</summary>
    public static TimeSpan Of(int tid)
    {
        // MAKE_THREAD_CPUCLOCK(tid, CPUCLOCK_SCHED): the thread's scheduler clock.
        var clock = (~tid << 3) | 6;
        if (ClockGetTime(clock, out var time) != 0)
        {
            throw new InvalidOperationException("The CPU clock of thread " + tid.ToString(CultureInfo.InvariantCulture) + " cannot be read.");
        }

        return TimeSpan.FromTicks((time.Seconds * TimeSpan.TicksPerSecond) + (time.Nanoseconds / 100));
    }

    /// <summary>This process's CPU time so far, all threads together.</summary>
    public static TimeSpan Process() => Environment.CpuUsage.TotalTime;

    // A plain import keeps the project free of unsafe code; the struct is blittable, so nothing is marshalled.
#pragma warning disable SYSLIB1054
    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
#pragma warning restore SYSLIB1054

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
