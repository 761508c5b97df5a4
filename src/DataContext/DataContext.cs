using System.Text;
using SQLitePCL;

namespace Quillmark.Data;

/// <summary>
/// A short-lived unit of work over one SQLite database: typed named parameters, non-query, scalar and
/// row-mapping statements, and at most one open transaction.
/// </summary>
/// <remarks>
/// <para>
/// Create one per unit of work from a connection string such as "Data Source=/path/game.db;Version=3;", build
/// each statement with <see cref="Sql(string)"/> and <see cref="Set{T}(string, T)"/> and run it with exactly one
/// of <see cref="Execute()"/>, <see cref="Read()"/>, <see cref="Read{T}()"/> or <c>ReadAll</c>; after every
/// run, successful or not, the text and the parameters are cleared. A transaction that is not committed is
/// rolled back when the context is closed or disposed.
/// </para>
/// <para>
/// A context is used by one thread at a time (it may move from thread to thread between calls). A call made while
/// another thread is inside the context does not wait: it fails at once with an <see cref="InvalidOperationException"/>,
/// so a caller's threading mistake never reaches SQLite's handles. Separate contexts hold separate connections;
/// a statement that finds the database busy or locked pauses on the calling thread and tries again, for up
/// to 30 seconds, before it fails with a <see cref="DatabaseException"/>.
/// </para>
/// </remarks>
public sealed class DataContext : IDisposable
{
    private readonly string _connectionString;
    private readonly BusyRetryPolicy _busy;
    private readonly ThreadGate _gate = new();

    /// <summary>Creates a context; nothing is opened until the first statement or transaction needs it.</summary>
    /// <param name="connectionString">The connection string naming the database file.</param>
    /// <exception cref="ArgumentNullException"><paramref name="connectionString"/> is null.</exception>
    public DataContext(string connectionString)
        : this(connectionString, BusyRetryPolicy.Default)
    {
    }

    internal DataContext(string connectionString, BusyRetryPolicy busy)
    {
        ArgumentNullException.ThrowIfNull(connectionString);
        _connectionString = connectionString;
        _busy = busy;
        try
        {
            Command = new DataCommand(busy);
        }
        catch
        {
            DisposeImpl();
            throw;
        }
    }

    /// <summary>The database connection: none until first needed, and none again after <see cref="Close"/>.</summary>
    public DataConnection? Connection { get; private set; }

    /// <summary>The open transaction, if any.</summary>
    public DataTransaction? Transaction { get; private set; }

    /// <summary>The statement object, which serves every statement of the context's life; none after <see cref="Close"/>.</summary>
    public DataCommand? Command { get; private set; }

    /// <summary>Sets the SQL text of the next statement; it may hold several statements separated by ";".</summary>
    /// <param name="sql">The SQL text.</param>
    /// <returns>This context.</returns>
    /// <exception cref="InvalidOperationException">A row reader of this context is running; or another thread is inside the context.</exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public DataContext Sql(string? sql)
    {
        // A text set while another thread's statement runs would be wiped when that statement ends, or run in its place.
        using var held = _gate.Hold();
        Idle().CommandText = sql;
        return this;
    }

    /// <summary>Sets the SQL text of the next statement to the builder's current text.</summary>
    /// <param name="sql">The builder holding the SQL text.</param>
    /// <returns>This context.</returns>
    /// <exception cref="InvalidOperationException">A row reader of this context is running; or another thread is inside the context.</exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public DataContext Sql(StringBuilder sql)
    {
        ArgumentNullException.ThrowIfNull(sql);
        return Sql(sql.ToString());
    }

    /// <summary>
    /// Adds the parameter <paramref name="name"/>, typed by <see cref="DataType.ToDbType{T}"/>. An entry whose
    /// name equals <paramref name="name"/> ignoring letter case is replaced in its place.
    /// </summary>
    /// <typeparam name="T">A type of the type table.</typeparam>
    /// <param name="name">
    /// The name, with or without its prefix: "@rev" matches @rev and @REV; "rev" matches @rev, :rev and $rev.
    /// </param>
    /// <param name="value">The value; an empty optional or a null text or byte array binds NULL.</param>
    /// <returns>This context.</returns>
    /// <exception cref="InvalidOperationException">
    /// "Type {0} not supported": T has no entry in the type table; or a row reader of this context is running; or another
    /// thread is inside the context.
    /// </exception>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public DataContext Set<T>(string name, T value)
    {
        var dbType = DataType.ToDbType<T>();
        SetParam(name, dbType, FieldValue.From(value));
        return this;
    }

