using MessagePack;

namespace Quillmark.GameFragments.Host;

/// <summary>
/// The short record of one alliance boss activity. On the wire it is a map of two one-letter keys, written by
/// <see cref="Formatters.AllianceBossActivitiesDataShortFormatter"/>.
/// </summary>
[MessagePackObject]
public sealed class AllianceBossActivitiesDataShort
{
    /// <summary>The boss's difficulty (key "d").</summary>
    [Key("d")]
    public AllianceBossTypeId DifficultyId { get; set; }

    /// <summary>The highest damage dealt to the boss (key "m").</summary>
    [Key("m")]
    public long MaxDamage { get; set; }
}
