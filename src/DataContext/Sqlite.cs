using System.Runtime.CompilerServices;
using SQLitePCL;

namespace Quillmark.Data;

/// <summary>The one gate for SQLite result codes, and the start-up of the native library.</summary>
internal static class Sqlite
{
    static Sqlite()
    {
        Batteries_V2.Init();
    }

    /// <summary>Makes sure the native library is set up; cheap after the first call.</summary>
    public static void EnsureInitialized()
    {
        // The static constructor does the work, exactly once even under concurrent first use.
    }

    /// <summary>Passes OK, ROW and DONE; anything else becomes a <see cref="DatabaseException"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Check(int resultCode, sqlite3 database)
    {
        if (resultCode is raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE)
        {
            return;
        }

        throw Error(resultCode, database);
    }

    public static DatabaseException Error(int resultCode, sqlite3? database)
    {
        string message;
        if (database is null || database.IsInvalid)
        {
            message = raw.sqlite3_errstr(resultCode).utf8_to_string();
        }
        else
        {
            message = raw.sqlite3_errmsg(database).utf8_to_string();
        }

        return new DatabaseException(resultCode, message);
    }

    /// <summary>Busy and locked are the two answers that a later attempt may not get.</summary>
    public static bool IsBusy(int resultCode) => (resultCode & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;
}
