using System.Collections.ObjectModel;
using System.Globalization;
using System.Runtime.InteropServices;
using SQLitePCL;

namespace Quillmark.Data;

/// <summary>
/// The statement object of a <see cref="DataContext"/>: the SQL text and parameters of the next statement, and
/// while it runs, its prepared SQLite statements and row cursor.
/// </summary>
/// <remarks>
/// One statement object serves every statement of a context's life. Its text is prepared anew at every
/// execution, one SQL statement at a time, and each prepared statement is finalized as soon as it has run:
/// nothing is cached between executions.
/// </remarks>
public sealed class DataCommand
{
    private const string MissingParameter = "Insufficient parameters supplied to the command";

    // A parameter list this long is let go after its statement instead of kept for the next.
    private const int KeptParameters = 64;

    private readonly List<DataParameter> _parameters = [];
    private readonly ReadOnlyCollection<DataParameter> _parameterView;
    private readonly RowCursor _cursor = new();
    private readonly BusyRetryPolicy _busy;
    private readonly ParameterMatcher _matcher = new();
    private readonly Utf8Scratch _sqlScratch = new();
    private readonly Utf8Scratch _textScratch = new();

    // The UTF-8 text being run, zero-terminated, and how far preparing has got through it; empty between executions.
    private byte[] _sql = [];
    private int _sqlLength;
    private int _sqlOffset;

    private StatementHandle? _statement;

    // The first attempt of the statement being run: its preparing and its stepping share one busy window.
    private long _statementStart;

    internal DataCommand(BusyRetryPolicy busy)
    {
        _busy = busy;
        _parameterView = _parameters.AsReadOnly();
    }

    /// <summary>The SQL text of the next statement; null after every execution.</summary>
    public string? CommandText { get; internal set; }

    /// <summary>The parameters of the next statement, in the order they were added.</summary>
    public IReadOnlyList<DataParameter> Parameters => _parameterView;

    /// <summary>The connection of the statement running or last run.</summary>
    public DataConnection? Connection { get; private set; }

    /// <summary>The transaction of the statement running or last run, if any.</summary>
    public DataTransaction? Transaction { get; private set; }

    /// <summary>
    /// The failure of a statement after the one that was read, which a read ignores; null when there was none. The
    /// context looks at it to learn whether the failure ended the transaction.
    /// </summary>
    internal Exception? IgnoredFailure { get; private set; }

    /// <summary>The bytes of the buffers kept from one statement to the next.</summary>
    internal int KeptBufferBytes => _sqlScratch.Capacity + _textScratch.Capacity + _sql.Length;

    /// <summary>Whether a row cursor is open: a row reader is running.</summary>
    internal bool IsReading => _cursor.IsOpen;

    /// <summary>Adds a parameter, replacing in its place an entry whose name is equal ignoring letter case.</summary>
    internal void SetParameter(in DataParameter parameter)
    {
        var parameters = CollectionsMarshal.AsSpan(_parameters);
        var name = parameter.Name;
        for (var i = 0; i < parameters.Length; i++)
        {
            // Names of different lengths differ ignoring case too: the length alone tells most entries apart,
            // without the call.
            var other = parameters[i].Name;
            if (other.Length == name.Length && string.Equals(other, name, StringComparison.OrdinalIgnoreCase))
            {
                parameters[i] = parameter;
                return;
            }
        }

        _parameters.Add(parameter);
    }

    internal void Attach(DataConnection connection, DataTransaction? transaction)
    {
        Connection = connection;
        Transaction = transaction;
    }

    /// <summary>Forgets the text and the parameters, after every execution whatever its outcome.</summary>
    internal void Clear()
    {
        CommandText = null;
        _parameters.Clear();
        if (_parameters.Capacity > KeptParameters)
        {
            _parameters.Capacity = 0;
        }

        _matcher.Trim();

        // A text too large for the kept buffer had an array of its own: it goes with its statement.
        _sql = [];
        _sqlLength = 0;
        _sqlOffset = 0;
    }

    /// <summary>Finalizes whatever statement is still prepared; the command is not used afterwards.</summary>
    internal void Release()
    {
        _cursor.Close();
        Finish();
        Clear();
        Connection = null;
        Transaction = null;
    }

    /// <summary>Runs every statement of the text once; returns the rows changed by those without result columns.</summary>
    internal int ExecuteNonQuery()
    {
        var connection = Start();
        var rows = 0;
        while (PrepareNext(connection, out var statement))
        {
            try
            {
                if (StepOnce(connection, statement, read: false, out _) == 0)
                {
                    rows += SqliteNative.Changes(connection);
                }
            }
            finally
            {
                Finish();
            }
        }

        return rows;
    }

