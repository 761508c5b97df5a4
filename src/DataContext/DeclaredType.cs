namespace Quillmark.Data;

/// <summary>
/// Works out the kind that a result column's declared type selects; <see cref="FieldKind.Null"/> stands for
/// "none": the stored value's storage class decides, value by value.
/// </summary>
internal static class DeclaredType
{
    public static FieldKind KindOf(StatementHandle statement, int column) => KindOf(SqliteNative.ColumnDecltype(statement, column));

    public static FieldKind KindOf(ReadOnlySpan<byte> declared)
    {
        if (declared.IsEmpty)
        {
            return FieldKind.Null;
        }

        // Every name of the table is ASCII, so an ASCII upper-casing is all the case folding needed;
        // other bytes become characters that match nothing.
        Span<char> buffer = declared.Length <= 128 ? stackalloc char[128] : new char[declared.Length];
        var upper = buffer[..declared.Length];
        for (var i = 0; i < declared.Length; i++)
        {
            var b = declared[i];
            upper[i] = (char)(b is >= (byte)'a' and <= (byte)'z' ? b - 32 : b);
        }

        var paren = upper.IndexOf('(');
        ReadOnlySpan<char> name = paren > 0 ? upper[..paren] : upper;
        switch (name)
        {
            case "COUNTER" or "AUTOINCREMENT" or "IDENTITY" or "LONG" or "INTEGER" or "BIGINT":
                return FieldKind.Int64;
            case "INT":
                return FieldKind.Int32;
            case "SMALLINT":
                return FieldKind.Int16;
            case "TINYINT":
                return FieldKind.Byte;
            case "BIT" or "YESNO" or "LOGICAL" or "BOOL" or "BOOLEAN":
                return FieldKind.Boolean;
            case "LONGTEXT" or "LONGCHAR" or "LONGVARCHAR" or "VARCHAR" or "NVARCHAR" or "CHAR" or "NCHAR"
                or "TEXT" or "NTEXT" or "STRING" or "MEMO" or "NOTE":
                return FieldKind.String;
            case "DOUBLE" or "FLOAT":
                return FieldKind.Double;
            case "REAL":
                return FieldKind.Single;
            case "NUMERIC" or "DECIMAL" or "MONEY" or "CURRENCY":
                return FieldKind.Decimal;
            case "TIME" or "DATE" or "SMALLDATE" or "TIMESTAMP" or "DATETIME":
                return FieldKind.DateTime;
            case "BLOB" or "BINARY" or "VARBINARY" or "IMAGE" or "GENERAL" or "OLEOBJECT":
                return FieldKind.Binary;
            case "GUID" or "GUIDBLOB" or "UNIQUEIDENTIFIER":
                return FieldKind.Guid;
        }

        // Not a known name: the whole declared type is searched, in this order.
        ReadOnlySpan<char> whole = upper;
        if (whole.Contains("INT", StringComparison.Ordinal))
        {
            return FieldKind.Int64;
        }

        if (whole.Contains("CHAR", StringComparison.Ordinal) || whole.Contains("CLOB", StringComparison.Ordinal)
            || whole.Contains("TEXT", StringComparison.Ordinal))
        {
            return FieldKind.String;
        }

        if (whole.Contains("BLOB", StringComparison.Ordinal))
        {
            return FieldKind.Null;
        }

        if (whole.Contains("REAL", StringComparison.Ordinal) || whole.Contains("FLOA", StringComparison.Ordinal)
            || whole.Contains("DOUB", StringComparison.Ordinal))
        {
            return FieldKind.Double;
        }

        return FieldKind.Null;
    }
}
