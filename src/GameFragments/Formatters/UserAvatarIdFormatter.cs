using MessagePack;
using MessagePack.Formatters;
using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Formatters;

/// <summary>
/// Writes and reads a <see cref="UserAvatarId"/> as its number, a MessagePack integer in the shortest form; no map, no name.
/// </summary>
/// <remarks>
/// Stateless and safe to use from any thread. Reading takes any integer that fits a 32-bit signed integer, numbers
/// that no member names included; anything else fails with the reader's error.
/// </remarks>
public sealed class UserAvatarIdFormatter : IMessagePackFormatter<UserAvatarId>
{
    /// <summary>The one instance that resolvers hand out.</summary>
    public static readonly UserAvatarIdFormatter Instance = new();

    /// <summary>Writes the number of <paramref name="value"/>.</summary>
    public void Serialize(ref MessagePackWriter writer, UserAvatarId value, MessagePackSerializerOptions options) =>
        writer.WriteInt32Direct((int)value);

    /// <summary>Reads one 32-bit integer and takes it as the value.</summary>
    public UserAvatarId Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        (UserAvatarId)reader.ReadInt32();
}