    /// <summary>The first column of the first row of the first statement with result columns; null when there is none.</summary>
    internal FieldValue? ExecuteScalar()
    {
        var connection = Start();
        while (PrepareNext(connection, out var statement))
        {
            FieldValue? result = null;
            bool hasColumns;
            try
            {
                hasColumns = StepOnce(connection, statement, read: true, out result) > 0;
            }
            finally
            {
                Finish();
            }

            if (hasColumns)
            {
                RunRest(connection);
                return result;
            }
        }

        return null;
    }

    /// <summary>Adds <paramref name="readItem"/>'s result for every row of the first statement with result columns.</summary>
    internal void ExecuteReader<TCollection, TValue>(TCollection collection, Func<DataRecord, TValue> readItem)
        where TCollection : ICollection<TValue>
    {
        var connection = Start();
        var record = new DataRecord();
        while (PrepareNext(connection, out var statement))
        {
            if (SqliteNative.ColumnCount(statement) == 0)
            {
                try
                {
                    Sqlite.Check(_busy.Step(statement, _statementStart), connection);
                }
                finally
                {
                    Finish();
                }

                continue;
            }

            try
            {
                _cursor.Open(statement, connection, _busy, _statementStart);
                while (record.Read(_cursor))
                {
                    collection.Add(readItem(record));
                }
            }
            finally
            {
                _cursor.Close();
                Finish();
            }

            // Reached only when every row was read: after a failure the rest of the text does not run.
            RunRest(connection);
            return;
        }
    }

    private ConnectionHandle Start()
    {
        IgnoredFailure = null;
        var text = CommandText;
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new ArgumentException("Empty SQL statement");
        }

        // SQLite reads a text only up to its first zero byte: everything after a NUL would be dropped without a word.
        var nul = text.IndexOf('\0', StringComparison.Ordinal);
        if (nul >= 0)
        {
            throw new ArgumentException(string.Format(
                CultureInfo.InvariantCulture,
                "The SQL text holds a NUL character at position {0}; SQLite would ignore everything after it, so none of the text was run",
                nul));
        }