    /// <summary>Adds the parameter <paramref name="name"/> with an explicit type; a null value binds NULL.</summary>
    /// <param name="name">The name, as for <see cref="Set{T}(string, T)"/>.</param>
    /// <param name="dbType">The type that decides how the value is bound; a value of another kind is converted then.</param>
    /// <param name="value">The value, as <see cref="FieldValue.FromObject(object)"/> takes it.</param>
    /// <returns>This context.</returns>
    /// <exception cref="InvalidCastException">No value kind can carry the object.</exception>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="dbType"/> is not a member of <see cref="DbType"/>.</exception>
    /// <exception cref="InvalidOperationException">A row reader of this context is running; or another thread is inside the context.</exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public DataContext Set(string name, DbType dbType, object? value)
    {
        if (!Enum.IsDefined(dbType))
        {
            throw new ArgumentOutOfRangeException(nameof(dbType), dbType, "Unknown parameter type.");
        }

        SetParam(name, dbType, FieldValue.FromObject(value));
        return this;
    }

    /// <summary>Runs the statement text as a non-query: every statement of it is stepped once, in order.</summary>
    /// <returns>This context.</returns>
    /// <exception cref="ArgumentException">"Empty SQL statement": there is no text; or the text holds a NUL character.</exception>
    /// <exception cref="DatabaseException">SQLite failed, or "Insufficient parameters supplied to the command".</exception>
    /// <exception cref="InvalidOperationException">A row reader of this context is running; or another thread is inside the context.</exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public DataContext Execute() => Execute(out _);

    /// <summary>Runs the statement text as a non-query and counts the rows it changed.</summary>
    /// <param name="rowsUpdated">
    /// The sum of SQLite's change count after each statement without result columns; 0 when there is none.
    /// </param>
    /// <returns>This context.</returns>
    /// <exception cref="ArgumentException">"Empty SQL statement": there is no text; or the text holds a NUL character.</exception>
    /// <exception cref="DatabaseException">SQLite failed, or "Insufficient parameters supplied to the command".</exception>
    /// <exception cref="InvalidOperationException">A row reader of this context is running; or another thread is inside the context.</exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public DataContext Execute(out int rowsUpdated)
    {
        using var held = _gate.Hold();
        var command = PreExecute();
        try
        {
            EnsureTransactionUsable();
            rowsUpdated = command.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            NoteTransactionEnd(e);
            throw;
        }
        finally
        {
            PostExecute();
        }

        return this;
    }

    /// <summary>Runs the statement text and returns the first column of the first row.</summary>
    /// <returns>
    /// The value (<see cref="FieldValue.Null"/> for NULL); null when the statement produced no row or the text
    /// has no statement with result columns.
    /// </returns>
    /// <exception cref="ArgumentException">"Empty SQL statement": there is no text; or the text holds a NUL character.</exception>
    /// <exception cref="DatabaseException">SQLite failed, or "Insufficient parameters supplied to the command".</exception>
    /// <exception cref="OverflowException">The value lies outside its column kind's range.</exception>
    /// <exception cref="FormatException">A date-time or identifier column holds an unreadable text.</exception>
    /// <exception cref="InvalidOperationException">A row reader of this context is running; or another thread is inside the context.</exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public FieldValue? Read()
    {
        using var held = _gate.Hold();
        var command = PreExecute();
        try
        {
            EnsureTransactionUsable();
            var value = command.ExecuteScalar();
            if (command.IgnoredFailure is { } ignored)
            {
                NoteTransactionEnd(ignored);
            }

            return value;
        }
        catch (Exception e)
        {
            NoteTransactionEnd(e);
            throw;
        }
        finally
        {
            PostExecute();
        }
    }

    /// <summary>Runs the statement text and returns the first column of the first row, taken as T without conversion.</summary>
    /// <typeparam name="T">
    /// The value's exact kind: a number, <see cref="bool"/>, <see cref="DateTime"/>, <see cref="Guid"/>, a text or a
    /// byte array, or an optional of a value kind.
    /// </typeparam>
    /// <returns>The value; for a text, a byte array or an optional, none when the statement produced no row.</returns>
    /// <exception cref="InvalidCastException">The value is NULL or of another kind than T.</exception>
    /// <exception cref="InvalidOperationException">
    /// T is a value kind and the statement produced no row; or a row reader of this context is running; or another thread
    /// is inside the context.
    /// </exception>
    /// <exception cref="ArgumentException">"Empty SQL statement": there is no text; or the text holds a NUL character.</exception>
    /// <exception cref="DatabaseException">SQLite failed.</exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public T? Read<T>()
    {
        if (Read() is not { } value)
        {
            // A text, a byte array or an optional can say "no value"; a plain number cannot.
            return default(T) is null
                ? default
                : throw new InvalidOperationException("The statement produced no row, so there is no value to read.");
        }

        if (value.IsNull && typeof(T) != typeof(FieldValue) && typeof(T) != typeof(FieldValue?))
        {
            throw new InvalidCastException("The value is NULL.");
        }

        return value.TryGetExact<T>(out var result)
            ? result
            : throw new InvalidCastException($"A {value.Kind} value cannot be read as {TypeNames.Of(typeof(T))}.");
    }

