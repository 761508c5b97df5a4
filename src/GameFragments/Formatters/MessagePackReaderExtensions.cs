using System.Buffers;
using MessagePack;

namespace Quillmark.GameFragments.Formatters;

/// <summary>Reading helpers that the record formatters share.</summary>
internal static class MessagePackReaderExtensions
{
    /// <summary>
    /// Reads a record's map key, which must be a MessagePack string, and returns its UTF-8 bytes. Nil is refused like
    /// any other type that is not a string: read as an empty key, it would be an unknown key whose value is skipped,
    /// and a map the library's own readers refuse would read as a record of defaults.
    /// </summary>
    /// <exception cref="MessagePackSerializationException">The key is nil or not a string.</exception>
    internal static ReadOnlySpan<byte> ReadKey(ref this MessagePackReader reader)
    {
        if (reader.TryReadStringSpan(out var key))
        {
            return key;
        }

        if (reader.IsNil)
        {
            throw new MessagePackSerializationException("A record's map key is nil where a string is expected.");
        }

        // A string split across buffer segments; any other type fails here with the reader's own error.
        var split = reader.ReadStringSequence();
        return split.HasValue ? split.Value.ToArray() : [];
    }

    /// <summary>
    /// Skips one whole value, however deeply nested, without recursion. Array and map headers are read with the
    /// checked header readers: the library's own skip takes a 32-bit count of 2^31 or more as negative and skips
    /// nothing, which would misread the bytes after such a header instead of failing.
    /// </summary>
    internal static void SkipValue(ref this MessagePackReader reader)
    {
        long pending = 1;
        while (pending > 0)
        {
            pending--;
            switch (reader.NextMessagePackType)
            {
                case MessagePackType.Array:
                    pending += reader.ReadArrayHeader();
                    break;
                case MessagePackType.Map:
                    pending += 2L * reader.ReadMapHeader();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
    }
}
