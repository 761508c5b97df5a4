using System.Runtime.InteropServices;

namespace Quillmark.Data;

/// <summary>
/// An open SQLite connection (<c>sqlite3*</c>), closed exactly once: by the context, or by the runtime's finalizer when
/// a context is dropped without being disposed (SQLite then rolls its open transaction back).
/// </summary>
/// <remarks>
/// The address is handed out only to the thread that holds the context's <see cref="ThreadGate"/>, and never after
/// the handle is closed; SQLite's own mutex guards the connection as well.
/// </remarks>
internal sealed class ConnectionHandle : SafeHandle
{
    public ConnectionHandle(nint handle, ThreadGate gate)
        : base(0, ownsHandle: true)
    {
        SetHandle(handle);
        Gate = gate;
    }

    public override bool IsInvalid => handle == 0;

    /// <summary>The gate of the context that owns the connection; its statements take it too.</summary>
    public ThreadGate Gate { get; }

    /// <summary>The native address, for a call into SQLite by the thread that holds the gate.</summary>
    /// <exception cref="InvalidOperationException">Another thread holds the gate, or none does.</exception>
    /// <exception cref="ObjectDisposedException">The connection is closed.</exception>
    public nint Address
    {
        get
        {
            Gate.EnsureHeld();
            return IsClosed ? throw new ObjectDisposedException(nameof(DataConnection), "The connection is closed.") : handle;
        }
    }

    protected override bool ReleaseHandle()
    {
        // close_v2: should a statement still be prepared, SQLite closes once it is finalized instead of failing.
        return SqliteNative.Close(handle) == 0;
    }
}
