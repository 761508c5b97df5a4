namespace Quillmark.Desktop.Extensions;

/// <summary>Booleans that the launcher's records carry as the numbers 0 and 1.</summary>
public static class SerializationExtensions
{
    /// <summary>1 for true, 0 for false.</summary>
    public static int SerializeToInt(this bool value) => value ? 1 : 0;

    /// <summary>False for 0, true for 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Any other number.</exception>
    public static bool DeserializeToBool(this int value) => value switch
    {
        0 => false,
        1 => true,
        _ => throw new ArgumentOutOfRangeException(null, "Serialization. Only 0 or 1 can be cast to bool!"),
    };
}
