using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillmark.Engine;

/// <summary>
/// The lock file of a preferences store ("{store}.lock"), which one process at a time holds while it saves.
/// </summary>
/// <remarks>
/// <para>On Linux, Android and Apple systems the lock is the operating system's own advisory lock (flock) on the
/// file, taken here directly. The runtime's emulation of file sharing rests on the same call but can be switched off
/// by the host (DOTNET_SYSTEM_IO_DISABLEFILELOCKING), and it never blocks; this lock holds whatever the switch says,
/// and a saver that finds it taken sleeps in the system until it is given back, so that every waiter gets its turn
/// as each holder lets go instead of polling for a gap. On Windows the lock is the file opened without sharing, which
/// the system enforces.</para>
/// <para>The lock file is opened for reading when it may not be written (one left by a run as another user): an
/// advisory lock needs no write access, so any user who may write the store can take it.</para>
/// <para>A lock is only as good as the file's name: when someone removes the lock file (or puts another in its place)
/// while it is held, the next saver locks the new file and no longer waits for the holder. <see cref="StillNamed"/>
/// tells a holder whether its file is still the one the name leads to; a lock taken on a file that no longer is, is
/// given back and taken again on the file that now is.</para>
/// <para>On a file system that keeps no locks (some network shares) the lock is not exclusive:
/// <see cref="IsExclusive"/> is false and the save goes on unguarded, as the runtime's own file sharing would.</para>
/// </remarks>
internal sealed partial class StoreLock : IDisposable
{
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int ReadOnly = 0;
    private const int ReadWrite = 2;
    private const int Interrupted = 4;
    private const int AccessDenied = 13;
    private const int NotPermitted = 1;
    private const int ReadOnlyFileSystem = 30;
    private const int NoSuchFile = 2;

    private static readonly Lock _pendingGate = new();

    // The waits given up when their limit passed, still blocked in the system, of every lock file; the next save of
    // the same lock takes one over, so that a lock that is never given back costs no more blocked threads than there
    // were saves waiting for it at once, not one for every save (nor one for every save of another lock between two).
    private static readonly List<Waiter> _pending = [];

    private readonly int _descriptor;
    private readonly FileStream? _stream;
    private string _path = string.Empty;
    private int _released;

    private StoreLock(int descriptor, bool exclusive)
    {
        _descriptor = descriptor;
        IsExclusive = exclusive;
    }

    private StoreLock(FileStream stream)
    {
        _descriptor = -1;
        _stream = stream;
        IsExclusive = true;
    }

    /// <summary>False when the file system refused to lock: other processes may be saving at the same time.</summary>
    public bool IsExclusive { get; }

    // The system's numbers that differ between Linux and Apple systems (the errors of a file system without locks
    // last); null where the lock is the runtime's.
    private static Native? Platform { get; } =
        OperatingSystem.IsLinux() || OperatingSystem.IsAndroid() ? new Native(CloseOnExec: 0x80000, WouldBlock: 11, NoLocks: [37, 95, 38, 9])
        : OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsMacCatalyst() || OperatingSystem.IsTvOS() ? new Native(CloseOnExec: 0x1000000, WouldBlock: 35, NoLocks: [77, 45, 102, 78, 9])
        : null;

    /// <summary>
    /// Takes the lock of <paramref name="lockPath"/>, creating the file when it is missing, and waits at most
    /// <paramref name="limit"/> for a holder to give it back.
    /// </summary>
    /// <exception cref="IOException">The lock stayed taken for the whole limit, or the file could not be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be created or read.</exception>
    public static StoreLock Acquire(string lockPath, TimeSpan limit)
    {
        if (Platform is not { } native)
        {
            return AcquireUnshared(lockPath, limit);
        }

        var watch = Stopwatch.StartNew();
        while (true)
        {
            var wait = limit - watch.Elapsed;
            var held = AcquireAdvisory(lockPath, wait > TimeSpan.Zero ? wait : TimeSpan.Zero, limit, native);
            held._path = lockPath;
            if (held.StillNamed())
            {
                return held;
            }

            // Locked a file that was removed or replaced meanwhile (a wait blocked on it, or a race with the removal):
            // that lock excludes no saver that opens the name now.
            held.Dispose();
            if (watch.Elapsed > limit)
            {
                throw Timeout(lockPath, limit);
            }
        }
    }

    /// <summary>
    /// True while the lock file's name still leads to the file this lock is on, or when that cannot be told (the
    /// runtime's lock, a lock that is not exclusive, a system that cannot say): false once the file was removed or
    /// another took its place, and other savers may be saving beside this one.
    /// </summary>
    public bool StillNamed()
    {
        if (_stream is not null || !IsExclusive || Platform is not { } native || Volatile.Read(ref _released) != 0)
        {
            return true;
        }

        int current;
        do
        {
            current = Open(_path, ReadOnly | native.CloseOnExec);
        }
        while (current < 0 && Marshal.GetLastPInvokeError() == Interrupted);

        if (current < 0)
        {
            return Marshal.GetLastPInvokeError() != NoSuchFile;
        }

        try
        {
            return SameFile(_descriptor, current);
        }
        finally
        {
            // A second open file of the same file holds no lock of its own: closing it leaves this lock in place.
            _ = Close(current);
        }
    }

