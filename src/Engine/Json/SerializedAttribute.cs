namespace Quillmark.Engine.Json;

/// <summary>Marks a non-public field as part of its record's JSON (public fields are part of it already).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializedAttribute : Attribute
{
}
