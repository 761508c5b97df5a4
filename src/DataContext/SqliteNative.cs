using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SQLitePCL;

namespace Quillmark.Data;

/// <summary>
/// The SQLite functions that every statement or row calls, called straight through their addresses in the native
/// library that SQLitePCLRaw loaded.
/// </summary>
/// <remarks>
/// <para>
/// A call through SQLitePCLRaw takes and releases the statement's safe handle and goes through its provider's
/// interface: about 25 ns here, ten times the call itself, and each statement SQLitePCLRaw prepares costs a safe
/// handle object with a finalizer. For a short insert that is more than the data context's own work. So
/// statements are prepared, run and finalized here on their plain handles (<see cref="Statement"/>), each
/// finalized once, in a <c>finally</c> of the execution that prepared it. The getters that only read a field,
/// and the binds of numbers and NULL, which only store into a statement that was just prepared, also skip the
/// runtime's transition out of managed code: the connection is opened without SQLite's own mutex (see
/// <see cref="DataConnection"/>), so none of them takes a lock. Everything that may wait or allocate (preparing,
/// stepping, finalizing, binding texts and blobs) keeps it.
/// </para>
/// <para>
/// The addresses come from the same library that SQLitePCLRaw's provider loads, found by the same probing, and its
/// version is checked against the one SQLitePCLRaw reports; when either fails, or the runtime switch
/// <see cref="ThroughSqlitePclRawSwitch"/> is set, every call goes through SQLitePCLRaw and its safe handles
/// instead, with the same results.
/// </para>
/// </remarks>
internal static unsafe class SqliteNative
{
    private const string Library = "e_sqlite3";

    /// <summary>
    /// The runtime switch that sends every call through SQLitePCLRaw, as when the library's functions cannot be
    /// found; read once, when the first statement is prepared.
    /// </summary>
    internal const string ThroughSqlitePclRawSwitch = "Quillmark.Data.CallSqliteThroughSqlitePclRaw";

    // SQLITE_TRANSIENT: SQLite copies the bytes before the bind returns.
    private static readonly IntPtr _transient = -1;
    private static readonly byte[] _emptyText = [0];