    /// <summary>Gives the lock back.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0)
        {
            return;
        }

        if (_stream is not null)
        {
            _stream.Dispose();
        }
        else
        {
            // Closing the last descriptor of the open file gives its lock back.
            _ = Close(_descriptor);
        }
    }

    /// <summary>
    /// The <see cref="Exception.HResult"/> of the failure of a lock that stayed taken by another holder for the whole
    /// limit (the system's "lock violation"), so that a caller tells it from a lock that could not be had at all
    /// without timing the wait itself: a timed wait may end a fraction of a millisecond early by another clock.
    /// </summary>
    internal const int HeldElsewhere = unchecked((int)0x80070021);

    /// <summary>True for the failure of a lock that stayed taken by another holder for the whole limit.</summary>
    internal static bool IsHeldElsewhere(Exception exception) => exception is IOException { HResult: HeldElsewhere };

    private static IOException Timeout(string lockPath, TimeSpan limit) =>
        new($"Preferences: '{lockPath[..^".lock".Length]}' stayed locked by another save for {limit.TotalSeconds:0.#} s; not saved.", HeldElsewhere);

    private static StoreLock AcquireAdvisory(string lockPath, TimeSpan wait, TimeSpan limit, Native native)
    {
        var descriptor = OpenDescriptor(lockPath, native);
        if (TryLock(descriptor, LockExclusive | LockNonBlocking, out var error))
        {
            return new StoreLock(descriptor, exclusive: true);
        }

        if (error != native.WouldBlock)
        {
            if (native.NoLocks.Contains(error))
            {
                // No lock on this file system: saving unguarded is what the runtime's own file sharing would do.
                return new StoreLock(descriptor, exclusive: false);
            }

            _ = Close(descriptor);
            throw new IOException($"Preferences: the lock file '{lockPath}' could not be locked ({Marshal.GetPInvokeErrorMessage(error)}); not saved.");
        }

        return Wait(lockPath, descriptor, wait, limit);
    }

    // Opens the lock file for writing when that is allowed, else for reading; an advisory lock needs either.
    private static int OpenDescriptor(string lockPath, Native native)
    {
        for (var attempt = 0; ; attempt++)
        {
            var descriptor = Open(lockPath, ReadWrite | native.CloseOnExec);
            var error = descriptor < 0 ? Marshal.GetLastPInvokeError() : 0;
            if (descriptor < 0 && error is AccessDenied or NotPermitted or ReadOnlyFileSystem)
            {
                descriptor = Open(lockPath, ReadOnly | native.CloseOnExec);
                error = descriptor < 0 ? Marshal.GetLastPInvokeError() : 0;
            }

            if (descriptor >= 0)
            {
                return descriptor;
            }

            if (error == Interrupted)
            {
                continue;
            }

            if (error != NoSuchFile || attempt > 3)
            {
                var message = $"Preferences: the lock file '{lockPath}' could not be opened ({Marshal.GetPInvokeErrorMessage(error)}); not saved.";
                throw error is AccessDenied or NotPermitted ? new UnauthorizedAccessException(message) : new IOException(message);
            }

            // Created through the runtime, which applies the process's file mode mask; its sharing check (a lock
            // taken and dropped at once) is no part of this lock, and one that finds the lock held is simply late.
            try
            {
                new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1).Dispose();
            }
            catch (IOException exception) when (StoreFile.IsSharingViolation(exception))
            {
                // Another process created it and holds it: it exists now.
            }
        }
    }

    private static bool TryLock(int descriptor, int operation, out int error)
    {
        while (true)
        {
            if (FileLock(descriptor, operation) == 0)
            {
                error = 0;
                return true;
            }

            error = Marshal.GetLastPInvokeError();
            if (error != Interrupted)
            {
                return false;
            }
        }
    }

    // The lock is held by another process: a thread of its own blocks in the system until it is given back, and the
    // save waits for that thread at most for the limit.
    private static StoreLock Wait(string lockPath, int descriptor, TimeSpan wait, TimeSpan limit)
    {
        var waiter = TakeOverPending(lockPath);
        if (waiter is null)
        {
            waiter = new Waiter(lockPath, descriptor);
            waiter.Start();
        }
        else
        {
            // The wait given up earlier is still in the queue, ahead of this descriptor's.
            _ = Close(descriptor);
        }

        waiter.Done.Wait(wait);
        switch (waiter.Finish())
        {
            case Waiter.Outcome.Acquired:
                return new StoreLock(waiter.Descriptor, exclusive: true);
            case Waiter.Outcome.Failed:
                throw new IOException($"Preferences: the lock file '{lockPath}' could not be locked ({Marshal.GetPInvokeErrorMessage(waiter.Error)}); not saved.");
            default:
                lock (_pendingGate)
                {
                    _pending.Add(waiter);
                }

                throw Timeout(lockPath, limit);
        }
    }

    // The oldest wait given up on the lock that still waits (the one furthest ahead in the system's queue), taken out
    // of the pending ones; the waits that have ended meanwhile are dropped.
    private static Waiter? TakeOverPending(string lockPath)
    {
        lock (_pendingGate)
        {
            Waiter? taken = null;
            for (var i = 0; i < _pending.Count;)
            {
                var candidate = _pending[i];
                if (candidate.HasEnded)
                {
                    _pending.RemoveAt(i);
                }
                else if (taken is null && candidate.Path == lockPath && candidate.TryTakeOver())
                {
                    _pending.RemoveAt(i);
                    taken = candidate;
                }
                else
                {
                    i++;
                }
            }

            return taken;
        }
    }

    // Where the system enforces file sharing itself: the file opened without sharing, polled for while another
    // process has it open.
    private static StoreLock AcquireUnshared(string lockPath, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new StoreLock(OpenUnshared(lockPath));
            }
            catch (IOException exception) when (StoreFile.IsSharingViolation(exception))
            {
                if (watch.Elapsed > limit)
                {
                    throw Timeout(lockPath, limit);
                }

                Thread.Sleep(1);
            }
        }
    }

    private static FileStream OpenUnshared(string lockPath)
    {
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
        }
        catch (UnauthorizedAccessException) when (File.Exists(lockPath))
        {
            // A read-only lock file (left by another user): opened without sharing, it excludes just the same.
            return new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 1);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int FileLock(int descriptor, int operation);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int descriptor);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static unsafe partial int FileStatus(int descriptor, byte* status);

    // Both open files are described by the same call, so whatever its layout, the leading fields (device and file
    // number, with the type, mode or link count beside them on some systems) are equal exactly for the same file.
    private static unsafe bool SameFile(int first, int second)
    {
        const int Size = 512;
        const int Leading = 16;
        var a = stackalloc byte[Size];
        var b = stackalloc byte[Size];
        new Span<byte>(a, Size).Clear();
        new Span<byte>(b, Size).Clear();
        try
        {
            if (FileStatus(first, a) != 0 || FileStatus(second, b) != 0)
            {
                return true;
            }
        }
        catch (EntryPointNotFoundException)
        {
            // A C library too old to export the call: the lock is taken as it always was.
            return true;
        }

        return new ReadOnlySpan<byte>(a, Leading).SequenceEqual(new ReadOnlySpan<byte>(b, Leading));
    }

    private sealed record Native(int CloseOnExec, int WouldBlock, int[] NoLocks);

    // One blocking wait for the lock, on a thread of its own. Whoever finishes with it decides under its gate: the
    // lock taken for a save that still waits is handed over; taken after the save gave up, it is given back at once.
    private sealed class Waiter(string path, int descriptor)
    {
        private readonly Lock _gate = new();
        private bool _abandoned;
        private bool _finished;
        private bool _acquired;

        internal enum Outcome
        {
            Acquired,
            Failed,
            StillWaiting,
        }

        public string Path { get; } = path;

        public int Descriptor { get; } = descriptor;

        public int Error { get; private set; }

        public ManualResetEventSlim Done { get; } = new();

        public bool HasEnded
        {
            get
            {
                lock (_gate)
                {
                    return _finished;
                }
            }
        }

        public void Start() =>
            new Thread(Run, maxStackSize: 256 * 1024) { IsBackground = true, Name = "prefs lock wait" }.Start();

        // A wait that some save gave up, while it still waits, belongs to the save that takes it over.
        public bool TryTakeOver()
        {
            lock (_gate)
            {
                if (!_abandoned || _finished)
                {
                    return false;
                }

                _abandoned = false;
                return true;
            }
        }

        public Outcome Finish()
        {
            lock (_gate)
            {
                if (!_finished)
                {
                    _abandoned = true;
                    return Outcome.StillWaiting;
                }

                return _acquired ? Outcome.Acquired : Outcome.Failed;
            }
        }

        private void Run()
        {
            var acquired = TryLock(Descriptor, LockExclusive, out var error);
            lock (_gate)
            {
                _finished = true;
                _acquired = acquired && !_abandoned;
                Error = error;
                if (!_acquired)
                {
                    _ = Close(Descriptor);
                }

                Done.Set();
            }
        }
    }
}
