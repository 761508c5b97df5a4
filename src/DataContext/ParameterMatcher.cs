using System.Text;

namespace Quillmark.Data;

/// <summary>
/// Finds the parameter entry that fills each parameter of a prepared statement, over all the statements of one text.
/// </summary>
/// <remarks>
/// <para>
/// A statement names its parameters with their prefix (":", "@" or "$"). An entry whose name starts with one of
/// ":", "$", "@" or ";" is compared with the whole statement parameter name; an entry named without one is compared
/// with the statement parameter name after its first character. Letter case is ignored. So the entry @rev fills @rev
/// and @REV, and the entry rev fills @rev, :rev and $rev; the first entry that matches wins.
/// </para>
/// <para>
/// A "?" placeholder takes, by position, the entry whose place in the list equals the placeholder's place among the
/// anonymous placeholders of the whole text, when that entry filled no named parameter.
/// </para>
/// </remarks>
internal sealed class ParameterMatcher
{
    // The largest set of marks kept between texts; a text with more entries gets marks of its own.
    private const int KeptLimit = 256;

    // Which entries a named statement parameter took, so that "?" placeholders skip them.
    private bool[] _taken = new bool[16];
    private int _anonymous;

    /// <summary>Starts a text whose parameter list holds <paramref name="entries"/> entries.</summary>
    public void Start(int entries)
    {
        if (_taken.Length < entries)
        {
            _taken = new bool[entries];
        }

        _taken.AsSpan(0, entries).Clear();
        _anonymous = 0;
    }

    /// <summary>Lets go of marks larger than the kept bound, after a text with many entries.</summary>
    public void Trim()
    {
        if (_taken.Length > KeptLimit)
        {
            _taken = new bool[16];
        }
    }

    /// <summary>
    /// The entry that fills the named statement parameter <paramref name="statementName"/> (UTF-8, prefix included),
    /// marked as taken; -1 when none does.
    /// </summary>
    public int Named(ReadOnlySpan<DataParameter> entries, ReadOnlySpan<byte> statementName)
    {
        var entry = Find(entries, statementName);
        if (entry >= 0)
        {
            _taken[entry] = true;
        }

        return entry;
    }

    /// <summary>The entry that fills the next "?" placeholder of the text; -1 when none does.</summary>
    /// <remarks>Called for a statement's placeholders after its named parameters, so that it knows which entries they took.</remarks>
    public int NextAnonymous(ReadOnlySpan<DataParameter> entries)
    {
        var entry = _anonymous++;
        return entry < entries.Length && !_taken[entry] ? entry : -1;
    }

    /// <summary>The first entry whose name fills the statement parameter <paramref name="statementName"/>; -1 when none does.</summary>
    internal static int Find(ReadOnlySpan<DataParameter> entries, ReadOnlySpan<byte> statementName)
    {
        // Whether the name is all ASCII, learnt only when a length alone cannot decide: 0 not yet known, 1 yes, -1 no.
        var ascii = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            var name = entries[i].Name;
            var candidate = name.Length > 0 && name[0] is ':' or '$' or '@' or ';' ? statementName : statementName[1..];

            // A text's UTF-8 form is never shorter than its UTF-16 one, and longer only for characters beyond ASCII:
            // most entries are told apart by their length alone.
            if (candidate.Length < name.Length)
            {
                continue;
            }

            if (candidate.Length > name.Length)
            {
                if (ascii == 0)
                {
                    ascii = Ascii.IsValid(statementName) ? 1 : -1;
                }

                if (ascii > 0)
                {
                    continue;
                }
            }

            var match = AsciiEqualsIgnoreCase(candidate, name);
            if (match > 0 || (match < 0 && MemoryExtensions.Equals(Encoding.UTF8.GetString(candidate), name, StringComparison.OrdinalIgnoreCase)))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Compares a UTF-8 name with a text of the same length, ignoring the letter case of ASCII letters, without
    /// decoding the name: 1 when equal, 0 when not, -1 when either holds a character beyond ASCII and the full
    /// comparison must decide.
    /// </summary>
    private static int AsciiEqualsIgnoreCase(ReadOnlySpan<byte> utf8, string text)
    {
        if (utf8.Length != text.Length)
        {
            return -1;
        }

        for (var i = 0; i < utf8.Length; i++)
        {
            uint b = utf8[i];
            uint c = text[i];
            if ((b | c) >= 0x80)
            {
                return -1;
            }

            if (b != c && ((b | 0x20) != (c | 0x20) || (b | 0x20) - 'a' > 'z' - 'a'))
            {
                return 0;
            }
        }

        return 1;
    }
}
