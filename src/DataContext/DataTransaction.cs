namespace Quillmark.Data;

/// <summary>
/// The open transaction of a <see cref="DataContext"/>, begun with "BEGIN IMMEDIATE".
/// </summary>
/// <remarks>
/// It has no operations of its own: the context commits it, and rolls it back when it is closed or
/// disposed without a commit.
/// </remarks>
public sealed class DataTransaction
{
    internal DataTransaction(DataConnection connection)
    {
        Connection = connection;
    }

    /// <summary>The connection the transaction runs on.</summary>
    public DataConnection Connection { get; }
}