    /// <summary>Runs the statement text and returns <paramref name="readItem"/>'s result for every row.</summary>
    /// <typeparam name="T">The type of the items.</typeparam>
    /// <param name="readItem">
    /// The row reader. The record it receives serves every row; it must copy what it keeps, and must not run
    /// statements on this context.
    /// </param>
    /// <returns>A new list of the items, in row order.</returns>
    /// <exception cref="ArgumentException">
    /// "Empty SQL statement"; the text holds a NUL character; or two result columns have the same name, ignoring letter case.
    /// </exception>
    /// <exception cref="DatabaseException">SQLite failed, or "Insufficient parameters supplied to the command".</exception>
    /// <exception cref="InvalidOperationException">A row reader of this context is already running; or another thread is inside the context.</exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public List<T> ReadAll<T>(Func<DataRecord, T> readItem)
    {
        var list = new List<T>();
        ReadAll(list, readItem);
        return list;
    }

    /// <summary>Runs the statement text and adds <paramref name="readItem"/>'s result for every row to <paramref name="collection"/>.</summary>
    /// <typeparam name="TCollection">The collection's type.</typeparam>
    /// <typeparam name="TValue">The type of the items.</typeparam>
    /// <param name="collection">The collection to add to; items added before a failure stay there.</param>
    /// <param name="readItem">The row reader, as for <see cref="ReadAll{T}(Func{DataRecord, T})"/>.</param>
    /// <returns>This context.</returns>
    /// <exception cref="ArgumentException">
    /// "Empty SQL statement"; the text holds a NUL character; or two result columns have the same name, ignoring letter case.
    /// </exception>
    /// <exception cref="DatabaseException">SQLite failed, or "Insufficient parameters supplied to the command".</exception>
    /// <exception cref="InvalidOperationException">A row reader of this context is already running; or another thread is inside the context.</exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public DataContext ReadAll<TCollection, TValue>(TCollection collection, Func<DataRecord, TValue> readItem)
        where TCollection : ICollection<TValue>
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(readItem);
        using var held = _gate.Hold();
        var command = PreExecute();
        try
        {
            EnsureTransactionUsable();
            command.ExecuteReader(collection, readItem);
            if (command.IgnoredFailure is { } ignored)
            {
                NoteTransactionEnd(ignored);
            }
        }
        catch (Exception e)
        {
            NoteTransactionEnd(e);
            throw;
        }
        finally
        {
            PostExecute();
        }

