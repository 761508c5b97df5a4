using SQLite;

namespace Quillmark.Benchmarks.Data;

/// <summary>The item row as sqlite-net maps it.</summary>
[Table("item")]
public sealed class NetItem
{
    [PrimaryKey]
    [Column("id")]
    public long Id { get; set; }

    [Column("name")]
    public string Name { get; set; } = "";

    [Column("score")]
    public double Score { get; set; }

    [Column("level")]
    public int Level { get; set; }
}
