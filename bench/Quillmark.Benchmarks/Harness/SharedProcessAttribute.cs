namespace Quillmark.Benchmarks.Harness;

/// <summary>
/// Makes <c>--rounds</c> sample all methods of a group in one child process, on one instance, instead of each in a
/// process of its own: for groups whose methods share threads of the class (posters, readers), so that contender
/// and baseline run on the same threads and meet the same placement on the cores.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedProcessAttribute : Attribute;
