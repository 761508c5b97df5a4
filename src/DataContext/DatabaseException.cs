using System.Data.Common;

namespace Quillmark.Data;

/// <summary>
/// An error reported by SQLite: the result code of the failing call and SQLite's message.
/// </summary>
/// <remarks>
/// This is the one exception type for database errors: a busy database that stayed busy past the retry
/// limit surfaces as one with <see cref="ResultCode"/> 5 (SQLITE_BUSY) or 6 (SQLITE_LOCKED), and a statement
/// refused because SQLite had already rolled its transaction back as one with <see cref="ResultCode"/> 4
/// (SQLITE_ABORT), whose <see cref="Exception.InnerException"/> is the failure that ended the transaction.
/// </remarks>
public sealed class DatabaseException : DbException
{
    /// <summary>Creates an error with SQLite's result code and message.</summary>
    /// <param name="resultCode">The SQLite result code, such as 1 (SQLITE_ERROR) or 19 (SQLITE_CONSTRAINT).</param>
    /// <param name="message">SQLite's error message.</param>
    public DatabaseException(int resultCode, string message)
        : base(message, resultCode)
    {
        ResultCode = resultCode;
    }

    /// <summary>Creates an error with a result code, a message and the failure that caused it.</summary>
    /// <param name="resultCode">The SQLite result code.</param>
    /// <param name="message">The message.</param>
    /// <param name="innerException">The earlier failure that this one follows from.</param>
    public DatabaseException(int resultCode, string message, Exception? innerException)
        : base(message, innerException)
    {
        ResultCode = resultCode;
        HResult = resultCode;
    }

    /// <summary>The SQLite result code of the failure.</summary>
    public int ResultCode { get; }
}
