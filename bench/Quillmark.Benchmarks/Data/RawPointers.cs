using System.Runtime.InteropServices;
using System.Text;
using SQLitePCL;

namespace Quillmark.Benchmarks.Data;

/// <summary>
/// The reference caller of the data groups: the SQLite functions called straight through their addresses on plain
/// handles, on a connection opened without SQLite's mutex (SQLITE_OPEN_NOMUTEX), with none of the data context's
/// guards. It is as cheap as a caller of this library can get, and unsafe: two threads on one connection, or a handle
/// used after it was finalized, corrupt memory. It is a reference row, never a baseline.
/// </summary>
public sealed unsafe class RawPointers : IDisposable
{
    private static readonly nint _library = NativeLibrary.Load("e_sqlite3", typeof(SQLite3Provider_e_sqlite3).Assembly, null);
    private static readonly nint _open = Export("sqlite3_open_v2");
    private static readonly nint _close = Export("sqlite3_close_v2");
    private static readonly nint _prepare = Export("sqlite3_prepare_v2");
    private static readonly nint _step = Export("sqlite3_step");
    private static readonly nint _finalize = Export("sqlite3_finalize");
    private static readonly nint _changes = Export("sqlite3_changes");
    private static readonly nint _bindInt = Export("sqlite3_bind_int");
    private static readonly nint _bindInt64 = Export("sqlite3_bind_int64");
    private static readonly nint _bindDouble = Export("sqlite3_bind_double");
    private static readonly nint _bindText = Export("sqlite3_bind_text");
    private static readonly nint _columnInt64 = Export("sqlite3_column_int64");
    private static readonly nint _columnInt = Export("sqlite3_column_int");
    private static readonly nint _columnDouble = Export("sqlite3_column_double");
    private static readonly nint _columnText = Export("sqlite3_column_text");
    private static readonly nint _columnBytes = Export("sqlite3_column_bytes");

    private readonly nint _db;

    /// <summary>Opens the file without SQLite's mutex, with the pragmas every contender has.</summary>
    public RawPointers(string path)
    {
        var name = SqliteFile.Utf8(path);
        nint db;
        fixed (byte* p = name)
        {
            Check(((delegate* unmanaged[Cdecl]<byte*, nint*, int, byte*, int>)_open)(p, &db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_NOMUTEX, null));
        }

        _db = db;
        Exec("PRAGMA synchronous=Normal\0"u8);
        Exec("PRAGMA journal_mode=Delete\0"u8);
    }

    /// <summary>Prepares, steps once and finalizes a statement without parameters (zero-terminated UTF-8).</summary>
    public void Exec(ReadOnlySpan<byte> sql)
    {
        var statement = Prepare(sql);
        Check(Step(statement));
        Finalize(statement);
    }

    /// <summary>Prepares the first statement of zero-terminated UTF-8, the zero counted.</summary>
    public nint Prepare(ReadOnlySpan<byte> sql)
    {
        nint statement;
        fixed (byte* p = sql)
        {
            Check(((delegate* unmanaged[Cdecl]<nint, byte*, int, nint*, byte**, int>)_prepare)(_db, p, sql.Length, &statement, null));
        }

        return statement;
    }

    public static int Step(nint statement) => ((delegate* unmanaged[Cdecl]<nint, int>)_step)(statement);

    public static void Finalize(nint statement) => ((delegate* unmanaged[Cdecl]<nint, int>)_finalize)(statement);

    public int Changes() => ((delegate* unmanaged[Cdecl]<nint, int>)_changes)(_db);

    public static void BindInt(nint statement, int index, int value) =>
        Check(((delegate* unmanaged[Cdecl]<nint, int, int, int>)_bindInt)(statement, index, value));

    public static void BindInt64(nint statement, int index, long value) =>
        Check(((delegate* unmanaged[Cdecl]<nint, int, long, int>)_bindInt64)(statement, index, value));

    public static void BindDouble(nint statement, int index, double value) =>
        Check(((delegate* unmanaged[Cdecl]<nint, int, double, int>)_bindDouble)(statement, index, value));

    /// <summary>Binds a copy of UTF-8 bytes (SQLITE_TRANSIENT).</summary>
    public static void BindText(nint statement, int index, ReadOnlySpan<byte> text)
    {
        fixed (byte* p = text)
        {
            Check(((delegate* unmanaged[Cdecl]<nint, int, byte*, int, nint, int>)_bindText)(statement, index, p, text.Length, -1));
        }
    }

    public static long ColumnInt64(nint statement, int column) => ((delegate* unmanaged[Cdecl]<nint, int, long>)_columnInt64)(statement, column);

    public static int ColumnInt(nint statement, int column) => ((delegate* unmanaged[Cdecl]<nint, int, int>)_columnInt)(statement, column);

    public static double ColumnDouble(nint statement, int column) => ((delegate* unmanaged[Cdecl]<nint, int, double>)_columnDouble)(statement, column);

    public static string ColumnString(nint statement, int column)
    {
        var text = ((delegate* unmanaged[Cdecl]<nint, int, byte*>)_columnText)(statement, column);
        return Encoding.UTF8.GetString(text, ((delegate* unmanaged[Cdecl]<nint, int, int>)_columnBytes)(statement, column));
    }

    public static void Check(int rc)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE))
        {
            throw new InvalidOperationException("SQLite error " + rc);
        }
    }

    public void Dispose() => ((delegate* unmanaged[Cdecl]<nint, int>)_close)(_db);

    private static nint Export(string name) => NativeLibrary.GetExport(_library, name);
}
