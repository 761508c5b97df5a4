namespace Quillmark.Engine.Json;

/// <summary>How <see cref="PlainJson"/> fills the fields whose keys a text leaves out.</summary>
public enum PlainJsonReading
{
    /// <summary>
    /// A missing key keeps the field's default: zero, false, no text, no nested record, no list; a top-level JSON
    /// array is refused (a list answer is read through a record that holds it). The mobile SDK reads its records this
    /// way.
    /// </summary>
    Mobile,

    /// <summary>
    /// A missing (or null) nested record reads as a record of its defaults and a missing list or array as an empty
    /// one, all the way down, so a record is never missing a nested record; a top-level JSON array reads into a list
    /// or array type. The launcher link reads its records this way.
    /// </summary>
    Launcher,
}
