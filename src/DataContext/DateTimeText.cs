using System.Globalization;
using System.Text;

namespace Quillmark.Data;

/// <summary>
/// The text form of date-times in the database: written as "yyyy-MM-dd HH:mm:ss.FFFFFFF" and read by a
/// fixed list of patterns, so stored rows read the same in every culture and every release.
/// </summary>
internal static class DateTimeText
{
    /// <summary>The longest text <see cref="Format"/> writes: "yyyy-MM-dd HH:mm:ss.fffffff".</summary>
    public const int MaxLength = 27;

    // Tried in this order; the first that matches wins. Zone-designated patterns come first so that a
    // designator is never left unread by a shorter pattern.
    private static readonly string[] _patterns =
    [
        "THHmmssK", "THHmmK", "HH:mm:ss.FFFFFFFK", "HH:mm:ssK", "HH:mmK",
        "yyyy-MM-dd HH:mm:ss.FFFFFFFK", "yyyy-MM-dd HH:mm:ssK", "yyyy-MM-dd HH:mmK",
        "yyyy-MM-ddTHH:mm:ss.FFFFFFFK", "yyyy-MM-ddTHH:mmK", "yyyy-MM-ddTHH:mm:ssK",
        "yyyyMMddHHmmssK", "yyyyMMddHHmmK", "yyyyMMddTHHmmssFFFFFFFK",
        "THHmmss", "THHmm", "HH:mm:ss.FFFFFFF", "HH:mm:ss", "HH:mm",
        "yyyy-MM-dd HH:mm:ss.FFFFFFF", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm",
        "yyyy-MM-ddTHH:mm:ss.FFFFFFF", "yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss",
        "yyyyMMddHHmmss", "yyyyMMddHHmm", "yyyyMMddTHHmmssFFFFFFF",
        "yyyy-MM-dd", "yyyyMMdd", "yy-MM-dd",
    ];

    /// <summary>The patterns in the order they are tried.</summary>
    public static IReadOnlyList<string> Patterns => _patterns;

    /// <summary>Writes the clock reading of <paramref name="value"/> as ASCII; returns the length written.</summary>
    public static int Format(DateTime value, Span<byte> destination)
    {
        WriteDigits(destination[..4], value.Year);
        destination[4] = (byte)'-';
        WriteDigits(destination.Slice(5, 2), value.Month);
        destination[7] = (byte)'-';
        WriteDigits(destination.Slice(8, 2), value.Day);
        destination[10] = (byte)' ';
        WriteDigits(destination.Slice(11, 2), value.Hour);
        destination[13] = (byte)':';
        WriteDigits(destination.Slice(14, 2), value.Minute);
        destination[16] = (byte)':';
        WriteDigits(destination.Slice(17, 2), value.Second);

        var fraction = (int)(value.Ticks % TimeSpan.TicksPerSecond);
        if (fraction == 0)
        {
            return 19;
        }

        destination[19] = (byte)'.';
        WriteDigits(destination.Slice(20, 7), fraction);
        var length = MaxLength;
        while (destination[length - 1] == (byte)'0')
        {
            length--;
        }

        return length;
    }

    /// <summary>The text of <paramref name="value"/> as <see cref="Format"/> writes it.</summary>
    public static string ToText(DateTime value)
    {
        Span<byte> buffer = stackalloc byte[MaxLength];
        return Encoding.ASCII.GetString(buffer[..Format(value, buffer)]);
    }

    /// <summary>Reads a stored date-time text (UTF-8) by the first pattern that matches it.</summary>
    /// <exception cref="FormatException">No pattern matches the text.</exception>
    public static DateTime Parse(ReadOnlySpan<byte> utf8)
    {
        // The form this library writes is by far the most common; it is also exactly what the first
        // matching pattern ("yyyy-MM-dd HH:mm:ss.FFFFFFFK" without a zone) would read.
        if (TryParseOwnForm(utf8, out var value))
        {
            return value;
        }

        Span<char> buffer = utf8.Length <= 64 ? stackalloc char[64] : new char[utf8.Length];
        var text = buffer[..Encoding.UTF8.GetChars(utf8, buffer)];
        if (DateTime.TryParseExact(text, _patterns, CultureInfo.InvariantCulture, DateTimeStyles.None, out value))
        {
            return value;
        }

        throw new FormatException(string.Format(
            CultureInfo.InvariantCulture, "String '{0}' was not recognized as a valid DateTime.", text.ToString()));
    }

    private static bool TryParseOwnForm(ReadOnlySpan<byte> s, out DateTime value)
    {
        value = default;
        if (s.Length != 19 && (s.Length < 21 || s.Length > MaxLength))
        {
            return false;
        }

        if (s[4] != '-' || s[7] != '-' || s[10] != ' ' || s[13] != ':' || s[16] != ':'
            || !TryDigits(s[..4], out var year) || !TryDigits(s.Slice(5, 2), out var month)
            || !TryDigits(s.Slice(8, 2), out var day) || !TryDigits(s.Slice(11, 2), out var hour)
            || !TryDigits(s.Slice(14, 2), out var minute) || !TryDigits(s.Slice(17, 2), out var second))
        {
            return false;
        }

        var fraction = 0;
        if (s.Length > 19)
        {
            if (s[19] != '.' || !TryDigits(s[20..], out fraction))
            {
                return false;
            }

            for (var i = s.Length - 20; i < 7; i++)
            {
                fraction *= 10;
            }
        }

        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour > 23 || minute > 59 || second > 59)
        {
            return false;
        }

        value = new DateTime(year, month, day, hour, minute, second).AddTicks(fraction);
        return true;
    }

    private static bool TryDigits(ReadOnlySpan<byte> s, out int value)
    {
        value = 0;
        foreach (var b in s)
        {
            var digit = b - '0';
            if ((uint)digit > 9)
            {
                return false;
            }

            value = (value * 10) + digit;
        }

        return true;
    }

    private static void WriteDigits(Span<byte> destination, int value)
    {
        for (var i = destination.Length - 1; i >= 0; i--)
        {
            destination[i] = (byte)('0' + (value % 10));
            value /= 10;
        }
    }
}
