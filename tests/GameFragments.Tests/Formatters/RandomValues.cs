/*
 * Supplies the random numbers, texts and records for the round-trip and comparison tests. The
 * caller passes in the Random, so a fixed seed gives the same records on each run as long as the
 * order of the draws stays the same.
 */
using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Tests.Formatters;

/// <summary>Records with values picked to reach every integer and string form.</summary>
internal static class RandomValues
{
    /// <summary>
    /// Values on both sides of the points where the integer encoding changes width, such as 127 and
    /// 128 or -32 and -33.
    /// </summary>
    private static readonly long[] _edges =
    [
        0, 1, 31, 32, 127, 128, 255, 256, 65535, 65536, uint.MaxValue, (long)uint.MaxValue + 1, long.MaxValue,
        -1, -32, -33, -128, -129, short.MinValue, short.MinValue - 1, int.MinValue, (long)int.MinValue - 1, long.MinValue,
    ];

    /// <summary>
    /// Lengths 31/32 and 255/256 lie around the changes of string header. The 200 Cyrillic letters
    /// take 400 bytes, so a header chosen by char count would be wrong.
    /// </summary>
    private static readonly string?[] _texts =
    [
        null, string.Empty, "x", "HTTP/1.1", "Не найдено", "漢字テキスト", "emoji 🎮🐉",
        new string('a', 31), new string('b', 32), new string('c', 255), new string('d', 256), new string('ж', 200),
    ];

    public static long Int64(Random random) => random.Next(3) switch
    {
        0 => _edges[random.Next(_edges.Length)],
        1 => random.NextInt64(-1000, 70000),
        _ => random.NextInt64(long.MinValue, long.MaxValue),
    };

    /// <summary>A text that UTF-8 cannot carry: it is written with the replacement character.</summary>
    public const string LoneSurrogate = "lone \ud800 surrogate";

    /// <summary>
    /// The repeated char stays below 0x2000 and so clear of the surrogates, which lets these texts
    /// survive a round trip.
    /// </summary>
    public static string? Text(Random random) => random.Next(4) == 0
        ? new string((char)random.Next(32, 0x2000), random.Next(0, 80))
        : _texts[random.Next(_texts.Length)];

    public static BundleExceptionDto Bundle(Random random) => new()
    {
        Id = Int64(random),
        Url = Text(random),
        ResponseCode = random.Next(3) == 0 ? null : Int64(random),
        Message = Text(random),
        Type = Text(random),
        HttpVersion = Text(random),
    };

    /// <summary>
    /// Half of the difficulties come from 0 to 5, the rest from the whole int range.
    /// </summary>
    public static AllianceBossActivitiesDataShort Boss(Random random) => new()
    {
        DifficultyId = (AllianceBossTypeId)(random.Next(2) == 0 ? random.Next(6) : (int)Int64(random)),
        MaxDamage = Int64(random),
    };
}
