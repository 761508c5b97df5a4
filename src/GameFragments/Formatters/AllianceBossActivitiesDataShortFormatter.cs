using MessagePack;
using MessagePack.Formatters;
using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Formatters;

/// <summary>
/// Writes and reads an <see cref="AllianceBossActivitiesDataShort"/> as a MessagePack map of two one-letter keys, "d"
/// and "m" in that order; an absent record is nil.
/// </summary>
/// <remarks>
/// <para>
/// Safe to use from any thread. The difficulty goes through the <see cref="AllianceBossTypeId"/> formatter that the
/// options' resolver hands out. Reading takes the keys in any order, skips unknown keys with their values, keeps the
/// last value of a repeated key and leaves a missing field at its default (<see cref="AllianceBossTypeId.Easy"/>, 0).
/// </para>
/// <para>
/// Nothing is caught here: malformed input fails with the reader's error, which <see cref="MessagePackSerializer"/>
/// reports as a <see cref="MessagePackSerializationException"/>.
/// </para>
/// </remarks>
public sealed class AllianceBossActivitiesDataShortFormatter : IMessagePackFormatter<AllianceBossActivitiesDataShort?>
{
    /// <summary>The one instance that resolvers hand out.</summary>
    public static readonly AllianceBossActivitiesDataShortFormatter Instance = new();

    private const int MaxLength = 1 + (2 * 2) + MessagePackSpan.MaxInt32Length + MessagePackSpan.MaxInt64Length;

    private FieldFormatters? _fields;

    /// <summary>Writes <paramref name="value"/>, or nil when it is null.</summary>
    public void Serialize(ref MessagePackWriter writer, AllianceBossActivitiesDataShort? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        var fields = FieldsOf(options.Resolver);
        if (fields.IsBuiltIn)
        {
            var span = writer.GetSpan(MaxLength);
            Keys.Slice(0, 3).CopyTo(span);
            var at = 3;
            var difficulty = (int)value.DifficultyId;
            if ((uint)difficulty <= 0x7f)
            {
                // Every named difficulty is a positive fixint.
                span[at++] = (byte)difficulty;
            }
            else
            {
                at += MessagePackSpan.WriteInt32(span[at..], difficulty);
            }

            span[at + 1] = (byte)'m';
            span[at] = 0xa1;
            at += 2;
            at += MessagePackSpan.WriteInt64(span[at..], value.MaxDamage);
            writer.Advance(at);
            return;
        }

        writer.WriteRaw(Keys.Slice(0, 3));
        fields.Difficulty.Serialize(ref writer, value.DifficultyId, options);
        writer.WriteRaw(Keys.Slice(3, 2));
        writer.Write(value.MaxDamage);
    }

    /// <summary>Reads one record, or null for nil.</summary>
    public AllianceBossActivitiesDataShort? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        try
        {
            var fields = FieldsOf(options.Resolver);
            var count = reader.ReadMapHeader();
            var difficultyId = AllianceBossTypeId.Easy;
            long maxDamage = 0;
            for (var i = 0; i < count; i++)
            {
                var key = reader.ReadKey();
                switch (key.Length == 1 ? key[0] : 0)
                {
                    case (byte)'d':
                        difficultyId = fields.IsBuiltIn
                            ? (AllianceBossTypeId)reader.ReadInt32()
                            : fields.Difficulty.Deserialize(ref reader, options);
                        break;
                    case (byte)'m':
                        maxDamage = reader.ReadInt64();
                        break;
                    default:
                        reader.SkipValue();
                        break;
                }
            }

            return new AllianceBossActivitiesDataShort { DifficultyId = difficultyId, MaxDamage = maxDamage };
        }
        finally
        {
            reader.Depth--;
        }
    }

    // The map header (fixmap of 2) and the encoded keys (fixstr of one char each) in write order.
    private static ReadOnlySpan<byte> Keys => [0x82, 0xa1, (byte)'d', 0xa1, (byte)'m'];

    // Resolvers hand out the same formatter for a type every time, so the last resolver's answer is kept; a
    // different resolver replaces it.
    private FieldFormatters FieldsOf(IFormatterResolver resolver)
    {
        var fields = Volatile.Read(ref _fields);
        if (fields is null || !ReferenceEquals(fields.Resolver, resolver))
        {
            fields = new FieldFormatters(resolver);
            Volatile.Write(ref _fields, fields);
        }

        return fields;
    }

    private sealed class FieldFormatters
    {
        internal FieldFormatters(IFormatterResolver resolver)
        {
            Resolver = resolver;
            Difficulty = resolver.GetFormatterWithVerify<AllianceBossTypeId>();
            IsBuiltIn = ReferenceEquals(Difficulty, AllianceBossTypeIdFormatter.Instance);
        }

        internal IFormatterResolver Resolver { get; }

        internal IMessagePackFormatter<AllianceBossTypeId> Difficulty { get; }

        // Our own enumeration formatter writes and reads exactly what the inline code does.
        internal bool IsBuiltIn { get; }
    }
}
