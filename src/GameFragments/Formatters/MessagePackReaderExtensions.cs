using MessagePack;

namespace Quillmark.GameFragments.Formatters;

/// <summary>Reading helpers that the record formatters share.</summary>
internal static class MessagePackReaderExtensions
{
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
