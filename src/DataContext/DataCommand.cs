using System.Collections.ObjectModel;
using System.Runtime.InteropServices;
using System.Text;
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

    private readonly List<DataParameter> _parameters = [];
    private readonly ReadOnlyCollection<DataParameter> _parameterView;
    private readonly RowCursor _cursor = new();
    private readonly BusyRetryPolicy _busy;

    // The UTF-8 text being run and how far preparing has got through it.
    private byte[] _sql = new byte[256];
    private int _sqlLength;
    private int _sqlOffset;

    // Scratch space for texts being bound, reused by every statement.
    private byte[] _textBuffer = new byte[256];

    // Which parameter entries a named statement parameter took, so that "?" placeholders skip them.
    private bool[] _matched = new bool[16];
    private int _anonymousCount;

    private Statement _statement;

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
        var database = Start();
        var rows = 0;
        while (PrepareNext(database, out var statement))
        {
            try
            {
                Sqlite.Check(_busy.Step(statement, _statementStart), database);
                if (SqliteNative.ColumnCount(statement) == 0)
                {
                    rows += SqliteNative.Changes(database);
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
        var database = Start();
        while (PrepareNext(database, out var statement))
        {
            FieldValue? result = null;
            bool hasColumns;
            try
            {
                var rc = _busy.Step(statement, _statementStart);
                Sqlite.Check(rc, database);
                hasColumns = SqliteNative.ColumnCount(statement) > 0;
                if (hasColumns && rc == raw.SQLITE_ROW)
                {
                    result = ColumnReader.Read(statement, 0, DeclaredType.KindOf(statement, 0));
                }
            }
            finally
            {
                Finish();
            }

            if (hasColumns)
            {
                RunRest(database);
                return result;
            }
        }

        return null;
    }

    /// <summary>Adds <paramref name="readItem"/>'s result for every row of the first statement with result columns.</summary>
    internal void ExecuteReader<TCollection, TValue>(TCollection collection, Func<DataRecord, TValue> readItem)
        where TCollection : ICollection<TValue>
    {
        var database = Start();
        var record = new DataRecord();
        while (PrepareNext(database, out var statement))
        {
            if (SqliteNative.ColumnCount(statement) == 0)
            {
                try
                {
                    Sqlite.Check(_busy.Step(statement, _statementStart), database);
                }
                finally
                {
                    Finish();
                }

                continue;
            }

            try
            {
                _cursor.Open(statement, database, _busy, _statementStart);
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
            RunRest(database);
            return;
        }
    }

    private sqlite3 Start()
    {
        IgnoredFailure = null;
        var text = CommandText;
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new ArgumentException("Empty SQL statement");
        }

        var needed = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_sql.Length < needed)
        {
            _sql = new byte[Math.Max(needed, _sql.Length * 2)];
        }

        _sqlLength = Encoding.UTF8.GetBytes(text, _sql);

        // SQLite copies a text that does not end in a zero byte before parsing it; ending it so saves that copy.
        _sql[_sqlLength] = 0;
        _sqlOffset = 0;
        _anonymousCount = 0;
        if (_matched.Length < _parameters.Count)
        {
            _matched = new bool[Math.Max(_parameters.Count, _matched.Length * 2)];
        }

        _matched.AsSpan(0, _parameters.Count).Clear();
        return Connection!.Database;
    }

    /// <summary>
    /// Runs the statements after the one that was read, once each, ignoring their failures; but once a failure has
    /// ended the transaction they ran in, the rest would run on their own in autocommit, so they are left out.
    /// </summary>
    private void RunRest(sqlite3 database)
    {
        while (_sqlOffset < _sqlLength)
        {
            if (IgnoredFailure is not null && Transaction is not null && raw.sqlite3_get_autocommit(database) != 0)
            {
                return;
            }

            var offset = _sqlOffset;
            try
            {
                if (!PrepareNext(database, out var statement))
                {
                    return;
                }

                var rc = _busy.Step(statement, _statementStart);
                if (rc is not (raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE))
                {
                    IgnoredFailure ??= Sqlite.Error(rc, database);
                }
            }
            catch (Exception e) when (e is DatabaseException or InvalidCastException or FormatException or OverflowException)
            {
                IgnoredFailure ??= e;

                // A statement that could not even be prepared leaves no way to find where the next one starts.
                if (_sqlOffset == offset)
                {
                    return;
                }
            }
            finally
            {
                Finish();
            }
        }
    }

    /// <summary>
    /// Prepares the next SQL statement of the text and binds its parameters; false when the text holds no
    /// further statement.
    /// </summary>
    private bool PrepareNext(sqlite3 database, out Statement statement)
    {
        while (_sqlOffset < _sqlLength)
        {
            // The span includes the terminating zero, so that SQLite need not copy the text to end it.
            _statementStart = _busy.Start();
            var rc = _busy.Prepare(database, _sql.AsSpan(_sqlOffset, _sqlLength + 1 - _sqlOffset), _statementStart, out statement, out var consumed);
            if (rc != raw.SQLITE_OK)
            {
                SqliteNative.Finalize(statement);
                throw Sqlite.Error(rc, database);
            }

            var advanced = consumed > 0;
            _sqlOffset = Math.Min(_sqlOffset + consumed, _sqlLength);

            // White space, a comment or a lone ";" prepares to no statement at all.
            if (statement.IsNone)
            {
                if (!advanced)
                {
                    _sqlOffset = _sqlLength;
                }

                continue;
            }

            _statement = statement;
            try
            {
                Bind(database, statement);
            }
            catch
            {
                Finish();
                throw;
            }

            return true;
        }

        statement = default;
        return false;
    }

    private void Bind(sqlite3 database, in Statement statement)
    {
        var count = SqliteNative.BindParameterCount(statement);
        if (count == 0)
        {
            return;
        }

        // The entries are read in place: copying one out of the list costs more than matching its name.
        var parameters = CollectionsMarshal.AsSpan(_parameters);
        var matched = _matched;
        var anonymous = 0;

        // Named parameters first, so that a "?" knows which entries they took.
        for (var i = 1; i <= count; i++)
        {
            var utf8 = ParameterName(statement, i);
            if (utf8.IsEmpty)
            {
                anonymous++;
                continue;
            }

            var entry = FindNamed(parameters, utf8);
            if (entry < 0)
            {
                throw new DatabaseException(raw.SQLITE_ERROR, MissingParameter);
            }

            matched[entry] = true;
            ref readonly var parameter = ref parameters[entry];
            Sqlite.Check(ValueBinder.Bind(statement, i, parameter.DbType, parameter.Value, ref _textBuffer), database);
        }

        if (anonymous == 0)
        {
            return;
        }

        for (var i = 1; i <= count; i++)
        {
            if (!ParameterName(statement, i).IsEmpty)
            {
                continue;
            }

            // The n-th "?" of the whole text takes the n-th entry, unless a named parameter took it.
            var entry = _anonymousCount++;
            if (entry >= parameters.Length || matched[entry])
            {
                throw new DatabaseException(raw.SQLITE_ERROR, MissingParameter);
            }

            ref readonly var parameter = ref parameters[entry];
            Sqlite.Check(ValueBinder.Bind(statement, i, parameter.DbType, parameter.Value, ref _textBuffer), database);
        }
    }

    /// <summary>The first entry that names the statement parameter <paramref name="statementName"/> (UTF-8, prefix included).</summary>
    private static int FindNamed(ReadOnlySpan<DataParameter> parameters, ReadOnlySpan<byte> statementName)
    {
        // Whether the name is all ASCII, learnt only when a length alone cannot decide: 0 not yet known, 1 yes, -1 no.
        var ascii = 0;
        for (var i = 0; i < parameters.Length; i++)
        {
            var name = parameters[i].Name;
            var candidate = name.Length > 0 && name[0] is ':' or '$' or '@' or ';' ? statementName : statementName[1..];

            // A text's UTF-8 form is never shorter than its UTF-16 one, and longer only for characters beyond ASCII:
            // most entries are told apart by their length alone.
            if (candidate.Length < name.Length)
            {
                continue;
            }

            if (candidate.Length > name.Length)
            {
                if (ascii == 0)
                {
                    ascii = System.Text.Ascii.IsValid(statementName) ? 1 : -1;
                }

                if (ascii > 0)
                {
                    continue;
                }
            }

            var match = AsciiEqualsIgnoreCase(candidate, name);
            if (match > 0 || (match < 0 && MemoryExtensions.Equals(Encoding.UTF8.GetString(candidate), name, StringComparison.OrdinalIgnoreCase)))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Compares a UTF-8 name with a text of the same length, ignoring the letter case of ASCII letters, without
    /// decoding the name: 1 when equal, 0 when not, -1 when either holds a character beyond ASCII and the full
    /// comparison must decide.
    /// </summary>
    private static int AsciiEqualsIgnoreCase(ReadOnlySpan<byte> utf8, string text)
    {
        if (utf8.Length != text.Length)
        {
            return -1;
        }

        for (var i = 0; i < utf8.Length; i++)
        {
            uint b = utf8[i];
            uint c = text[i];
            if ((b | c) >= 0x80)
            {
                return -1;
            }

            if (b != c && ((b | 0x20) != (c | 0x20) || (b | 0x20) - 'a' > 'z' - 'a'))
            {
                return 0;
            }
        }

        return 1;
    }

    private static ReadOnlySpan<byte> ParameterName(in Statement statement, int index) =>
        SqliteNative.BindParameterName(statement, index);

    private void Finish()
    {
        var statement = _statement;
        _statement = default;
        SqliteNative.Finalize(statement);
    }
}
