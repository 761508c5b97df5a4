using SQLitePCL;

namespace Quillmark.Data;

/// <summary>
/// A prepared SQLite statement: the native handle, and where the library's functions could not be found directly,
/// the SQLitePCLRaw handle that the calls then go through.
/// </summary>
/// <remarks>
/// A statement lives for one execution: it is finalized, exactly once, by the command that prepared it, in a
/// <c>finally</c> of that execution. A plain handle saves the safe handle's allocation and finalizer, which cost
/// more than a short statement's own binding.
/// </remarks>
internal readonly struct Statement
{
    public Statement(nint handle, sqlite3_stmt? safe)
    {
        Handle = handle;
        Safe = safe;
    }

    /// <summary>The native <c>sqlite3_stmt*</c>; 0 for none.</summary>
    public nint Handle { get; }

    /// <summary>The SQLitePCLRaw handle, set only when the calls go through SQLitePCLRaw.</summary>
    public sqlite3_stmt? Safe { get; }

    /// <summary>Whether there is no statement (the text held only white space or comments).</summary>
    public bool IsNone => Handle == 0;
}