        return this;
    }

    /// <summary>Opens the connection if needed and begins a transaction with "BEGIN IMMEDIATE", taking the write lock.</summary>
    /// <returns>This context.</returns>
    /// <exception cref="InvalidOperationException">
    /// "Transaction already exists": a transaction is open (it is left untouched); or a row reader is running; or another
    /// thread is inside the context.
    /// </exception>
    /// <exception cref="DatabaseException">Opening failed, or the database stayed busy past the limit.</exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public DataContext BeginTransaction()
    {
        using var held = _gate.Hold();
        Idle();
        if (Transaction is not null)
        {
            throw new InvalidOperationException("Transaction already exists");
        }

        var connection = OpenConnection();
        _busy.Run(connection.Handle, "BEGIN IMMEDIATE"u8);
        Transaction = new DataTransaction(connection);
        return this;
    }

    /// <summary>Commits the open transaction and forgets it.</summary>
    /// <returns>This context.</returns>
    /// <exception cref="InvalidOperationException">No transaction is open (nothing changes); or a row reader is running; or another thread is inside the context.</exception>
    /// <exception cref="DatabaseException">
    /// "COMMIT" failed: the transaction stays open and may be committed again, unless SQLite rolled it back (then
    /// <see cref="DataTransaction.IsRolledBack"/> is true). Result code 4: SQLite had already rolled the transaction
    /// back after an earlier failure, and nothing of it is kept.
    /// </exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public DataContext Commit()
    {
        using var held = _gate.Hold();
        Idle();
        var transaction = Transaction ?? throw new InvalidOperationException("There is no open transaction to commit.");
        EnsureTransactionUsable();
        try
        {
            _busy.Run(transaction.Connection.Handle, "COMMIT"u8);
        }
        catch (DatabaseException e)
        {
            // A busy database leaves the transaction open for another commit; a failed write ends it.
            NoteTransactionEnd(e);
            throw;
        }

        Transaction = null;
        return this;
    }

    /// <summary>Creates the connection on first need and opens it when it is closed.</summary>
    /// <exception cref="NotSupportedException">"Only SQLite Version 3 is supported at this time".</exception>
    /// <exception cref="ArgumentException">"Data Source cannot be empty.  Use :memory: to open an in-memory database"; or the Data Source holds a NUL character.</exception>
    /// <exception cref="DatabaseException">The file cannot be opened, or a pragma failed.</exception>
    /// <exception cref="ObjectDisposedException">The context is closed.</exception>
    public void EnsureConnectionOpened()
    {
        using var held = _gate.Hold();
        Idle();
        OpenConnection();
    }

    /// <summary>
    /// Releases the statement object, rolls back the open transaction and closes the connection. A second call
    /// does nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">A row reader of this context is running; or another thread is inside the context.</exception>
    public void Close()
    {
        using var held = _gate.Hold();
        if (Command is { IsReading: true })
        {
            throw new InvalidOperationException("The context cannot be closed while a row reader is running.");
        }

        DisposeImpl();
    }

    /// <summary>The same as <see cref="Close"/>.</summary>
    public void Dispose() => Close();

    private DataCommand Idle()
    {
        var command = Command ?? throw new ObjectDisposedException(nameof(DataContext));
        if (command.IsReading)
        {
            throw new InvalidOperationException("No other statement can run on this context while a row reader is running.");
        }

        return command;
    }

    private DataConnection OpenConnection()
    {
        var connection = Connection ??= new DataConnection(_connectionString, _gate);
        if (!connection.IsOpen)
        {
            connection.Open(_busy);
        }

        return connection;
    }

    private void SetParam(string name, DbType dbType, FieldValue value)
    {
        ArgumentNullException.ThrowIfNull(name);
        using var held = _gate.Hold();
        Idle().SetParameter(new DataParameter(name, dbType, value));
    }

    // Opening happens before the clearing scope: a failed opening keeps the text and parameters for a retry.
    private DataCommand PreExecute()
    {
        var command = Idle();
        command.Attach(OpenConnection(), Transaction);
        return command;
    }

    private void PostExecute() => Command?.Clear();

    /// <summary>
    /// Refuses a statement of a unit whose transaction SQLite has rolled back: run on its own, in autocommit, it
    /// would leave half the unit on disk.
    /// </summary>
    private void EnsureTransactionUsable()
    {
        if (Transaction is { RolledBackBy: { } cause })
        {
            throw new DatabaseException(
                raw.SQLITE_ABORT,
                "The transaction was rolled back by the database after an earlier failure (" + cause.Message
                + "); nothing of this unit of work is kept, and no further statement can run in it until the context is disposed",
                cause);
        }
    }

    /// <summary>
    /// After a failure inside a transaction, learns whether SQLite ended the transaction by itself, as it does after
    /// a full disk or an I/O error; from then on the unit's statements are refused.
    /// </summary>
    private void NoteTransactionEnd(Exception failure)
    {
        if (Transaction is { RolledBackBy: null } transaction
            && transaction.Connection.IsOpen
            && SqliteNative.IsAutocommit(transaction.Connection.Handle))
        {
            transaction.RolledBackBy = failure;
        }
    }

    private void DisposeImpl()
    {
        try
        {
            Command?.Release();
            Command = null;
        }
        finally
        {
            try
            {
                var transaction = Transaction;
                Transaction = null;
                if (transaction is not null)
                {
                    Rollback(transaction);
                }
            }
            finally
            {
                Connection?.Close();
                Connection = null;
            }
        }
    }

    private void Rollback(DataTransaction transaction)
    {
        // SQLite ends a transaction by itself after some errors; rolling back then would only fail.
        var connection = transaction.Connection;
        if (connection.IsOpen && !SqliteNative.IsAutocommit(connection.Handle))
        {
            _busy.Run(connection.Handle, "ROLLBACK"u8);
        }
    }
}
