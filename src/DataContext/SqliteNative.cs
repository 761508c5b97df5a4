using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using SQLitePCL;

namespace Quillmark.Data;

/// <summary>
/// The one way the data context calls SQLite: straight through the functions of the native library that
/// SQLitePCLRaw ships (found by the same probing as SQLitePCLRaw's own provider, so both reach one copy), on
/// <see cref="ConnectionHandle"/> and <see cref="StatementHandle"/>.
/// </summary>
/// <remarks>
/// <para>
/// A call through SQLitePCLRaw goes through its provider's interface and takes and releases a safe handle of its own,
/// which costs more than a short insert's own binding. The handles here keep the same guarantees by another route:
/// an address is handed out only to the thread that holds the context's gate, and never after release, so a caller
/// that errs (two threads on one context, a cursor kept past its read) gets an exception, never a freed handle. Every
/// connection is opened with SQLite's own mutex as well, and every call keeps the runtime's transition out of managed
/// code, so the garbage collector never waits for, or runs beside, a thread inside SQLite without knowing it.
/// </para>
/// <para>
/// Each function pointer's type is spelt once, where it is called.
/// </para>
/// </remarks>
internal static unsafe class SqliteNative
{
    private const string Library = "e_sqlite3";

    // SQLITE_TRANSIENT: SQLite copies the bytes before the bind returns.
    private static readonly nint _transient = -1;
    private static readonly byte[] _emptyText = [0];

    // Why the library could not be used; null when every function was found.
    private static readonly string? _unavailable;

    private static readonly nint _openV2;
    private static readonly nint _closeV2;
    private static readonly nint _errmsg;
    private static readonly nint _errstr;
    private static readonly nint _busyTimeout;
    private static readonly nint _changes;
    private static readonly nint _getAutocommit;
    private static readonly nint _nextStmt;
    private static readonly nint _dbMutex;
    private static readonly nint _complete;
    private static readonly nint _malloc64;
    private static readonly nint _free;
    private static readonly nint _prepareV2;
    private static readonly nint _finalize;
    private static readonly nint _step;
    private static readonly nint _reset;
    private static readonly nint _bindParameterCount;
    private static readonly nint _bindParameterName;
    private static readonly nint _bindInt;
    private static readonly nint _bindInt64;
    private static readonly nint _bindDouble;
    private static readonly nint _bindNull;
    private static readonly nint _bindText;
    private static readonly nint _bindBlob;
    private static readonly nint _bindZeroBlob;
    private static readonly nint _columnCount;
    private static readonly nint _columnType;
    private static readonly nint _columnInt64;
    private static readonly nint _columnDouble;
    private static readonly nint _columnText;
    private static readonly nint _columnBlob;
    private static readonly nint _columnBytes;
    private static readonly nint _columnName;
    private static readonly nint _columnDecltype;

#pragma warning disable CA1810 // The addresses are looked up together, once, from the one library.
    static SqliteNative()
#pragma warning restore CA1810
    {
        if (!NativeLibrary.TryLoad(Library, typeof(SQLite3Provider_e_sqlite3).Assembly, null, out var library))
        {
            _unavailable = "The SQLite library \"" + Library + "\" could not be loaded.";
            return;
        }

        var missing = new List<string>();
        nint Export(string name)
        {
            if (!NativeLibrary.TryGetExport(library, name, out var address))
            {
                missing.Add(name);
            }

            return address;
        }

        _openV2 = Export("sqlite3_open_v2");
        _closeV2 = Export("sqlite3_close_v2");
        _errmsg = Export("sqlite3_errmsg");
        _errstr = Export("sqlite3_errstr");
        _busyTimeout = Export("sqlite3_busy_timeout");
        _changes = Export("sqlite3_changes");
        _getAutocommit = Export("sqlite3_get_autocommit");
        _nextStmt = Export("sqlite3_next_stmt");
        _dbMutex = Export("sqlite3_db_mutex");
        _complete = Export("sqlite3_complete");
        _malloc64 = Export("sqlite3_malloc64");
        _free = Export("sqlite3_free");
        _prepareV2 = Export("sqlite3_prepare_v2");
        _finalize = Export("sqlite3_finalize");
        _step = Export("sqlite3_step");
        _reset = Export("sqlite3_reset");
        _bindParameterCount = Export("sqlite3_bind_parameter_count");
        _bindParameterName = Export("sqlite3_bind_parameter_name");
        _bindInt = Export("sqlite3_bind_int");
        _bindInt64 = Export("sqlite3_bind_int64");
        _bindDouble = Export("sqlite3_bind_double");
        _bindNull = Export("sqlite3_bind_null");
        _bindText = Export("sqlite3_bind_text");
        _bindBlob = Export("sqlite3_bind_blob");
        _bindZeroBlob = Export("sqlite3_bind_zeroblob");
        _columnCount = Export("sqlite3_column_count");
        _columnType = Export("sqlite3_column_type");
        _columnInt64 = Export("sqlite3_column_int64");
        _columnDouble = Export("sqlite3_column_double");
        _columnText = Export("sqlite3_column_text");
        _columnBlob = Export("sqlite3_column_blob");
        _columnBytes = Export("sqlite3_column_bytes");
        _columnName = Export("sqlite3_column_name");
        _columnDecltype = Export("sqlite3_column_decltype");

        // A library built without its mutexes would make the serialized mode asked for at every opening a no-op.
        var threadsafe = Export("sqlite3_threadsafe");
        if (missing.Count > 0)
        {
            _unavailable = "The SQLite library \"" + Library + "\" lacks " + string.Join(", ", missing) + ".";
        }
        else if (((delegate* unmanaged[Cdecl]<int>)threadsafe)() == 0)
        {
            _unavailable = "The SQLite library \"" + Library + "\" was built without its mutexes (SQLITE_THREADSAFE=0).";
        }
    }