    private static readonly bool _direct;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> _bindParameterCount;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*> _bindParameterName;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> _columnCount;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> _changes;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> _bindInt;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> _bindInt64;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double, int> _bindDouble;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> _bindNull;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int, IntPtr, int> _bindText;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int, IntPtr*, byte**, int> _prepare;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> _finalize;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int, IntPtr, int> _bindBlob;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> _bindZeroBlob;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*> _columnBlob;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*> _columnName;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*> _columnDecltype;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> _step;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> _reset;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> _columnType;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, long> _columnInt64;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, double> _columnDouble;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*> _columnText;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> _columnBytes;

#pragma warning disable CA1810 // The addresses are looked up together, once, and only if the library is the right one.
    static SqliteNative()
#pragma warning restore CA1810
    {
        Sqlite.EnsureInitialized();
        if ((AppContext.TryGetSwitch(ThroughSqlitePclRawSwitch, out var throughSqlitePclRaw) && throughSqlitePclRaw)
            || !NativeLibrary.TryLoad(Library, typeof(SQLite3Provider_e_sqlite3).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "sqlite3_libversion_number", out var version)
            || ((delegate* unmanaged[Cdecl]<int>)version)() != raw.sqlite3_libversion_number())
        {
            return;
        }

        // A library without one of the functions (built with some left out) is called through SQLitePCLRaw, not
        // left to fail at every statement.
        var missing = false;
        IntPtr Export(string name)
        {
            missing |= !NativeLibrary.TryGetExport(library, name, out var address);
            return address;
        }

        _bindParameterCount = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)Export("sqlite3_bind_parameter_count");
        _bindParameterName = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*>)Export("sqlite3_bind_parameter_name");
        _columnCount = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)Export("sqlite3_column_count");
        _changes = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)Export("sqlite3_changes");
        _bindInt = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)Export("sqlite3_bind_int");
        _bindInt64 = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)Export("sqlite3_bind_int64");
        _bindDouble = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double, int>)Export("sqlite3_bind_double");
        _bindNull = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Export("sqlite3_bind_null");
        _bindText = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int, IntPtr, int>)Export("sqlite3_bind_text");
        _prepare = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, IntPtr*, byte**, int>)Export("sqlite3_prepare_v2");
        _finalize = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export("sqlite3_finalize");
        _bindBlob = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int, IntPtr, int>)Export("sqlite3_bind_blob");
        _bindZeroBlob = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)Export("sqlite3_bind_zeroblob");
        _columnBlob = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)Export("sqlite3_column_blob");
        _columnName = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)Export("sqlite3_column_name");
        _columnDecltype = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)Export("sqlite3_column_decltype");
        _step = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export("sqlite3_step");
        _reset = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export("sqlite3_reset");
        _columnType = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Export("sqlite3_column_type");
        _columnInt64 = (delegate* unmanaged[Cdecl]<IntPtr, int, long>)Export("sqlite3_column_int64");
        _columnDouble = (delegate* unmanaged[Cdecl]<IntPtr, int, double>)Export("sqlite3_column_double");
        _columnText = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)Export("sqlite3_column_text");
        _columnBytes = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Export("sqlite3_column_bytes");
        _direct = !missing;
    }

    /// <summary>Whether the calls go straight to the library (false: through SQLitePCLRaw).</summary>
    public static bool IsDirect => _direct;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int BindParameterCount(in Statement statement) =>
        _direct ? _bindParameterCount(statement.Handle) : raw.sqlite3_bind_parameter_count(statement.Safe!);

    /// <summary>The parameter's name, prefix included, in SQLite's memory; empty for a "?" placeholder.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> BindParameterName(in Statement statement, int index)
    {
        if (_direct)
        {
            // Names are short: a plain scan for the zero beats the vectorized one's set-up.
            var text = _bindParameterName(statement.Handle, index);
            if (text is null)
            {
                return default;
            }

            var length = 0;
            while (text[length] != 0)
            {
                length++;
            }

            return new ReadOnlySpan<byte>(text, length);
        }

        var name = raw.sqlite3_bind_parameter_name(statement.Safe!, index);
        return DeclaredType.NullTerminated(ref Unsafe.AsRef(in name.GetPinnableReference()));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ColumnCount(in Statement statement) =>
        _direct ? _columnCount(statement.Handle) : raw.sqlite3_column_count(statement.Safe!);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Changes(sqlite3 database) =>
        _direct ? _changes(database.DangerousGetHandle()) : raw.sqlite3_changes(database);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int BindInt(in Statement statement, int index, int value) =>
        _direct ? _bindInt(statement.Handle, index, value) : raw.sqlite3_bind_int(statement.Safe!, index, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int BindInt64(in Statement statement, int index, long value) =>
        _direct ? _bindInt64(statement.Handle, index, value) : raw.sqlite3_bind_int64(statement.Safe!, index, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int BindDouble(in Statement statement, int index, double value) =>
        _direct ? _bindDouble(statement.Handle, index, value) : raw.sqlite3_bind_double(statement.Safe!, index, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int BindNull(in Statement statement, int index) =>
        _direct ? _bindNull(statement.Handle, index) : raw.sqlite3_bind_null(statement.Safe!, index);

    /// <summary>Binds UTF-8 text, which SQLite copies; an empty span binds the empty text, not NULL.</summary>
    /// <remarks>
    /// Not inlined: its call keeps the runtime's transition, and a caller that inlined it would set up the frame for
    /// that transition at every call, also for the numbers it binds without one.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int BindText(in Statement statement, int index, ReadOnlySpan<byte> text)
    {
        if (!_direct)
        {
            return text.IsEmpty
                ? raw.sqlite3_bind_text(statement.Safe!, index, utf8z.FromSpan(_emptyText))
                : raw.sqlite3_bind_text(statement.Safe!, index, text);
        }

        // A null pointer would bind NULL: the empty text points at a zero byte of its own.
        fixed (byte* bytes = text.IsEmpty ? _emptyText : text)
        {
            return _bindText(statement.Handle, index, bytes, text.Length, _transient);
        }
    }

    /// <summary>Steps the statement; it may wait for the disk, so the runtime's transition is kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Step(in Statement statement) =>
        _direct ? _step(statement.Handle) : raw.sqlite3_step(statement.Safe!);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Reset(in Statement statement) =>
        _direct ? _reset(statement.Handle) : raw.sqlite3_reset(statement.Safe!);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ColumnType(in Statement statement, int column) =>
        _direct ? _columnType(statement.Handle, column) : raw.sqlite3_column_type(statement.Safe!, column);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ColumnInt64(in Statement statement, int column) =>
        _direct ? _columnInt64(statement.Handle, column) : raw.sqlite3_column_int64(statement.Safe!, column);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ColumnDouble(in Statement statement, int column) =>
        _direct ? _columnDouble(statement.Handle, column) : raw.sqlite3_column_double(statement.Safe!, column);

    /// <summary>
    /// The column's UTF-8 text, in SQLite's memory (valid until the next step or a type change);
    /// <paramref name="nullPointer"/> is true when SQLite answered with no text at all (NULL, or out of memory).
    /// </summary>
    public static ReadOnlySpan<byte> ColumnText(in Statement statement, int column, out bool nullPointer)
    {
        if (_direct)
        {
            var handle = statement.Handle;
            var text = _columnText(handle, column);
            nullPointer = text is null;
            return text is null ? default : new ReadOnlySpan<byte>(text, _columnBytes(handle, column));
        }

        var utf8 = raw.sqlite3_column_text(statement.Safe!, column);
        ref var first = ref Unsafe.AsRef(in utf8.GetPinnableReference());
        nullPointer = Unsafe.IsNullRef(ref first);
        return nullPointer ? default : MemoryMarshal.CreateReadOnlySpan(ref first, raw.sqlite3_column_bytes(statement.Safe!, column));
    }

    /// <summary>
    /// Prepares the first statement of <paramref name="sql"/> (which should end in its zero byte, counted, so that
    /// SQLite need not copy it); <paramref name="consumed"/> is how many bytes the statement took.
    /// </summary>
    public static int Prepare(sqlite3 database, ReadOnlySpan<byte> sql, out Statement statement, out int consumed)
    {
        if (_direct)
        {
            IntPtr handle;
            byte* tail;
            int rc;
            fixed (byte* text = sql)
            {
                rc = _prepare(database.DangerousGetHandle(), text, sql.Length, &handle, &tail);
                consumed = tail is null ? sql.Length : (int)(tail - text);
            }

            statement = new Statement(handle, null);
            return rc;
        }

        var result = raw.sqlite3_prepare_v2(database, sql, out var safe, out var rest);
        consumed = sql.Length - rest.Length;
        statement = safe is null || safe.IsInvalid ? default : new Statement(safe.DangerousGetHandle(), safe);
        if (statement.IsNone)
        {
            safe?.Dispose();
        }

        return result;
    }

    /// <summary>Finalizes a statement; none does nothing.</summary>
    public static void Finalize(in Statement statement)
    {
        if (statement.IsNone)
        {
            return;
        }

        if (_direct)
        {
            _finalize(statement.Handle);
        }
        else
        {
            statement.Safe!.Dispose();
        }
    }

    /// <summary>Binds a copy of the bytes; an empty array binds a zero-length blob, not NULL.</summary>
    /// <remarks>Not inlined, for the reason given at <see cref="BindText"/>.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int BindBlob(in Statement statement, int index, byte[] bytes)
    {
        if (!_direct)
        {
            return bytes.Length == 0
                ? raw.sqlite3_bind_zeroblob(statement.Safe!, index, 0)
                : raw.sqlite3_bind_blob(statement.Safe!, index, bytes);
        }

        if (bytes.Length == 0)
        {
            return _bindZeroBlob(statement.Handle, index, 0);
        }

        fixed (byte* data = bytes)
        {
            return _bindBlob(statement.Handle, index, data, bytes.Length, _transient);
        }
    }

    /// <summary>The column's bytes, in SQLite's memory (valid until the next step or a type change).</summary>
    public static ReadOnlySpan<byte> ColumnBlob(in Statement statement, int column)
    {
        if (!_direct)
        {
            return raw.sqlite3_column_blob(statement.Safe!, column);
        }

        var data = _columnBlob(statement.Handle, column);
        return data is null ? default : new ReadOnlySpan<byte>(data, _columnBytes(statement.Handle, column));
    }

    /// <summary>The column's result name.</summary>
    public static string ColumnName(in Statement statement, int column) =>
        _direct
            ? Utf8String(_columnName(statement.Handle, column))
            : raw.sqlite3_column_name(statement.Safe!, column).utf8_to_string();

    /// <summary>The column's declared type, in SQLite's memory; empty when it has none.</summary>
    public static ReadOnlySpan<byte> ColumnDecltype(in Statement statement, int column)
    {
        if (_direct)
        {
            return MemoryMarshal.CreateReadOnlySpanFromNullTerminated(_columnDecltype(statement.Handle, column));
        }

        var declared = raw.sqlite3_column_decltype(statement.Safe!, column);
        return DeclaredType.NullTerminated(ref Unsafe.AsRef(in declared.GetPinnableReference()));
    }

    private static string Utf8String(byte* text) =>
        text is null ? string.Empty : System.Text.Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(text));
}
