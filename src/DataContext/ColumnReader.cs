using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using SQLitePCL;

namespace Quillmark.Data;

/// <summary>Reads one column of the current row as the kind its declared type selects.</summary>
internal static class ColumnReader
{
    /// <param name="statement">A statement positioned on a row.</param>
    /// <param name="column">The column's position.</param>
    /// <param name="declared">The column's kind from <see cref="DeclaredType"/>; Null leaves it to the storage class.</param>
    public static FieldValue Read(sqlite3_stmt statement, int column, FieldKind declared)
    {
        // Each call into SQLite costs about as much as reading a number, so the common declared kinds read the value
        // first and ask for the storage class only when the value could stand for NULL: a NULL reads as 0, or as no
        // text. A NULL stays a NULL whatever was read from it, so the answer is the same as asking first.
        switch (declared)
        {
            case FieldKind.Int64:
            {
                var value = raw.sqlite3_column_int64(statement, column);
                return value == 0 && IsNull(statement, column) ? default : FieldValue.FromInteger(FieldKind.Int64, value);
            }

            case FieldKind.Int32:
            {
                var value = raw.sqlite3_column_int64(statement, column);
                return value == 0 && IsNull(statement, column) ? default : FieldValue.FromInteger(FieldKind.Int32, checked((int)value));
            }

            case FieldKind.Boolean:
            {
                var value = raw.sqlite3_column_int64(statement, column);
                return value == 0 && IsNull(statement, column) ? default : (FieldValue)(value != 0);
            }

            case FieldKind.Double:
            {
                var value = raw.sqlite3_column_double(statement, column);
                return value == 0 && IsNull(statement, column) ? default : FieldValue.FromFloating(FieldKind.Double, value);
            }

            case FieldKind.String:
            {
                // The text handle already knows its length: decoding from it saves asking SQLite a second time. No
                // text at all is a NULL, or a text SQLite could not produce, which reads as empty as before.
                var text = raw.sqlite3_column_text(statement, column).utf8_to_string();
                return text is not null ? text : IsNull(statement, column) ? default : string.Empty;
            }
        }

        return ReadByStorage(statement, column, declared);
    }

    private static bool IsNull(sqlite3_stmt statement, int column) =>
        raw.sqlite3_column_type(statement, column) == raw.SQLITE_NULL;

    private static FieldValue ReadByStorage(sqlite3_stmt statement, int column, FieldKind declared)
    {
        var storage = raw.sqlite3_column_type(statement, column);
        if (storage == raw.SQLITE_NULL)
        {
            return default;
        }

        var kind = declared != FieldKind.Null
            ? declared
            : storage switch
            {
                raw.SQLITE_INTEGER => FieldKind.Int64,
                raw.SQLITE_FLOAT => FieldKind.Double,
                raw.SQLITE_TEXT => FieldKind.String,
                _ => FieldKind.Binary,
            };

        switch (kind)
        {
            case FieldKind.Int64:
                return FieldValue.FromInteger(FieldKind.Int64, raw.sqlite3_column_int64(statement, column));
            case FieldKind.Int32:
                return FieldValue.FromInteger(FieldKind.Int32, checked((int)raw.sqlite3_column_int64(statement, column)));
            case FieldKind.Int16:
                return FieldValue.FromInteger(FieldKind.Int16, checked((short)raw.sqlite3_column_int64(statement, column)));
            case FieldKind.Byte:
                return FieldValue.FromInteger(FieldKind.Byte, checked((byte)raw.sqlite3_column_int64(statement, column)));
            case FieldKind.Boolean:
                return raw.sqlite3_column_int64(statement, column) != 0;
            case FieldKind.Double:
                return FieldValue.FromFloating(FieldKind.Double, raw.sqlite3_column_double(statement, column));
            case FieldKind.Single:
                return FieldConversion.NarrowToSingle(raw.sqlite3_column_double(statement, column));
            case FieldKind.Decimal:
                return (decimal)raw.sqlite3_column_double(statement, column);
            case FieldKind.String:
                return Encoding.UTF8.GetString(Text(statement, column));
            case FieldKind.DateTime:
                return DateTimeText.Parse(Text(statement, column));
            case FieldKind.Guid:
                return ReadGuid(statement, column, storage);
            default:
                return raw.sqlite3_column_blob(statement, column).ToArray();
        }
    }

    /// <summary>The column's UTF-8 text, in SQLite's memory: valid until the next step or a type change.</summary>
    private static ReadOnlySpan<byte> Text(sqlite3_stmt statement, int column)
    {
        var text = raw.sqlite3_column_text(statement, column);
        ref var first = ref Unsafe.AsRef(in text.GetPinnableReference());
        if (Unsafe.IsNullRef(ref first))
        {
            return default;
        }

        return MemoryMarshal.CreateReadOnlySpan(ref first, raw.sqlite3_column_bytes(statement, column));
    }

    private static FieldValue ReadGuid(sqlite3_stmt statement, int column, int storage)
    {
        if (storage == raw.SQLITE_TEXT)
        {
            Span<char> buffer = stackalloc char[128];
            var utf8 = Text(statement, column);
            var chars = utf8.Length <= buffer.Length ? buffer[..Encoding.UTF8.GetChars(utf8, buffer)] : Encoding.UTF8.GetString(utf8).AsSpan();
            return Guid.Parse(chars);
        }

        var bytes = raw.sqlite3_column_blob(statement, column);
        return bytes.Length == 16 ? new Guid(bytes) : bytes.ToArray();
    }
}
