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
/// interface: about 25 ns here, ten times the call itself, which for a short insert is more than the data
/// context's own work. These are called with the raw handle while the safe handle, held by the caller, keeps the
/// statement alive (preparing and finalizing, which make and end that handle, stay with SQLitePCLRaw). The
/// getters that only read a field and take no lock also skip the runtime's transition out of managed code.
/// </para>
/// <para>
/// The addresses come from the same library that SQLitePCLRaw's provider loads, found by the same probing, and its
/// version is checked against the one SQLitePCLRaw reports; when either fails, every call goes through
/// SQLitePCLRaw as before.
/// </para>
/// </remarks>
internal static unsafe class SqliteNative
{
    private const string Library = "e_sqlite3";

    // SQLITE_TRANSIENT: SQLite copies the bytes before the bind returns.
    private static readonly IntPtr _transient = -1;
    private static readonly byte[] _emptyText = [0];

    private static readonly bool _direct;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> _bindParameterCount;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*> _bindParameterName;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> _columnCount;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> _changes;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> _bindInt;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, long, int> _bindInt64;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, double, int> _bindDouble;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> _bindNull;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int, IntPtr, int> _bindText;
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
        if (!NativeLibrary.TryLoad(Library, typeof(SQLite3Provider_e_sqlite3).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "sqlite3_libversion_number", out var version)
            || ((delegate* unmanaged[Cdecl]<int>)version)() != raw.sqlite3_libversion_number())
        {
            return;
        }

        _bindParameterCount = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)NativeLibrary.GetExport(library, "sqlite3_bind_parameter_count");
        _bindParameterName = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*>)NativeLibrary.GetExport(library, "sqlite3_bind_parameter_name");
        _columnCount = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)NativeLibrary.GetExport(library, "sqlite3_column_count");
        _changes = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)NativeLibrary.GetExport(library, "sqlite3_changes");
        _bindInt = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)NativeLibrary.GetExport(library, "sqlite3_bind_int");
        _bindInt64 = (delegate* unmanaged[Cdecl]<IntPtr, int, long, int>)NativeLibrary.GetExport(library, "sqlite3_bind_int64");
        _bindDouble = (delegate* unmanaged[Cdecl]<IntPtr, int, double, int>)NativeLibrary.GetExport(library, "sqlite3_bind_double");
        _bindNull = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(library, "sqlite3_bind_null");
        _bindText = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int, IntPtr, int>)NativeLibrary.GetExport(library, "sqlite3_bind_text");
        _step = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(library, "sqlite3_step");
        _reset = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(library, "sqlite3_reset");
        _columnType = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(library, "sqlite3_column_type");
        _columnInt64 = (delegate* unmanaged[Cdecl]<IntPtr, int, long>)NativeLibrary.GetExport(library, "sqlite3_column_int64");
        _columnDouble = (delegate* unmanaged[Cdecl]<IntPtr, int, double>)NativeLibrary.GetExport(library, "sqlite3_column_double");
        _columnText = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)NativeLibrary.GetExport(library, "sqlite3_column_text");
        _columnBytes = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(library, "sqlite3_column_bytes");
        _direct = true;
    }

    /// <summary>Whether the calls go straight to the library (false: through SQLitePCLRaw).</summary>
    public static bool IsDirect => _direct;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int BindParameterCount(sqlite3_stmt statement) =>
        _direct ? _bindParameterCount(statement.DangerousGetHandle()) : raw.sqlite3_bind_parameter_count(statement);

    /// <summary>The parameter's name, prefix included, in SQLite's memory; empty for a "?" placeholder.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> BindParameterName(sqlite3_stmt statement, int index)
    {
        if (_direct)
        {
            // Names are short: a plain scan for the zero beats the vectorized one's set-up.
            var text = _bindParameterName(statement.DangerousGetHandle(), index);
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

        var name = raw.sqlite3_bind_parameter_name(statement, index);
        return DeclaredType.NullTerminated(ref Unsafe.AsRef(in name.GetPinnableReference()));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ColumnCount(sqlite3_stmt statement) =>
        _direct ? _columnCount(statement.DangerousGetHandle()) : raw.sqlite3_column_count(statement);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Changes(sqlite3 database) =>
        _direct ? _changes(database.DangerousGetHandle()) : raw.sqlite3_changes(database);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int BindInt(sqlite3_stmt statement, int index, int value) =>
        _direct ? _bindInt(statement.DangerousGetHandle(), index, value) : raw.sqlite3_bind_int(statement, index, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int BindInt64(sqlite3_stmt statement, int index, long value) =>
        _direct ? _bindInt64(statement.DangerousGetHandle(), index, value) : raw.sqlite3_bind_int64(statement, index, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int BindDouble(sqlite3_stmt statement, int index, double value) =>
        _direct ? _bindDouble(statement.DangerousGetHandle(), index, value) : raw.sqlite3_bind_double(statement, index, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int BindNull(sqlite3_stmt statement, int index) =>
        _direct ? _bindNull(statement.DangerousGetHandle(), index) : raw.sqlite3_bind_null(statement, index);

    /// <summary>Binds UTF-8 text, which SQLite copies; an empty span binds the empty text, not NULL.</summary>
    public static int BindText(sqlite3_stmt statement, int index, ReadOnlySpan<byte> text)
    {
        if (!_direct)
        {
            return text.IsEmpty
                ? raw.sqlite3_bind_text(statement, index, utf8z.FromSpan(_emptyText))
                : raw.sqlite3_bind_text(statement, index, text);
        }

        // A null pointer would bind NULL: the empty text points at a zero byte of its own.
        fixed (byte* bytes = text.IsEmpty ? _emptyText : text)
        {
            return _bindText(statement.DangerousGetHandle(), index, bytes, text.Length, _transient);
        }
    }

    /// <summary>Steps the statement; it may wait for the disk, so the runtime's transition is kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Step(sqlite3_stmt statement) =>
        _direct ? _step(statement.DangerousGetHandle()) : raw.sqlite3_step(statement);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Reset(sqlite3_stmt statement) =>
        _direct ? _reset(statement.DangerousGetHandle()) : raw.sqlite3_reset(statement);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ColumnType(sqlite3_stmt statement, int column) =>
        _direct ? _columnType(statement.DangerousGetHandle(), column) : raw.sqlite3_column_type(statement, column);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ColumnInt64(sqlite3_stmt statement, int column) =>
        _direct ? _columnInt64(statement.DangerousGetHandle(), column) : raw.sqlite3_column_int64(statement, column);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ColumnDouble(sqlite3_stmt statement, int column) =>
        _direct ? _columnDouble(statement.DangerousGetHandle(), column) : raw.sqlite3_column_double(statement, column);

    /// <summary>
    /// The column's UTF-8 text, in SQLite's memory (valid until the next step or a type change);
    /// <paramref name="nullPointer"/> is true when SQLite answered with no text at all (NULL, or out of memory).
    /// </summary>
    public static ReadOnlySpan<byte> ColumnText(sqlite3_stmt statement, int column, out bool nullPointer)
    {
        if (_direct)
        {
            var handle = statement.DangerousGetHandle();
            var text = _columnText(handle, column);
            nullPointer = text is null;
            return text is null ? default : new ReadOnlySpan<byte>(text, _columnBytes(handle, column));
        }

        var utf8 = raw.sqlite3_column_text(statement, column);
        ref var first = ref Unsafe.AsRef(in utf8.GetPinnableReference());
        nullPointer = Unsafe.IsNullRef(ref first);
        return nullPointer ? default : MemoryMarshal.CreateReadOnlySpan(ref first, raw.sqlite3_column_bytes(statement, column));
    }
}
