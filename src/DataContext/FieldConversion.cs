using System.Globalization;

namespace Quillmark.Data;

/// <summary>
/// The general conversion of a value to another kind, used when a parameter's value is bound under
/// another type and when the row view is asked for a type other than the column's kind.
/// </summary>
/// <remarks>
/// Texts are read in the current culture of the calling thread. Integer narrowing is range-checked and
/// fractional numbers round half to even, so a value never wraps or truncates silently. NULL is never
/// passed in: callers test for it first.
/// </remarks>
internal static class FieldConversion
{
    private const double TwoTo53 = 9007199254740992.0;
    private const double TwoTo96 = 79228162514264337593543950336.0;

    private static CultureInfo Culture => CultureInfo.CurrentCulture;

    public static long ToInt64(in FieldValue value) => value.Kind switch
    {
        FieldKind.Int64 or FieldKind.Int32 or FieldKind.Int16 or FieldKind.Byte or FieldKind.Char => value.Integer,
        FieldKind.Boolean => value.Integer != 0 ? 1 : 0,
        FieldKind.Single or FieldKind.Double => Convert.ToInt64(value.Floating),
        FieldKind.Decimal => Convert.ToInt64(value.DecimalValue),
        FieldKind.String => long.Parse((string)value.Reference!, NumberStyles.Integer, Culture),
        _ => throw CannotConvert(value, "Int64"),
    };

    public static int ToInt32(in FieldValue value) => value.Kind switch
    {
        FieldKind.Int32 or FieldKind.Int16 or FieldKind.Byte or FieldKind.Char => (int)value.Integer,
        FieldKind.Int64 => checked((int)value.Integer),
        FieldKind.Boolean => value.Integer != 0 ? 1 : 0,
        FieldKind.Single or FieldKind.Double => Convert.ToInt32(value.Floating),
        FieldKind.Decimal => Convert.ToInt32(value.DecimalValue),
        FieldKind.String => int.Parse((string)value.Reference!, NumberStyles.Integer, Culture),
        _ => throw CannotConvert(value, "Int32"),
    };

    public static short ToInt16(in FieldValue value) => value.Kind switch
    {
        FieldKind.Int64 or FieldKind.Int32 or FieldKind.Int16 or FieldKind.Byte or FieldKind.Char => checked((short)value.Integer),
        FieldKind.Boolean => (short)(value.Integer != 0 ? 1 : 0),
        FieldKind.Single or FieldKind.Double => Convert.ToInt16(value.Floating),
        FieldKind.Decimal => Convert.ToInt16(value.DecimalValue),
        FieldKind.String => short.Parse((string)value.Reference!, NumberStyles.Integer, Culture),
        _ => throw CannotConvert(value, "Int16"),
    };

    public static byte ToByte(in FieldValue value) => value.Kind switch
    {
        FieldKind.Int64 or FieldKind.Int32 or FieldKind.Int16 or FieldKind.Byte or FieldKind.Char => checked((byte)value.Integer),
        FieldKind.Boolean => (byte)(value.Integer != 0 ? 1 : 0),
        FieldKind.Single or FieldKind.Double => Convert.ToByte(value.Floating),
        FieldKind.Decimal => Convert.ToByte(value.DecimalValue),
        FieldKind.String => byte.Parse((string)value.Reference!, NumberStyles.Integer, Culture),
        _ => throw CannotConvert(value, "Byte"),
    };

    public static bool ToBoolean(in FieldValue value) => value.Kind switch
    {
        FieldKind.Int64 or FieldKind.Int32 or FieldKind.Int16 or FieldKind.Byte or FieldKind.Boolean => value.Integer != 0,
        FieldKind.Single or FieldKind.Double => value.Floating != 0,
        FieldKind.Decimal => value.DecimalValue != 0,
        FieldKind.String => bool.Parse((string)value.Reference!),
        _ => throw CannotConvert(value, "Boolean"),
    };

    public static char ToChar(in FieldValue value) => value.Kind switch
    {
        FieldKind.Char => (char)value.Integer,
        FieldKind.Int64 or FieldKind.Int32 or FieldKind.Int16 or FieldKind.Byte => checked((char)value.Integer),
        FieldKind.String => ((string)value.Reference!).Length == 1
            ? ((string)value.Reference!)[0]
            : throw new FormatException("String must be exactly one character long."),
        _ => throw CannotConvert(value, "Char"),
    };

    public static double ToDouble(in FieldValue value) => value.Kind switch
    {
        FieldKind.Single or FieldKind.Double => value.Floating,
        FieldKind.Int64 or FieldKind.Int32 or FieldKind.Int16 or FieldKind.Byte => value.Integer,
        FieldKind.Boolean => value.Integer != 0 ? 1 : 0,
        FieldKind.Decimal => DecimalToDouble(value.DecimalValue),
        FieldKind.String => double.Parse((string)value.Reference!, NumberStyles.Float | NumberStyles.AllowThousands, Culture),
        _ => throw CannotConvert(value, "Double"),
    };

    public static float ToSingle(in FieldValue value)
    {
        switch (value.Kind)
        {
            case FieldKind.Single:
                return (float)value.Floating;
            case FieldKind.Double:
                return NarrowToSingle(value.Floating);
            case FieldKind.Int64 or FieldKind.Int32 or FieldKind.Int16 or FieldKind.Byte:
                return value.Integer;
            case FieldKind.Boolean:
                return value.Integer != 0 ? 1 : 0;
            case FieldKind.Decimal:
                return DecimalToSingle(value.DecimalValue);
            case FieldKind.String:
                return float.Parse((string)value.Reference!, NumberStyles.Float | NumberStyles.AllowThousands, Culture);
            default:
                throw CannotConvert(value, "Single");
        }
    }

