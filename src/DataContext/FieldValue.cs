using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmark.Data;

/// <summary>
/// The value of one statement parameter or of one column of a row: SQL NULL, or a value of one
/// <see cref="FieldKind"/>.
/// </summary>
/// <remarks>
/// A small immutable value that carries numbers, dates and identifiers inline, so that reading a row
/// allocates nothing for them; only texts and byte arrays are objects of their own. The default value
/// is <see cref="Null"/>.
/// </remarks>
[StructLayout(LayoutKind.Explicit)]
public readonly struct FieldValue : IEquatable<FieldValue>
{
    // The text or byte array; never set for the inline kinds.
    [FieldOffset(0)]
    private readonly object? _reference;

    // Integer kinds, booleans and characters are held widened to 64 bits.
    [FieldOffset(8)]
    private readonly long _integer;

    // Single and Double; a single-precision value widens to a double and back without loss.
    [FieldOffset(8)]
    private readonly double _double;

    [FieldOffset(8)]
    private readonly decimal _decimal;

    [FieldOffset(8)]
    private readonly DateTime _dateTime;

    [FieldOffset(8)]
    private readonly Guid _guid;

    [FieldOffset(24)]
    private readonly FieldKind _kind;

    private FieldValue(FieldKind kind, long integer)
    {
        _kind = kind;
        _integer = integer;
    }

    private FieldValue(FieldKind kind, double value)
    {
        _kind = kind;
        _double = value;
    }

    private FieldValue(decimal value)
    {
        _kind = FieldKind.Decimal;
        _decimal = value;
    }

    private FieldValue(DateTime value)
    {
        _kind = FieldKind.DateTime;
        _dateTime = value;
    }

    private FieldValue(Guid value)
    {
        _kind = FieldKind.Guid;
        _guid = value;
    }

    private FieldValue(FieldKind kind, object reference)
    {
        _kind = kind;
        _reference = reference;
    }

    /// <summary>SQL NULL.</summary>
    public static FieldValue Null => default;

    /// <summary>The kind of the value, <see cref="FieldKind.Null"/> for SQL NULL.</summary>
    public FieldKind Kind => _kind;

    /// <summary>Whether this is SQL NULL.</summary>
    public bool IsNull => _kind == FieldKind.Null;

    /// <summary>A 64-bit integer value.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(long value) => new(FieldKind.Int64, value);

    /// <summary>A 32-bit integer value.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(int value) => new(FieldKind.Int32, value);

    /// <summary>A 16-bit integer value.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(short value) => new(FieldKind.Int16, value);

    /// <summary>An unsigned byte value.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(byte value) => new(FieldKind.Byte, value);

    /// <summary>A boolean value.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(bool value) => new(FieldKind.Boolean, value ? 1L : 0L);

    /// <summary>A character value.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(char value) => new(FieldKind.Char, value);

    /// <summary>A single-precision value.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(float value) => new(FieldKind.Single, (double)value);

    /// <summary>A double-precision value.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(double value) => new(FieldKind.Double, value);

    /// <summary>A decimal value.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(decimal value) => new(value);

    /// <summary>A date-time value; its <see cref="DateTimeKind"/> is kept but never stored.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(DateTime value) => new(value);

    /// <summary>An identifier value.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(Guid value) => new(value);

    /// <summary>A text value; a null text is <see cref="Null"/>.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(string? value) =>
        value is null ? default : new(FieldKind.String, value);

    /// <summary>A byte-array value, kept by reference; a null array is <see cref="Null"/>.</summary>
    /// <param name="value">The value.</param>
    public static implicit operator FieldValue(byte[]? value) =>
        value is null ? default : new(FieldKind.Binary, value);

    /// <summary>Whether two values are of the same kind and hold equal contents (byte arrays by their bytes).</summary>
    /// <param name="left">The first value.</param>
    /// <param name="right">The second value.</param>
    public static bool operator ==(FieldValue left, FieldValue right) => left.Equals(right);

    /// <summary>Whether two values differ in kind or contents.</summary>
    /// <param name="left">The first value.</param>
    /// <param name="right">The second value.</param>
    public static bool operator !=(FieldValue left, FieldValue right) => !left.Equals(right);

    /// <summary>Makes a value from an object: null and <see cref="DBNull"/> give <see cref="Null"/>.</summary>
    /// <param name="value">
    /// A number, boolean, character, decimal, date-time, identifier, text, byte array or <see cref="FieldValue"/>;
    /// unsigned integers and enumeration values are taken by their numeric value.
    /// </param>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The object is of a type that no kind can carry.</exception>
    public static FieldValue FromObject(object? value) => value switch
    {
        null or DBNull => default,
        FieldValue field => field,
        long v => v,
        int v => v,
        short v => v,
        byte v => v,
        bool v => v,
        char v => v,
        float v => v,
        double v => v,
        decimal v => v,
        DateTime v => v,
        Guid v => v,
        string v => v,
        byte[] v => v,
        sbyte v => (long)v,
        ushort v => (long)v,
        uint v => (long)v,
        ulong v => v <= long.MaxValue ? (long)v : (decimal)v,
        Enum e => FromEnum(e),
        _ => throw new InvalidCastException(string.Format(
            CultureInfo.InvariantCulture, "A value of type {0} cannot be used as a field value.", TypeNames.Of(value.GetType()))),
    };

    /// <summary>The 64-bit integer value.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.Int64"/>.</exception>
    public long AsInt64() => _kind == FieldKind.Int64 ? _integer : throw WrongKind(FieldKind.Int64);

    /// <summary>The 32-bit integer value.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.Int32"/>.</exception>
    public int AsInt32() => _kind == FieldKind.Int32 ? (int)_integer : throw WrongKind(FieldKind.Int32);

    /// <summary>The 16-bit integer value.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.Int16"/>.</exception>
    public short AsInt16() => _kind == FieldKind.Int16 ? (short)_integer : throw WrongKind(FieldKind.Int16);

    /// <summary>The unsigned byte value.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.Byte"/>.</exception>
    public byte AsByte() => _kind == FieldKind.Byte ? (byte)_integer : throw WrongKind(FieldKind.Byte);

    /// <summary>The boolean value.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.Boolean"/>.</exception>
    public bool AsBoolean() => _kind == FieldKind.Boolean ? _integer != 0 : throw WrongKind(FieldKind.Boolean);

    /// <summary>The character value.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.Char"/>.</exception>
    public char AsChar() => _kind == FieldKind.Char ? (char)_integer : throw WrongKind(FieldKind.Char);

    /// <summary>The single-precision value.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.Single"/>.</exception>
    public float AsSingle() => _kind == FieldKind.Single ? (float)_double : throw WrongKind(FieldKind.Single);

    /// <summary>The double-precision value.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.Double"/>.</exception>
    public double AsDouble() => _kind == FieldKind.Double ? _double : throw WrongKind(FieldKind.Double);

    /// <summary>The decimal value.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.Decimal"/>.</exception>
    public decimal AsDecimal() => _kind == FieldKind.Decimal ? _decimal : throw WrongKind(FieldKind.Decimal);

    /// <summary>The date-time value.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.DateTime"/>.</exception>
    public DateTime AsDateTime() => _kind == FieldKind.DateTime ? _dateTime : throw WrongKind(FieldKind.DateTime);

    /// <summary>The identifier value.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.Guid"/>.</exception>
    public Guid AsGuid() => _kind == FieldKind.Guid ? _guid : throw WrongKind(FieldKind.Guid);

    /// <summary>The text value.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.String"/>.</exception>
    public string AsString() => _kind == FieldKind.String ? (string)_reference! : throw WrongKind(FieldKind.String);

    /// <summary>The byte array, by reference.</summary>
    /// <returns>The value.</returns>
    /// <exception cref="InvalidCastException">The value is not of kind <see cref="FieldKind.Binary"/>.</exception>
    public byte[] AsBinary() => _kind == FieldKind.Binary ? (byte[])_reference! : throw WrongKind(FieldKind.Binary);

    /// <summary>The value as an object of its kind's type; null for SQL NULL.</summary>
    /// <returns>The boxed value, the text or the byte array.</returns>
    public object? ToObject() => _kind switch
    {
        FieldKind.Null => null,
        FieldKind.Int64 => _integer,
        FieldKind.Int32 => (int)_integer,
        FieldKind.Int16 => (short)_integer,
        FieldKind.Byte => (byte)_integer,
        FieldKind.Boolean => _integer != 0,
        FieldKind.Char => (char)_integer,
        FieldKind.Single => (float)_double,
        FieldKind.Double => _double,
        FieldKind.Decimal => _decimal,
        FieldKind.DateTime => _dateTime,
        FieldKind.Guid => _guid,
        _ => _reference,
    };

    /// <inheritdoc />
    public bool Equals(FieldValue other)
    {
        if (_kind != other._kind)
        {
            return false;
        }

        return _kind switch
        {
            FieldKind.Null => true,
            FieldKind.Single or FieldKind.Double => _double.Equals(other._double),
            FieldKind.Decimal => _decimal == other._decimal,
            FieldKind.DateTime => _dateTime == other._dateTime,
            FieldKind.Guid => _guid == other._guid,
            FieldKind.String => string.Equals((string)_reference!, (string)other._reference!, StringComparison.Ordinal),
            FieldKind.Binary => ((byte[])_reference!).AsSpan().SequenceEqual((byte[])other._reference!),
            _ => _integer == other._integer,
        };
    }

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is FieldValue other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => _kind switch
    {
        FieldKind.Null => 0,
        FieldKind.Single or FieldKind.Double => HashCode.Combine(_kind, _double),
        FieldKind.Decimal => HashCode.Combine(_kind, _decimal),
        FieldKind.DateTime => HashCode.Combine(_kind, _dateTime),
        FieldKind.Guid => HashCode.Combine(_kind, _guid),
        FieldKind.String => HashCode.Combine(_kind, _reference),
        FieldKind.Binary => HashCode.Combine(_kind, ((byte[])_reference!).Length),
        _ => HashCode.Combine(_kind, _integer),
    };

    /// <summary>The value's text in the current culture; "NULL" for SQL NULL.</summary>
    /// <returns>The text.</returns>
    public override string ToString() => _kind == FieldKind.Null ? "NULL" : FieldConversion.ToText(this);

    // The raw slots, for the conversions and the binder, which switch on the kind themselves.
    internal long Integer => _integer;

    internal double Floating => _double;

    internal decimal DecimalValue => _decimal;

    internal DateTime DateTimeValue => _dateTime;

    internal Guid GuidValue => _guid;

    internal object? Reference => _reference;

    internal static FieldValue FromInteger(FieldKind kind, long value) => new(kind, value);

    internal static FieldValue FromFloating(FieldKind kind, double value) => new(kind, value);

    /// <summary>
    /// The value of a typed parameter. The typeof tests fold away for value types, so a number is
    /// stored without boxing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static FieldValue From<T>(T value)
    {
        if (typeof(T) == typeof(int)) return Unsafe.As<T, int>(ref value);
        if (typeof(T) == typeof(long)) return Unsafe.As<T, long>(ref value);
        if (typeof(T) == typeof(short)) return Unsafe.As<T, short>(ref value);
        if (typeof(T) == typeof(byte)) return Unsafe.As<T, byte>(ref value);
        if (typeof(T) == typeof(bool)) return Unsafe.As<T, bool>(ref value);
        if (typeof(T) == typeof(char)) return Unsafe.As<T, char>(ref value);
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref value);
        if (typeof(T) == typeof(double)) return Unsafe.As<T, double>(ref value);
        if (typeof(T) == typeof(decimal)) return Unsafe.As<T, decimal>(ref value);
        if (typeof(T) == typeof(DateTime)) return Unsafe.As<T, DateTime>(ref value);
        if (typeof(T) == typeof(Guid)) return Unsafe.As<T, Guid>(ref value);
        if (typeof(T) == typeof(FieldValue)) return Unsafe.As<T, FieldValue>(ref value);
        if (typeof(T) == typeof(int?)) return FromOptional(Unsafe.As<T, int?>(ref value));
        if (typeof(T) == typeof(long?)) return FromOptional(Unsafe.As<T, long?>(ref value));
        if (typeof(T) == typeof(short?)) return FromOptional(Unsafe.As<T, short?>(ref value));
        if (typeof(T) == typeof(byte?)) return FromOptional(Unsafe.As<T, byte?>(ref value));
        if (typeof(T) == typeof(bool?)) return FromOptional(Unsafe.As<T, bool?>(ref value));
        if (typeof(T) == typeof(char?)) return FromOptional(Unsafe.As<T, char?>(ref value));
        if (typeof(T) == typeof(float?)) return FromOptional(Unsafe.As<T, float?>(ref value));
        if (typeof(T) == typeof(double?)) return FromOptional(Unsafe.As<T, double?>(ref value));
        if (typeof(T) == typeof(decimal?)) return FromOptional(Unsafe.As<T, decimal?>(ref value));
        if (typeof(T) == typeof(DateTime?)) return FromOptional(Unsafe.As<T, DateTime?>(ref value));
        if (typeof(T) == typeof(Guid?)) return FromOptional(Unsafe.As<T, Guid?>(ref value));

        // Texts and byte arrays are the reference types of the table; the general switch is for the rest.
        if (!typeof(T).IsValueType)
        {
            if (value is string text) return text;
            if (value is byte[] bytes) return bytes;
        }

        return FromObject(value);
    }

    /// <summary>
    /// Takes the value as T when it is of exactly T's kind (an optional T: of its underlying kind);
    /// <see cref="FieldValue"/> itself takes any value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryGetExact<T>(out T result)
    {
        if (typeof(T) == typeof(FieldValue))
        {
            var self = this;
            result = Unsafe.As<FieldValue, T>(ref self);
            return true;
        }

        if (typeof(T) == typeof(FieldValue?))
        {
            FieldValue? self = this;
            result = Unsafe.As<FieldValue?, T>(ref self);
            return true;
        }

        // Texts and byte arrays are the only reference kinds; this keeps the shared generic code for them short.
        if (!typeof(T).IsValueType)
        {
            if ((typeof(T) == typeof(string) && _kind == FieldKind.String) || (typeof(T) == typeof(byte[]) && _kind == FieldKind.Binary))
            {
                result = (T)_reference!;
                return true;
            }

            result = default!;
            return false;
        }

        var kind = KindOf<T>();
        if (kind != FieldKind.Null && kind == _kind)
        {
            result = Unbox<T>();
            return true;
        }

        result = default!;
        return false;
    }

    /// <summary>Whether T is one of the kinds that the row view converts to, in its order of testing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsConvertibleTarget<T>() =>
        typeof(T) == typeof(int) || typeof(T) == typeof(bool) || typeof(T) == typeof(byte)
        || typeof(T) == typeof(char) || typeof(T) == typeof(short) || typeof(T) == typeof(DateTime)
        || typeof(T) == typeof(float) || typeof(T) == typeof(double) || typeof(T) == typeof(decimal);

    /// <summary>The general conversion to one of the row view's target types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T ConvertTo<T>()
    {
        if (typeof(T) == typeof(int)) { var v = FieldConversion.ToInt32(this); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = FieldConversion.ToBoolean(this); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = FieldConversion.ToByte(this); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(char)) { var v = FieldConversion.ToChar(this); return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = FieldConversion.ToInt16(this); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(DateTime)) { var v = FieldConversion.ToDateTime(this); return Unsafe.As<DateTime, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = FieldConversion.ToSingle(this); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = FieldConversion.ToDouble(this); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(decimal)) { var v = FieldConversion.ToDecimal(this); return Unsafe.As<decimal, T>(ref v); }
        throw new InvalidOperationException(TypeNames.NotSupported(typeof(T)));
    }

    private static FieldValue FromOptional<TValue>(TValue? value)
        where TValue : struct =>
        value.HasValue ? From(value.GetValueOrDefault()) : default;

    private static FieldValue FromEnum(Enum value) =>
        Convert.GetTypeCode(value) == TypeCode.UInt64
            ? FromObject(Convert.ToUInt64(value, CultureInfo.InvariantCulture))
            : Convert.ToInt64(value, CultureInfo.InvariantCulture);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static FieldKind KindOf<T>()
    {
        if (typeof(T) == typeof(long) || typeof(T) == typeof(long?)) return FieldKind.Int64;
        if (typeof(T) == typeof(int) || typeof(T) == typeof(int?)) return FieldKind.Int32;
        if (typeof(T) == typeof(short) || typeof(T) == typeof(short?)) return FieldKind.Int16;
        if (typeof(T) == typeof(byte) || typeof(T) == typeof(byte?)) return FieldKind.Byte;
        if (typeof(T) == typeof(bool) || typeof(T) == typeof(bool?)) return FieldKind.Boolean;
        if (typeof(T) == typeof(char) || typeof(T) == typeof(char?)) return FieldKind.Char;
        if (typeof(T) == typeof(float) || typeof(T) == typeof(float?)) return FieldKind.Single;
        if (typeof(T) == typeof(double) || typeof(T) == typeof(double?)) return FieldKind.Double;
        if (typeof(T) == typeof(decimal) || typeof(T) == typeof(decimal?)) return FieldKind.Decimal;
        if (typeof(T) == typeof(DateTime) || typeof(T) == typeof(DateTime?)) return FieldKind.DateTime;
        if (typeof(T) == typeof(Guid) || typeof(T) == typeof(Guid?)) return FieldKind.Guid;
        if (typeof(T) == typeof(string)) return FieldKind.String;
        if (typeof(T) == typeof(byte[])) return FieldKind.Binary;
        return FieldKind.Null;
    }

    // Only called once the kind matches T, so the slot read is the right one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T Unbox<T>()
    {
        if (typeof(T) == typeof(long)) { var v = _integer; return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = (int)_integer; return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = (short)_integer; return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = (byte)_integer; return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = _integer != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(char)) { var v = (char)_integer; return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)_double; return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = _double; return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(decimal)) { var v = _decimal; return Unsafe.As<decimal, T>(ref v); }
        if (typeof(T) == typeof(DateTime)) { var v = _dateTime; return Unsafe.As<DateTime, T>(ref v); }
        if (typeof(T) == typeof(Guid)) { var v = _guid; return Unsafe.As<Guid, T>(ref v); }
        if (typeof(T) == typeof(long?)) { long? v = _integer; return Unsafe.As<long?, T>(ref v); }
        if (typeof(T) == typeof(int?)) { int? v = (int)_integer; return Unsafe.As<int?, T>(ref v); }
        if (typeof(T) == typeof(short?)) { short? v = (short)_integer; return Unsafe.As<short?, T>(ref v); }
        if (typeof(T) == typeof(byte?)) { byte? v = (byte)_integer; return Unsafe.As<byte?, T>(ref v); }
        if (typeof(T) == typeof(bool?)) { bool? v = _integer != 0; return Unsafe.As<bool?, T>(ref v); }
        if (typeof(T) == typeof(char?)) { char? v = (char)_integer; return Unsafe.As<char?, T>(ref v); }
        if (typeof(T) == typeof(float?)) { float? v = (float)_double; return Unsafe.As<float?, T>(ref v); }
        if (typeof(T) == typeof(double?)) { double? v = _double; return Unsafe.As<double?, T>(ref v); }
        if (typeof(T) == typeof(decimal?)) { decimal? v = _decimal; return Unsafe.As<decimal?, T>(ref v); }
        if (typeof(T) == typeof(DateTime?)) { DateTime? v = _dateTime; return Unsafe.As<DateTime?, T>(ref v); }
        if (typeof(T) == typeof(Guid?)) { Guid? v = _guid; return Unsafe.As<Guid?, T>(ref v); }
        return (T)_reference!;
    }

    private InvalidCastException WrongKind(FieldKind wanted) =>
        new(string.Format(CultureInfo.InvariantCulture, "The value is of kind {0}, not {1}.", _kind, wanted));
}
