/*
 * Names the system languages as plain constants numbered by position, so inserting or reordering a
 * member shifts the value of those after it.
 */
namespace Quillmark.Engine;

/// <summary>The device's system language, as the engine reports it.</summary>
public enum SystemLanguage
{
#pragma warning disable CS1591 // The names are the languages themselves.
    /// <summary>
    /// Zero, so an unset variable of this type reads as Afrikaans, not as Unknown, which is 43.
    /// </summary>
    Afrikaans,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    Chinese,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Faroese,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    SerboCroatian,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
    /// <summary>
    /// Value 40, distinct from Chinese (6): a comparison with one does not match the other.
    /// </summary>
    ChineseSimplified,
    ChineseTraditional,
    Hindi,
#pragma warning restore CS1591

    /// <summary>The engine cannot tell the language.</summary>
    Unknown,
}