    public static decimal ToDecimal(in FieldValue value) => value.Kind switch
    {
        FieldKind.Decimal => value.DecimalValue,
        FieldKind.Int64 or FieldKind.Int32 or FieldKind.Int16 or FieldKind.Byte => value.Integer,
        FieldKind.Boolean => value.Integer != 0 ? 1 : 0,
        FieldKind.Single => SingleToDecimal((float)value.Floating),
        FieldKind.Double => DoubleToDecimal(value.Floating),
        FieldKind.String => decimal.Parse((string)value.Reference!, NumberStyles.Number, Culture),
        _ => throw CannotConvert(value, "Decimal"),
    };

    public static DateTime ToDateTime(in FieldValue value) => value.Kind switch
    {
        FieldKind.DateTime => value.DateTimeValue,
        FieldKind.String => DateTime.Parse((string)value.Reference!, Culture),
        _ => throw CannotConvert(value, "DateTime"),
    };

    /// <summary>The value's default text form in the current culture, as a text parameter binds it.</summary>
    public static string ToText(in FieldValue value) => value.Kind switch
    {
        FieldKind.String => (string)value.Reference!,
        FieldKind.Int64 => value.Integer.ToString(Culture),
        FieldKind.Int32 => ((int)value.Integer).ToString(Culture),
        FieldKind.Int16 => ((short)value.Integer).ToString(Culture),
        FieldKind.Byte => ((byte)value.Integer).ToString(Culture),
        FieldKind.Boolean => value.Integer != 0 ? bool.TrueString : bool.FalseString,
        FieldKind.Char => ((char)value.Integer).ToString(),
        FieldKind.Single => ((float)value.Floating).ToString(Culture),
        FieldKind.Double => value.Floating.ToString(Culture),
        FieldKind.Decimal => value.DecimalValue.ToString(Culture),
        FieldKind.DateTime => value.DateTimeValue.ToString(Culture),
        FieldKind.Guid => value.GuidValue.ToString(),
        FieldKind.Binary => value.Reference!.ToString()!,
        _ => string.Empty,
    };

    /// <summary>
    /// The decimal that a double stands for: the shortest one that reads back as the same double. Every decimal of up
    /// to 15 significant digits written as a double comes back as it was written, and the 16th and 17th digits that
    /// a double holds are kept, where the runtime's own conversion rounds every double to 15 digits. From 2^53 up,
    /// where every double is a whole number, the decimal is that number itself, so that 2^63 reads as
    /// 9223372036854775808 and not as a shortest form ending in zeros; the double nearest to the largest decimal
    /// (2^96, one past it) reads as the largest decimal.
    /// </summary>
    /// <exception cref="OverflowException">NaN, an infinity, or a value beyond the decimal range.</exception>
    internal static decimal DoubleToDecimal(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new OverflowException("Value was either too large or too small for a Decimal.");
        }

        var magnitude = Math.Abs(value);
        if (magnitude >= TwoTo53)
        {
            if (magnitude == TwoTo96)
            {
                return value > 0 ? decimal.MaxValue : decimal.MinValue;
            }

            // The fixed-point form of a whole double holds its exact digits; beyond 2^96 the parse overflows.
            Span<char> digits = stackalloc char[400];
            value.TryFormat(digits, out var length, "F0", CultureInfo.InvariantCulture);
            return decimal.Parse(digits[..length], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }

        // The round-trip form is the shortest text that parses back to the same double; the parse then takes
        // the nearest decimal to that text, which keeps every digit up to the decimal's 28 places.
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out var written, "R", CultureInfo.InvariantCulture);
        return decimal.Parse(text[..written], NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>The decimal that a single-precision value stands for, by the same rule as a double at its precision.</summary>
    /// <exception cref="OverflowException">NaN, an infinity, or a value beyond the decimal range.</exception>
    internal static decimal SingleToDecimal(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new OverflowException("Value was either too large or too small for a Decimal.");
        }

        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out var written, "R", CultureInfo.InvariantCulture);
        return decimal.Parse(text[..written], NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The double nearest to a decimal. The runtime's conversion divides two rounded doubles and can miss the
    /// nearest one by a unit in the last place; parsing the decimal's exact text rounds once.
    /// </summary>
    internal static double DecimalToDouble(decimal value)
    {
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out var written, default, CultureInfo.InvariantCulture);
        return double.Parse(text[..written], NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>The single-precision value nearest to a decimal, rounded once as <see cref="DecimalToDouble"/> does.</summary>
    internal static float DecimalToSingle(decimal value)
    {
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out var written, default, CultureInfo.InvariantCulture);
        return float.Parse(text[..written], NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    internal static float NarrowToSingle(double value)
    {
        var narrowed = (float)value;
        if (float.IsInfinity(narrowed) && double.IsFinite(value))
        {
            throw new OverflowException("Value was either too large or too small for a Single.");
        }

        return narrowed;
    }

    private static InvalidCastException CannotConvert(in FieldValue value, string target) =>
        new(string.Format(CultureInfo.InvariantCulture, "A {0} value cannot be converted to {1}.", value.Kind, target));
}
