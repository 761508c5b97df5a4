using System.Globalization;
using SQLitePCL;

namespace Quillmark.Data;

/// <summary>
/// The row cursor of a running query, which a <see cref="DataRecord"/> reads row by row.
/// </summary>
/// <remarks>
/// A cursor is valid only while the <see cref="DataContext.ReadAll{T}(Func{DataRecord, T})"/> that opened it
/// runs, and only on that thread: used after it, or from another thread, it fails with an
/// <see cref="InvalidOperationException"/>. Values are read by the column's declared type.
/// </remarks>
public sealed class RowCursor
{
    private StatementHandle? _statement;
    private ConnectionHandle? _connection;
    private BusyRetryPolicy? _busy;
    private long _busyStart;
    private FieldKind[] _kinds = [];
    private int _fieldCount;
    private bool _started;
    private bool _onRow;
    private bool _done;

    internal RowCursor()
    {
    }

    /// <summary>The number of result columns.</summary>
    /// <exception cref="InvalidOperationException">The cursor is not open.</exception>
    public int FieldCount
    {
        get
        {
            EnsureOpen();
            return _fieldCount;
        }
    }

    internal bool IsOpen => _statement is not null;

    /// <summary>Moves to the next row.</summary>
    /// <returns>True when the cursor is on a row; false when the rows have run out.</returns>
    /// <exception cref="DatabaseException">SQLite failed to compute the row.</exception>
    /// <exception cref="InvalidOperationException">The cursor is not open.</exception>
    public bool MoveNext()
    {
        var statement = EnsureOpen();
        if (_done)
        {
            return false;
        }

        // Only the first step may meet a busy database and be retried: a reset after rows have been handed
        // out would start the rows again.
        var rc = _started ? SqliteNative.Step(statement) : _busy!.Step(statement, _busyStart);
        _started = true;
        if (rc == raw.SQLITE_ROW)
        {
            _onRow = true;
            return true;
        }

        _onRow = false;
        _done = true;
        Sqlite.Check(rc, _connection!);
        return false;
    }

    /// <summary>The name of a result column.</summary>
    /// <param name="index">The column's position, from 0.</param>
    /// <returns>SQLite's name of the column.</returns>
    /// <exception cref="ArgumentOutOfRangeException">There is no column at <paramref name="index"/>.</exception>
    /// <exception cref="InvalidOperationException">The cursor is not open.</exception>
    public string GetName(int index)
    {
        var statement = EnsureOpen();
        CheckIndex(index);
        return SqliteNative.ColumnName(statement, index);
    }

    /// <summary>The value of a column of the current row, read by the column's declared type.</summary>
    /// <param name="index">The column's position, from 0.</param>
    /// <returns>The value; <see cref="FieldValue.Null"/> for NULL.</returns>
    /// <exception cref="ArgumentOutOfRangeException">There is no column at <paramref name="index"/>.</exception>
    /// <exception cref="InvalidOperationException">The cursor is not open or not on a row.</exception>
    /// <exception cref="OverflowException">An integer lies outside the range of the column's kind.</exception>
    /// <exception cref="FormatException">A date-time or identifier column holds an unreadable text.</exception>
    public FieldValue GetValue(int index)
    {
        var statement = EnsureOnRow();
        CheckIndex(index);
        return ColumnReader.Read(statement, index, _kinds[index]);
    }

    /// <param name="statement">The prepared statement whose rows are read.</param>
    /// <param name="connection">Its connection.</param>
    /// <param name="busy">The busy rule of its first step.</param>
    /// <param name="busyStart">The statement's first attempt, which opened the busy window that its first step shares.</param>
    internal void Open(StatementHandle statement, ConnectionHandle connection, BusyRetryPolicy busy, long busyStart)
    {
        var count = SqliteNative.ColumnCount(statement);
        if (_kinds.Length < count)
        {
            _kinds = new FieldKind[count];
        }

        // The declared types are worked out once per statement, not per row.
        for (var i = 0; i < count; i++)
        {
            _kinds[i] = DeclaredType.KindOf(statement, i);
        }

        _statement = statement;
        _connection = connection;
        _busy = busy;
        _busyStart = busyStart;
        _fieldCount = count;
        _started = false;
        _onRow = false;
        _done = false;
    }

    internal void Close()
    {
        _statement = null;
        _connection = null;
        _busy = null;
        _onRow = false;
        _done = true;
    }

    /// <summary>Reads the first <c>values.Length</c> columns of the current row.</summary>
    internal void CopyRow(Span<FieldValue> values)
    {
        var statement = EnsureOnRow();
        var kinds = _kinds;
        for (var i = 0; i < values.Length && i < _fieldCount; i++)
        {
            values[i] = ColumnReader.Read(statement, i, kinds[i]);
        }
    }

    private StatementHandle EnsureOpen() =>
        _statement ?? throw new InvalidOperationException("The row cursor is closed.");

    private StatementHandle EnsureOnRow()
    {
        var statement = EnsureOpen();
        return _onRow ? statement : throw new InvalidOperationException("The row cursor is not on a row.");
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_fieldCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, string.Format(
                CultureInfo.InvariantCulture, "The row has {0} columns.", _fieldCount));
        }
    }
}
