using MessagePack;
using MessagePack.Formatters;
using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Formatters;

/// <summary>
/// Writes and reads a <see cref="BundleExceptionDto"/> as a MessagePack map of six one-letter keys, "i", "u", "c", "m",
/// "t" and "h" in that order; an absent record is nil.
/// </summary>
/// <remarks>
/// <para>
/// Safe to use from any thread. The texts and the optional response code go through the formatters that the options'
/// resolver hands out. Reading takes the keys in any order, skips unknown keys with their values, keeps the last value
/// of a repeated key and leaves a missing field at its default.
/// </para>
/// <para>
/// Nothing is caught here: malformed input (a wrong type, an integer that does not fit, input that ends early, nesting
/// deeper than the options' security settings allow) fails with the reader's error, which
/// <see cref="MessagePackSerializer"/> reports as a <see cref="MessagePackSerializationException"/>.
/// </para>
/// </remarks>
public sealed class BundleExceptionDtoFormatter : IMessagePackFormatter<BundleExceptionDto?>
{
    /// <summary>The one instance that resolvers hand out.</summary>
    public static readonly BundleExceptionDtoFormatter Instance = new();

    // Map header and keys, the longest integer twice (Id, ResponseCode).
    private const int FixedLength = 1 + (6 * 2) + (2 * MessagePackSpan.MaxInt64Length);

    // Above this a record is written field by field, so that a huge text never asks the buffer for a huge span.
    private const int InlineLimit = 2048;

    private FieldFormatters? _fields;

    /// <summary>Writes <paramref name="value"/>, or nil when it is null.</summary>
    public void Serialize(ref MessagePackWriter writer, BundleExceptionDto? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        var fields = FieldsOf(options.Resolver);
        if (fields.AreBuiltIn && !writer.OldSpec)
        {
            var url = value.Url;
            var message = value.Message;
            var type = value.Type;
            var httpVersion = value.HttpVersion;
            var length = FixedLength
                + MessagePackSpan.MaxTextLength(url)
                + MessagePackSpan.MaxTextLength(message)
                + MessagePackSpan.MaxTextLength(type)
                + MessagePackSpan.MaxTextLength(httpVersion);
            if (length <= InlineLimit)
            {
                var span = writer.GetSpan((int)length);
                var at = 0;
                Keys.Slice(0, 3).CopyTo(span);
                at += 3;
                at += MessagePackSpan.WriteInt64(span[at..], value.Id);
                at += WriteKey(span, at, 'u');
                at += MessagePackSpan.WriteText(span[at..], url);
                at += WriteKey(span, at, 'c');
                if (value.ResponseCode is { } responseCode)
                {
                    at += MessagePackSpan.WriteInt64(span[at..], responseCode);
                }
                else
                {
                    span[at++] = MessagePackCode.Nil;
                }

                at += WriteKey(span, at, 'm');
                at += MessagePackSpan.WriteText(span[at..], message);
                at += WriteKey(span, at, 't');
                at += MessagePackSpan.WriteText(span[at..], type);
                at += WriteKey(span, at, 'h');
                at += MessagePackSpan.WriteText(span[at..], httpVersion);
                writer.Advance(at);
                return;
            }
        }

        var text = fields.Text;
        writer.WriteRaw(Keys.Slice(0, 3));
        writer.Write(value.Id);
        writer.WriteRaw(Keys.Slice(3, 2));
        text.Serialize(ref writer, value.Url, options);
        writer.WriteRaw(Keys.Slice(5, 2));
        fields.OptionalInt64.Serialize(ref writer, value.ResponseCode, options);
        writer.WriteRaw(Keys.Slice(7, 2));
        text.Serialize(ref writer, value.Message, options);
        writer.WriteRaw(Keys.Slice(9, 2));
        text.Serialize(ref writer, value.Type, options);
        writer.WriteRaw(Keys.Slice(11, 2));
        text.Serialize(ref writer, value.HttpVersion, options);
    }

    /// <summary>Reads one record, or null for nil.</summary>
    public BundleExceptionDto? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        try
        {
            var fields = FieldsOf(options.Resolver);
            var builtIn = fields.AreBuiltIn;
            var text = fields.Text;
            var count = reader.ReadMapHeader();
            long id = 0;
            string? url = null;
            long? responseCode = null;
            string? message = null;
            string? type = null;
            string? httpVersion = null;
            for (var i = 0; i < count; i++)
            {
                var key = reader.ReadKey();
                switch (key.Length == 1 ? key[0] : 0)
                {
                    case (byte)'i':
                        id = reader.ReadInt64();
                        break;
                    case (byte)'u':
                        url = builtIn ? reader.ReadString() : text.Deserialize(ref reader, options);
                        break;
                    case (byte)'c':
                        responseCode = builtIn
                            ? (reader.TryReadNil() ? null : reader.ReadInt64())
                            : fields.OptionalInt64.Deserialize(ref reader, options);
                        break;
                    case (byte)'m':
                        message = builtIn ? reader.ReadString() : text.Deserialize(ref reader, options);
                        break;
                    case (byte)'t':
                        type = builtIn ? reader.ReadString() : text.Deserialize(ref reader, options);
                        break;
                    case (byte)'h':
                        httpVersion = builtIn ? reader.ReadString() : text.Deserialize(ref reader, options);
                        break;
                    default:
                        reader.SkipValue();
                        break;
                }
            }

            return new BundleExceptionDto
            {
                Id = id,
                Url = url,
                ResponseCode = responseCode,
                Message = message,
                Type = type,
                HttpVersion = httpVersion,
            };
        }
        finally
        {
            reader.Depth--;
        }
    }

    // The map header (fixmap of 6) and the encoded keys (fixstr of one char each) in write order.
    private static ReadOnlySpan<byte> Keys =>
    [
        0x86,
        0xa1, (byte)'i',
        0xa1, (byte)'u',
        0xa1, (byte)'c',
        0xa1, (byte)'m',
        0xa1, (byte)'t',
        0xa1, (byte)'h',
    ];

    private static int WriteKey(Span<byte> span, int at, char key)
    {
        span[at + 1] = (byte)key;
        span[at] = 0xa1;
        return 2;
    }

    // Resolvers hand out the same formatter for a type every time, so the last resolver's answers are kept; a
    // different resolver replaces them.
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
            Text = resolver.GetFormatterWithVerify<string?>();
            OptionalInt64 = resolver.GetFormatterWithVerify<long?>();

            // The library's own formatters of these types write and read exactly what the inline code does.
            AreBuiltIn = ReferenceEquals(Text, NullableStringFormatter.Instance)
                && ReferenceEquals(OptionalInt64, NullableInt64Formatter.Instance);
        }

        internal IFormatterResolver Resolver { get; }

        internal IMessagePackFormatter<string?> Text { get; }

        internal IMessagePackFormatter<long?> OptionalInt64 { get; }

        internal bool AreBuiltIn { get; }
    }
}
