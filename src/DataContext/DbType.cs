namespace Quillmark.Data;

/// <summary>
/// The type of a statement parameter, which decides how its value is bound.
/// </summary>
/// <remarks>The numbers are part of the public contract; they are never stored in the database.</remarks>
public enum DbType
{
    /// <summary>A byte array, bound as a blob.</summary>
    Binary = 1,

    /// <summary>An unsigned 8-bit integer, bound as an integer.</summary>
    Byte = 2,

    /// <summary>A boolean, bound as the integer 1 or 0.</summary>
    Boolean = 3,

    /// <summary>A date and time, bound as the text "yyyy-MM-dd HH:mm:ss.FFFFFFF".</summary>
    DateTime = 6,

    /// <summary>An exact decimal number, bound as locale-independent text.</summary>
    Decimal = 7,

    /// <summary>A double-precision number, bound as a double.</summary>
    Double = 8,

    /// <summary>A signed 16-bit integer, bound as an integer.</summary>
    Int16 = 10,

    /// <summary>A signed 32-bit integer, bound as an integer.</summary>
    Int32 = 11,

    /// <summary>A signed 64-bit integer, bound as a 64-bit integer.</summary>
    Int64 = 12,

    /// <summary>A character (one UTF-16 code unit), bound as the integer of its code unit.</summary>
    SByte = 14,

    /// <summary>A single-precision number, bound as a double.</summary>
    Single = 15,

    /// <summary>A text, bound as UTF-8 text.</summary>
    String = 16,
}
