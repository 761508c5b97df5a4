namespace Quillmark.Data;

/// <summary>
/// The open transaction of a <see cref="DataContext"/>, begun with "BEGIN IMMEDIATE".
/// </summary>
/// <remarks>
/// It has no operations of its own: the context commits it, and rolls it back when it is closed or
/// disposed without a commit. After some failures (a full disk, an I/O error, a conflict clause of ROLLBACK)
/// SQLite rolls the whole transaction back by itself; the context then marks it <see cref="IsRolledBack"/> and
/// refuses every further statement of the unit, so that none of them runs outside it.
/// </remarks>
public sealed class DataTransaction
{
    internal DataTransaction(DataConnection connection)
    {
        Connection = connection;
    }

    /// <summary>The connection the transaction runs on.</summary>
    public DataConnection Connection { get; }

    /// <summary>
    /// Whether SQLite ended the transaction by itself after a failed statement: none of the unit's changes are kept,
    /// and the context fails every further statement and <see cref="DataContext.Commit"/> until it is disposed.
    /// </summary>
    public bool IsRolledBack => RolledBackBy is not null;

    /// <summary>The failure after which SQLite ended the transaction; null while it is open.</summary>
    internal Exception? RolledBackBy { get; set; }
}
