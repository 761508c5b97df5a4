namespace Quillmark.Data;

/// <summary>
/// The kind of a <see cref="FieldValue"/>: SQL NULL or the kind of the value it carries.
/// </summary>
public enum FieldKind
{
    /// <summary>SQL NULL: no value.</summary>
    Null = 0,

    /// <summary>A signed 64-bit integer.</summary>
    Int64,

    /// <summary>A signed 32-bit integer.</summary>
    Int32,

    /// <summary>A signed 16-bit integer.</summary>
    Int16,

    /// <summary>An unsigned 8-bit integer.</summary>
    Byte,

    /// <summary>True or false.</summary>
    Boolean,

    /// <summary>A single-precision floating-point number.</summary>
    Single,

    /// <summary>A double-precision floating-point number.</summary>
    Double,

    /// <summary>An exact decimal number.</summary>
    Decimal,

    /// <summary>A calendar date and time of day.</summary>
    DateTime,

    /// <summary>A text.</summary>
    String,

    /// <summary>A byte array.</summary>
    Binary,

    /// <summary>A 16-byte identifier; only ever read, from columns declared as identifiers.</summary>
    Guid,

    /// <summary>One UTF-16 code unit; only ever bound, as the value of a character parameter.</summary>
    Char,
}
