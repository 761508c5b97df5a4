using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>One item of a pack.</summary>
public sealed class PackItem
{
    [Serialized]
    internal string? key;

    [Serialized]
    internal string? name;

    [Serialized]
    internal int quantity;

    [Serialized]
    internal string? image;

    /// <summary>The item key.</summary>
    public string? Key
    {
        get => key;
        set => key = value;
    }

    /// <summary>The item name.</summary>
    public string? Name
    {
        get => name;
        set => name = value;
    }

    /// <summary>The number of items.</summary>
    public int Quanity
    {
        get => quantity;
        set => quantity = value;
    }

    /// <summary>The item picture.</summary>
    public string? Image
    {
        get => image;
        set => image = value;
    }
}
