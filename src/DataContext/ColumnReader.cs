using System.Text;
using SQLitePCL;

namespace Quillmark.Data;

/// <summary>Reads one column of the current row as the kind its declared type selects.</summary>
/// <remarks>
/// Each call into SQLite costs a native transition, so a typed column is read with one call and its storage
/// class asked only when the reading is ambiguous: SQLite gives 0, 0.0 or a null pointer for NULL, so only
/// those answers need the NULL test. The test is sound after the reading because SQLite's conversions never
/// turn a value into NULL, nor NULL into a value.
/// </remarks>
internal static class ColumnReader
{
    /// <param name="statement">A statement positioned on a row.</param>
    /// <param name="column">The column's position.</param>
    /// <param name="declared">The column's kind from <see cref="DeclaredType"/>; Null leaves it to the storage class.</param>
    public static FieldValue Read(StatementHandle statement, int column, FieldKind declared)
    {
        switch (declared)
        {
            case FieldKind.Int64:
            {
                var value = SqliteNative.ColumnInt64(statement, column);
                return value == 0 && IsNull(statement, column) ? FieldValue.Null : FieldValue.FromInteger(FieldKind.Int64, value);
            }

            case FieldKind.Int32:
            {
                var value = SqliteNative.ColumnInt64(statement, column);
                return value == 0 && IsNull(statement, column) ? FieldValue.Null : FieldValue.FromInteger(FieldKind.Int32, checked((int)value));
            }

            case FieldKind.Int16:
            {
                var value = SqliteNative.ColumnInt64(statement, column);
                return value == 0 && IsNull(statement, column) ? FieldValue.Null : FieldValue.FromInteger(FieldKind.Int16, checked((short)value));
            }

            case FieldKind.Byte:
            {
                var value = SqliteNative.ColumnInt64(statement, column);
                return value == 0 && IsNull(statement, column) ? FieldValue.Null : FieldValue.FromInteger(FieldKind.Byte, checked((byte)value));
            }

            case FieldKind.Boolean:
            {
                var value = SqliteNative.ColumnInt64(statement, column);
                return value == 0 && IsNull(statement, column) ? FieldValue.Null : value != 0;
            }

            case FieldKind.Double:
            {
                var value = SqliteNative.ColumnDouble(statement, column);
                return value == 0 && IsNull(statement, column) ? FieldValue.Null : FieldValue.FromFloating(FieldKind.Double, value);
            }

            case FieldKind.Single:
            {
                var value = SqliteNative.ColumnDouble(statement, column);
                return value == 0 && IsNull(statement, column) ? FieldValue.Null : FieldConversion.NarrowToSingle(value);
            }

            case FieldKind.Decimal:
                return ReadDecimal(statement, column);

            case FieldKind.String:
            {
                var text = Text(statement, column, out var isNull);
                return isNull ? FieldValue.Null : Encoding.UTF8.GetString(text);
            }

            case FieldKind.DateTime:
            {
                var text = Text(statement, column, out var isNull);
                return isNull ? FieldValue.Null : DateTimeText.Parse(text);
            }

            case FieldKind.Binary:
            {
                var bytes = SqliteNative.ColumnBlob(statement, column);
                return bytes.IsEmpty && IsNull(statement, column) ? FieldValue.Null : bytes.ToArray();
            }

            case FieldKind.Guid:
                return ReadGuid(statement, column);
            default:
                return ReadByStorageClass(statement, column);
        }
    }

    private static FieldValue ReadByStorageClass(StatementHandle statement, int column) =>
        SqliteNative.ColumnType(statement, column) switch
        {
            raw.SQLITE_NULL => FieldValue.Null,
            raw.SQLITE_INTEGER => FieldValue.FromInteger(FieldKind.Int64, SqliteNative.ColumnInt64(statement, column)),
            raw.SQLITE_FLOAT => FieldValue.FromFloating(FieldKind.Double, SqliteNative.ColumnDouble(statement, column)),
            raw.SQLITE_TEXT => Encoding.UTF8.GetString(Text(statement, column, out _)),
            _ => SqliteNative.ColumnBlob(statement, column).ToArray(),
        };

    /// <summary>
    /// A decimal column holds integers as INTEGER and other numbers as REAL (its numeric affinity turns a bound text
    /// into either). An integer is taken as it is, so that one beyond a double's 53 bits stays exact; anything else
    /// through SQLite's double reading, as the decimal that double stands for.
    /// </summary>
    private static FieldValue ReadDecimal(StatementHandle statement, int column) =>
        SqliteNative.ColumnType(statement, column) switch
        {
            raw.SQLITE_NULL => FieldValue.Null,
            raw.SQLITE_INTEGER => (decimal)SqliteNative.ColumnInt64(statement, column),
            _ => FieldConversion.DoubleToDecimal(SqliteNative.ColumnDouble(statement, column)),
        };

    private static FieldValue ReadGuid(StatementHandle statement, int column)
    {
        var storage = SqliteNative.ColumnType(statement, column);
        if (storage == raw.SQLITE_NULL)
        {
            return default;
        }

        if (storage == raw.SQLITE_TEXT)
        {
            Span<char> buffer = stackalloc char[128];
            var utf8 = Text(statement, column, out _);
            var chars = utf8.Length <= buffer.Length ? buffer[..Encoding.UTF8.GetChars(utf8, buffer)] : Encoding.UTF8.GetString(utf8).AsSpan();
            return Guid.Parse(chars);
        }

        var bytes = SqliteNative.ColumnBlob(statement, column);
        return bytes.Length == 16 ? new Guid(bytes) : bytes.ToArray();
    }

    /// <summary>
    /// True after SQLite answered a text with a null pointer for a NULL value; a failed allocation answers the
    /// same way and must not pass as NULL.
    /// </summary>
    private static bool NullOrOutOfMemory(StatementHandle statement, int column) =>
        IsNull(statement, column) ? true : throw new DatabaseException(raw.SQLITE_NOMEM, "out of memory");

    private static bool IsNull(StatementHandle statement, int column) =>
        SqliteNative.ColumnType(statement, column) == raw.SQLITE_NULL;

    /// <summary>The column's UTF-8 text, in SQLite's memory: valid until the next step or a type change.</summary>
    private static ReadOnlySpan<byte> Text(StatementHandle statement, int column, out bool isNull)
    {
        var text = SqliteNative.ColumnText(statement, column, out var nullPointer);
        isNull = nullPointer && NullOrOutOfMemory(statement, column);
        return text;
    }
}