    /// <summary>
    /// Opens a connection in SQLite's serialized mode (its own mutex on); on failure the handle, when SQLite made one,
    /// still holds the error message and must be disposed.
    /// </summary>
    /// <exception cref="DllNotFoundException">The library, or one of its functions, cannot be found.</exception>
    public static int Open(string path, int flags, ThreadGate gate, out ConnectionHandle? connection)
    {
        if (_unavailable is not null)
        {
            throw new DllNotFoundException(_unavailable);
        }

        var utf8 = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, utf8);
        nint database = 0;
        int rc;
        fixed (byte* name = utf8)
        {
            rc = ((delegate* unmanaged[Cdecl]<byte*, nint*, int, byte*, int>)_openV2)(name, &database, flags | raw.SQLITE_OPEN_FULLMUTEX, null);
        }

        connection = database == 0 ? null : new ConnectionHandle(database, gate);
        return rc;
    }

    /// <summary>Closes a connection; only <see cref="ConnectionHandle"/> calls it, once.</summary>
    public static int Close(nint database) => ((delegate* unmanaged[Cdecl]<nint, int>)_closeV2)(database);

    public static int BusyTimeout(ConnectionHandle connection, int milliseconds)
    {
        var rc = ((delegate* unmanaged[Cdecl]<nint, int, int>)_busyTimeout)(connection.Address, milliseconds);
        GC.KeepAlive(connection);
        return rc;
    }

    public static int Changes(ConnectionHandle connection)
    {
        var changes = ((delegate* unmanaged[Cdecl]<nint, int>)_changes)(connection.Address);
        GC.KeepAlive(connection);
        return changes;
    }

    /// <summary>Whether the connection is outside any transaction (SQLite ends one by itself after some failures).</summary>
    public static bool IsAutocommit(ConnectionHandle connection)
    {
        var autocommit = ((delegate* unmanaged[Cdecl]<nint, int>)_getAutocommit)(connection.Address);
        GC.KeepAlive(connection);
        return autocommit != 0;
    }

    /// <summary>Whether any statement of the connection is still prepared (not yet finalized).</summary>
    public static bool HasPreparedStatement(ConnectionHandle connection)
    {
        var first = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)_nextStmt)(connection.Address, 0);
        GC.KeepAlive(connection);
        return first != 0;
    }

    /// <summary>Whether SQLite guards the connection with its own mutex (serialized mode).</summary>
    public static bool HasMutex(ConnectionHandle connection)
    {
        var mutex = ((delegate* unmanaged[Cdecl]<nint, nint>)_dbMutex)(connection.Address);
        GC.KeepAlive(connection);
        return mutex != 0;
    }

    /// <summary>SQLite's message for the connection's last failure.</summary>
    public static string ErrorMessage(ConnectionHandle connection)
    {
        var message = Utf8String(((delegate* unmanaged[Cdecl]<nint, byte*>)_errmsg)(connection.Address));
        GC.KeepAlive(connection);
        return message;
    }

    /// <summary>SQLite's text for a result code, for a failure without a connection.</summary>
    public static string ErrorString(int resultCode) =>
        _unavailable is not null ? _unavailable : Utf8String(((delegate* unmanaged[Cdecl]<int, byte*>)_errstr)(resultCode));

    /// <summary>
    /// Whether a zero-terminated text ends with the ";" that closes a whole statement (the body of a trigger
    /// included), by SQLite's own reading of statement boundaries.
    /// </summary>
    public static bool IsComplete(ReadOnlySpan<byte> zeroTerminated)
    {
        fixed (byte* text = zeroTerminated)
        {
            return ((delegate* unmanaged[Cdecl]<byte*, int>)_complete)(text) != 0;
        }
    }

    /// <summary>
    /// Prepares the first statement of <paramref name="sql"/> (which should end in its zero byte, counted, so that
    /// SQLite need not copy it); <paramref name="consumed"/> is how far SQLite read, also when it failed.
    /// </summary>
    public static int Prepare(ConnectionHandle connection, ReadOnlySpan<byte> sql, out StatementHandle? statement, out int consumed)
    {
        var database = connection.Address;
        nint handle = 0;
        int rc;
        fixed (byte* text = sql)
        {
            // SQLite leaves the tail alone when it refuses the call outright: it then took nothing.
            var tail = text;
            rc = ((delegate* unmanaged[Cdecl]<nint, byte*, int, nint*, byte**, int>)_prepareV2)(database, text, sql.Length, &handle, &tail);
            consumed = tail is null ? 0 : (int)(tail - text);
        }

        GC.KeepAlive(connection);
        statement = handle == 0 ? null : new StatementHandle(handle, connection.Gate);
        return rc;
    }

    /// <summary>Finalizes a statement; only <see cref="StatementHandle"/> calls it, once.</summary>
    public static void Finalize(nint statement) => ((delegate* unmanaged[Cdecl]<nint, int>)_finalize)(statement);

    public static int Step(StatementHandle statement) =>
        ((delegate* unmanaged[Cdecl]<nint, int>)_step)(statement.Address);

    public static int Reset(StatementHandle statement) =>
        ((delegate* unmanaged[Cdecl]<nint, int>)_reset)(statement.Address);

    public static int BindParameterCount(StatementHandle statement) =>
        ((delegate* unmanaged[Cdecl]<nint, int>)_bindParameterCount)(statement.Address);

    /// <summary>
    /// The parameter's name, prefix included, in SQLite's memory (valid while the statement is); empty for a "?"
    /// placeholder.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> BindParameterName(StatementHandle statement, int index)
    {
        var text = ((delegate* unmanaged[Cdecl]<nint, int, byte*>)_bindParameterName)(statement.Address, index);
        if (text is null)
        {
            return default;
        }

        // Names are short: a plain scan for the zero beats the vectorized one's set-up.
        var length = 0;
        while (text[length] != 0)
        {
            length++;
        }

        return new ReadOnlySpan<byte>(text, length);
    }

    public static int BindInt(StatementHandle statement, int index, int value) =>
        ((delegate* unmanaged[Cdecl]<nint, int, int, int>)_bindInt)(statement.Address, index, value);

    public static int BindInt64(StatementHandle statement, int index, long value) =>
        ((delegate* unmanaged[Cdecl]<nint, int, long, int>)_bindInt64)(statement.Address, index, value);

    public static int BindDouble(StatementHandle statement, int index, double value) =>
        ((delegate* unmanaged[Cdecl]<nint, int, double, int>)_bindDouble)(statement.Address, index, value);

    public static int BindNull(StatementHandle statement, int index) =>
        ((delegate* unmanaged[Cdecl]<nint, int, int>)_bindNull)(statement.Address, index);

    /// <summary>Binds a copy of UTF-8 text; an empty span binds the empty text, not NULL.</summary>
    public static int BindText(StatementHandle statement, int index, ReadOnlySpan<byte> text)
    {
        var handle = statement.Address;

        // A null pointer would bind NULL: the empty text points at a zero byte of its own.
        fixed (byte* bytes = text.IsEmpty ? _emptyText : text)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, byte*, int, nint, int>)_bindText)(handle, index, bytes, text.Length, _transient);
        }
    }

    /// <summary>
    /// Binds a text too large for a kept buffer: it is encoded once, into memory of exactly its UTF-8 size that SQLite
    /// takes over and frees when the binding ends (also when the bind fails), so it is neither copied nor kept.
    /// </summary>
    /// <param name="statement">The prepared statement.</param>
    /// <param name="index">The parameter's position.</param>
    /// <param name="text">The text.</param>
    /// <param name="byteCount">The text's UTF-8 size, above 0.</param>
    public static int BindTextHandedOver(StatementHandle statement, int index, string text, int byteCount)
    {
        var handle = statement.Address;
        var memory = ((delegate* unmanaged[Cdecl]<ulong, byte*>)_malloc64)((ulong)byteCount);
        if (memory is null)
        {
            return raw.SQLITE_NOMEM;
        }

        Encoding.UTF8.GetBytes(text, new Span<byte>(memory, byteCount));
        return ((delegate* unmanaged[Cdecl]<nint, int, byte*, int, nint, int>)_bindText)(handle, index, memory, byteCount, _free);
    }

    /// <summary>Binds a copy of the bytes; an empty array binds a zero-length blob, not NULL.</summary>
    public static int BindBlob(StatementHandle statement, int index, byte[] bytes)
    {
        var handle = statement.Address;
        if (bytes.Length == 0)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, int, int>)_bindZeroBlob)(handle, index, 0);
        }

        fixed (byte* data = bytes)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, byte*, int, nint, int>)_bindBlob)(handle, index, data, bytes.Length, _transient);
        }
    }

    public static int ColumnCount(StatementHandle statement) =>
        ((delegate* unmanaged[Cdecl]<nint, int>)_columnCount)(statement.Address);

    public static int ColumnType(StatementHandle statement, int column) =>
        ((delegate* unmanaged[Cdecl]<nint, int, int>)_columnType)(statement.Address, column);

    public static long ColumnInt64(StatementHandle statement, int column) =>
        ((delegate* unmanaged[Cdecl]<nint, int, long>)_columnInt64)(statement.Address, column);

    public static double ColumnDouble(StatementHandle statement, int column) =>
        ((delegate* unmanaged[Cdecl]<nint, int, double>)_columnDouble)(statement.Address, column);

    /// <summary>
    /// The column's UTF-8 text, in SQLite's memory (valid until the next step or a type change);
    /// <paramref name="nullPointer"/> is true when SQLite answered with no text at all (NULL, or out of memory).
    /// </summary>
    public static ReadOnlySpan<byte> ColumnText(StatementHandle statement, int column, out bool nullPointer)
    {
        var handle = statement.Address;
        var text = ((delegate* unmanaged[Cdecl]<nint, int, byte*>)_columnText)(handle, column);
        nullPointer = text is null;
        return text is null ? default : new ReadOnlySpan<byte>(text, ColumnBytes(handle, column));
    }

    /// <summary>The column's bytes, in SQLite's memory (valid until the next step or a type change).</summary>
    public static ReadOnlySpan<byte> ColumnBlob(StatementHandle statement, int column)
    {
        var handle = statement.Address;
        var data = ((delegate* unmanaged[Cdecl]<nint, int, byte*>)_columnBlob)(handle, column);
        return data is null ? default : new ReadOnlySpan<byte>(data, ColumnBytes(handle, column));
    }

    /// <summary>The column's result name.</summary>
    public static string ColumnName(StatementHandle statement, int column) =>
        Utf8String(((delegate* unmanaged[Cdecl]<nint, int, byte*>)_columnName)(statement.Address, column));

    /// <summary>The column's declared type, in SQLite's memory; empty when it has none.</summary>
    public static ReadOnlySpan<byte> ColumnDecltype(StatementHandle statement, int column) =>
        MemoryMarshal.CreateReadOnlySpanFromNullTerminated(((delegate* unmanaged[Cdecl]<nint, int, byte*>)_columnDecltype)(statement.Address, column));

    // Called only with an address just taken from a statement's handle, by the thread that holds its gate.
    private static int ColumnBytes(nint statement, int column) =>
        ((delegate* unmanaged[Cdecl]<nint, int, int>)_columnBytes)(statement, column);

    private static string Utf8String(byte* text) =>
        text is null ? string.Empty : Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(text));
}
