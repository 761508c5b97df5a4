namespace Quillmark.Data;

/// <summary>
/// A prepared SQLite statement (<c>sqlite3_stmt*</c>), which lives for one execution and is finalized exactly once, in
/// a <c>finally</c> of the execution that prepared it.
/// </summary>
/// <remarks>
/// Like <see cref="ConnectionHandle"/>, it hands its address only to the thread that holds the context's gate and
/// never after it was finalized, so a caller's threading mistake meets an exception, not a freed statement. It needs
/// no finalizer of its own: nothing but its execution owns it, and a connection closed with it still prepared closes
/// once it is finalized.
/// </remarks>
internal sealed class StatementHandle
{
    private readonly ThreadGate _gate;
    private nint _handle;

    public StatementHandle(nint handle, ThreadGate gate)
    {
        _handle = handle;
        _gate = gate;
    }

    /// <summary>The native address, for a call into SQLite by the thread that holds the gate.</summary>
    /// <exception cref="InvalidOperationException">Another thread holds the gate, or none does.</exception>
    /// <exception cref="ObjectDisposedException">The statement was finalized.</exception>
    public nint Address
    {
        get
        {
            _gate.EnsureHeld();
            var handle = _handle;
            return handle != 0 ? handle : throw new ObjectDisposedException(nameof(StatementHandle), "The statement was finalized.");
        }
    }

    /// <summary>Finalizes the statement; a second call does nothing.</summary>
    public void FinalizeOnce()
    {
        _gate.EnsureHeld();
        var handle = _handle;
        _handle = 0;
        if (handle != 0)
        {
            SqliteNative.Finalize(handle);
        }
    }
}