        // SQLite copies a text that does not end in a zero byte before parsing it; ending it so saves that copy.
        _sql = _sqlScratch.ZeroTerminated(text, out _sqlLength);
        _sqlOffset = 0;
        _matcher.Start(_parameters.Count);
        return Connection!.Handle;
    }

    /// <summary>
    /// Runs the statements after the one that was read, once each, ignoring their failures; but once a failure has
    /// ended the transaction they ran in, the rest would run on their own in autocommit, so they are left out.
    /// </summary>
    private void RunRest(ConnectionHandle connection)
    {
        while (_sqlOffset < _sqlLength)
        {
            if (IgnoredFailure is not null && Transaction is not null && SqliteNative.IsAutocommit(connection))
            {
                return;
            }

            try
            {
                if (!PrepareNext(connection, out var statement))
                {
                    return;
                }

                StepOnce(connection, statement, read: false, out _);
            }
            catch (Exception e) when (e is DatabaseException or InvalidCastException or FormatException or OverflowException)
            {
                // A statement that failed to prepare has moved the text on to where the next one starts, or to its end
                // where that cannot be told (see PrepareNext).
                IgnoredFailure ??= e;
            }
            finally
            {
                Finish();
            }
        }
    }

    /// <summary>
    /// Steps a statement once, by the busy rule, and stops it there: one that stopped on a row is reset at once, after
    /// its first column was read when <paramref name="read"/> is set. Returns the statement's number of result columns.
    /// </summary>
    /// <remarks>
    /// A statement that writes and has result columns (RETURNING) makes its changes in its first step, but when it runs
    /// on its own SQLite commits them only when the statement ends. A commit that fails there undoes the statement:
    /// left to the finalizing, whose result nobody reads, it would pass for a success with nothing written. Reset
    /// instead, the failure is the statement's own; a busy database undid the whole statement, which then runs again
    /// by the busy rule, and the value read is the one of the run that was kept.
    /// </remarks>
    /// <exception cref="DatabaseException">Stepping or the commit at the statement's end failed.</exception>
    private int StepOnce(ConnectionHandle connection, StatementHandle statement, bool read, out FieldValue? value)
    {
        while (true)
        {
            value = null;
            var rc = _busy.Step(statement, _statementStart);
            Sqlite.Check(rc, connection);
            var columns = SqliteNative.ColumnCount(statement);
            if (rc != raw.SQLITE_ROW)
            {
                return columns;
            }

            if (read)
            {
                value = ColumnReader.Read(statement, 0, DeclaredType.KindOf(statement, 0));
            }

            rc = SqliteNative.Reset(statement);
            if (!Sqlite.IsBusy(rc) || !_busy.Pause(_statementStart))
            {
                Sqlite.Check(rc, connection);
                return columns;
            }
        }
    }

    /// <summary>
    /// Prepares the next SQL statement of the text and binds its parameters; false when the text holds no
    /// further statement.
    /// </summary>
    private bool PrepareNext(ConnectionHandle connection, out StatementHandle statement)
    {
        while (_sqlOffset < _sqlLength)
        {
            // The span includes the terminating zero, so that SQLite need not copy the text to end it.
            _statementStart = _busy.Start();
            var rc = _busy.Prepare(connection, _sql.AsSpan(_sqlOffset, _sqlLength + 1 - _sqlOffset), _statementStart, out var prepared, out var consumed);
            if (rc != raw.SQLITE_OK)
            {
                prepared?.FinalizeOnce();
                var error = Sqlite.Error(rc, connection);
                _sqlOffset = NextAfterFailure(consumed);
                throw error;
            }

            var advanced = consumed > 0;
            _sqlOffset = Math.Min(_sqlOffset + consumed, _sqlLength);

            // White space, a comment or a lone ";" prepares to no statement at all.
            if (prepared is null)
            {
                if (!advanced)
                {
                    _sqlOffset = _sqlLength;
                }

                continue;
            }

            _statement = prepared;
            try
            {
                Bind(connection, prepared);
            }
            catch
            {
                Finish();
                throw;
            }

            statement = prepared;
            return true;
        }

        statement = null!;
        return false;
    }

    /// <summary>
    /// Where the text goes on after a statement that failed to prepare, <paramref name="consumed"/> being how far SQLite
    /// read it: the start of the next statement, or the end of the text when the next start cannot be trusted.
    /// </summary>
    /// <remarks>
    /// SQLite stops reading at the token where it met the error. Errors found once the statement is whole ("no such
    /// table", "no such column", a wrong number of values) are raised when the parser takes the ";" that ends it, so
    /// the tail points just past that ";", where the next statement begins. A syntax error stops the reading inside the
    /// statement (as do some errors found part-way, such as a table that already exists): what follows is a fragment,
    /// and running it could run a piece of the statement on its own, the body of a trigger for one. SQLite's own
    /// reading of statement boundaries (<c>sqlite3_complete</c>) tells the two apart: the text it read must be one
    /// statement ended by its ";". Where it is not, nothing after the failed statement runs.
    /// </remarks>
    private int NextAfterFailure(int consumed)
    {
        var end = _sqlOffset + consumed;
        if (consumed <= 0 || end > _sqlLength)
        {
            return _sqlLength;
        }

        // The text is ours: end it for a moment where SQLite stopped, rather than copy the statement out.
        var kept = _sql[end];
        _sql[end] = 0;
        var whole = SqliteNative.IsComplete(_sql.AsSpan(_sqlOffset, consumed + 1));
        _sql[end] = kept;
        return whole ? end : _sqlLength;
    }

    private void Bind(ConnectionHandle connection, StatementHandle statement)
    {
        var count = SqliteNative.BindParameterCount(statement);
        if (count == 0)
        {
            return;
        }

        // The entries are read in place: copying one out of the list costs more than matching its name.
        var parameters = CollectionsMarshal.AsSpan(_parameters);
        var anonymous = 0;

        // Named parameters first, so that a "?" knows which entries they took.
        for (var i = 1; i <= count; i++)
        {
            var name = SqliteNative.BindParameterName(statement, i);
            if (name.IsEmpty)
            {
                anonymous++;
                continue;
            }

            var entry = _matcher.Named(parameters, name);
            if (entry < 0)
            {
                throw new DatabaseException(raw.SQLITE_ERROR, MissingParameter);
            }

            ref readonly var parameter = ref parameters[entry];
            Sqlite.Check(ValueBinder.Bind(statement, i, parameter.DbType, parameter.Value, _textScratch), connection);
        }

        if (anonymous == 0)
        {
            return;
        }

        for (var i = 1; i <= count; i++)
        {
            if (!SqliteNative.BindParameterName(statement, i).IsEmpty)
            {
                continue;
            }

            var entry = _matcher.NextAnonymous(parameters);
            if (entry < 0)
            {
                throw new DatabaseException(raw.SQLITE_ERROR, MissingParameter);
            }

            ref readonly var parameter = ref parameters[entry];
            Sqlite.Check(ValueBinder.Bind(statement, i, parameter.DbType, parameter.Value, _textScratch), connection);
        }
    }

    private void Finish()
    {
        var statement = _statement;
        _statement = null;
        statement?.FinalizeOnce();
    }
}
