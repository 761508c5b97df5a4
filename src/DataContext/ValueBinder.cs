using System.Globalization;

namespace Quillmark.Data;

/// <summary>Binds a parameter value in the form its <see cref="DbType"/> prescribes.</summary>
internal static class ValueBinder
{
    /// <summary>Binds <paramref name="value"/> at <paramref name="index"/> (1-based); returns SQLite's result code.</summary>
    /// <param name="statement">The prepared statement.</param>
    /// <param name="index">The parameter's position.</param>
    /// <param name="type">The parameter's type.</param>
    /// <param name="value">The value; it is converted to the type's bound form when it is of another kind.</param>
    /// <param name="scratch">The command's buffer for encoding texts.</param>
    public static int Bind(StatementHandle statement, int index, DbType type, in FieldValue value, Utf8Scratch scratch)
    {
        if (value.IsNull)
        {
            return SqliteNative.BindNull(statement, index);
        }

        // A value of its parameter's own kind, as the typed Set always gives, needs no conversion.
        switch (value.Kind)
        {
            case FieldKind.String when type == DbType.String:
                return BindText(statement, index, (string)value.Reference!, scratch);
            case FieldKind.Int64 when type == DbType.Int64:
                return SqliteNative.BindInt64(statement, index, value.Integer);
            case FieldKind.Int32 when type == DbType.Int32:
                return SqliteNative.BindInt(statement, index, (int)value.Integer);
            case FieldKind.Double when type == DbType.Double:
                return SqliteNative.BindDouble(statement, index, value.Floating);
        }

        switch (type)
        {
            case DbType.Int32 or DbType.Int16 or DbType.Byte or DbType.SByte or DbType.Boolean:
                return SqliteNative.BindInt(statement, index, FieldConversion.ToInt32(value));
            case DbType.Int64:
                return SqliteNative.BindInt64(statement, index, FieldConversion.ToInt64(value));
            case DbType.Single or DbType.Double:
                return SqliteNative.BindDouble(statement, index, FieldConversion.ToDouble(value));
            case DbType.Decimal:
            {
                Span<byte> text = stackalloc byte[64];
                FieldConversion.ToDecimal(value).TryFormat(text, out var written, default, CultureInfo.InvariantCulture);
                return SqliteNative.BindText(statement, index, text[..written]);
            }

            case DbType.DateTime:
            {
                Span<byte> text = stackalloc byte[DateTimeText.MaxLength];
                var written = DateTimeText.Format(FieldConversion.ToDateTime(value), text);
                return SqliteNative.BindText(statement, index, text[..written]);
            }

            case DbType.String:
                return BindText(statement, index, FieldConversion.ToText(value), scratch);
            case DbType.Binary:
                if (value.Kind != FieldKind.Binary)
                {
                    throw new InvalidCastException(string.Format(
                        CultureInfo.InvariantCulture, "A {0} value cannot be bound as Binary: it is not a byte array.", value.Kind));
                }

                return SqliteNative.BindBlob(statement, index, (byte[])value.Reference!);
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown parameter type.");
        }
    }

    private static int BindText(StatementHandle statement, int index, string text, Utf8Scratch scratch) =>
        scratch.TryEncode(text, out var bytes, out var byteCount)
            ? SqliteNative.BindText(statement, index, bytes)
            : SqliteNative.BindTextHandedOver(statement, index, text, byteCount);
}
