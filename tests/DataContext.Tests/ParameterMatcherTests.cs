/*
 * Pins down how ParameterMatcher pairs the caller's entries with a statement's parameters. Find
 * looks an entry up by name and gives its index or -1, while an instance hands out entries to
 * unnamed placeholders by position and keeps its count until Start is called again.
 */
using System.Text;

namespace Quillmark.Data.Tests;

public sealed class ParameterMatcherTests
{
    /// <summary>
    /// A bare entry name fits @, : or $, but an entry with its own prefix needs the same one. Case
    /// is ignored letter by letter, so ß does not equal SS. The characters [ and { differ by the
    /// same bit as upper and lower case letters, yet must not match.
    /// </summary>
    [Theory]
    [InlineData("@rev", "@rev", true)]
    [InlineData("@rev", "@REV", true)]
    [InlineData("rev", "@rev", true)]
    [InlineData("rev", ":rev", true)]
    [InlineData("rev", "$rev", true)]
    [InlineData("REV", "$rev", true)]
    [InlineData("@rev", ":rev", false)]
    [InlineData(";rev", ":rev", false)]
    [InlineData("rev", "@revision", false)]
    [InlineData("revision", "@rev", false)]
    [InlineData("@größe", "@GRÖSSE", false)]
    [InlineData("@größe", "@GRÖßE", true)]
    [InlineData("größe", ":grösse", false)]
    [InlineData("größe", ":GRÖßE", true)]
    [InlineData("@a", "@b", false)]
    [InlineData("@[", "@{", false)]
    public void An_entry_fills_a_statement_parameter_by_the_prefix_rule_ignoring_letter_case(string entry, string statementName, bool fills)
    {
        // The decoy in front makes a hit 1, so it cannot be confused with simply taking the first
        // entry.
        var entries = new[] { new DataParameter("other", DbType.Int32, 0), new DataParameter(entry, DbType.Int32, 1) };

        Assert.Equal(fills ? 1 : -1, ParameterMatcher.Find(entries, Encoding.UTF8.GetBytes(statementName)));
    }

    [Fact]
    public void A_placeholder_takes_the_entry_at_its_place_among_the_placeholders_of_the_text_unless_a_name_took_it()
    {
        var entries = new[] { new DataParameter("a", DbType.Int32, 0), new DataParameter("x", DbType.Int32, 1), new DataParameter("y", DbType.Int32, 2) };
        var matcher = new ParameterMatcher();
        matcher.Start(entries.Length);

        Assert.Equal(0, matcher.Named(entries, "@a"u8));
        Assert.Equal(-1, matcher.NextAnonymous(entries));
        Assert.Equal(1, matcher.NextAnonymous(entries));

        // A later statement of the same text goes on counting; a new text starts again.
        Assert.Equal(2, matcher.NextAnonymous(entries));
        // Place 3 lies past the three entries.
        Assert.Equal(-1, matcher.NextAnonymous(entries));
        matcher.Start(entries.Length);
        Assert.Equal(0, matcher.NextAnonymous(entries));
    }
}
