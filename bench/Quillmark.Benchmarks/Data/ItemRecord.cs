namespace Quillmark.Benchmarks.Data;

/// <summary>The record every contender reads a row into.</summary>
public sealed record ItemRecord(long Id, string Name, double Score, int Level);
