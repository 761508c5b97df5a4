using System.Runtime.CompilerServices;
using SQLitePCL;

namespace Quillmark.Data;

/// <summary>The one gate for SQLite result codes.</summary>
internal static class Sqlite
{
    /// <summary>Passes OK, ROW and DONE; anything else becomes a <see cref="DatabaseException"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Check(int resultCode, ConnectionHandle connection)
    {
        if (resultCode is raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE)
        {
            return;
        }

        throw Error(resultCode, connection);
    }

    /// <summary>The error of a result code, with the connection's message when there is a connection.</summary>
    public static DatabaseException Error(int resultCode, ConnectionHandle? connection) =>
        new(resultCode, connection is null || connection.IsClosed ? SqliteNative.ErrorString(resultCode) : SqliteNative.ErrorMessage(connection));

    /// <summary>Busy and locked are the two answers that a later attempt may not get.</summary>
    public static bool IsBusy(int resultCode) => (resultCode & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;
}
