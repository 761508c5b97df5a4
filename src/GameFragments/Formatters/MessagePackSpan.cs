using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quillmark.GameFragments.Formatters;

/// <summary>
/// Writes MessagePack integers and texts straight into a span that the caller has already sized, so that a whole
/// record goes out with one buffer request. The forms are the ones the library's writer picks for the current
/// MessagePack format (not the old one without str8): the shortest integer form (unsigned forms for values from 0 up)
/// and the shortest string header.
/// </summary>
internal static class MessagePackSpan
{
    /// <summary>The most bytes that <see cref="WriteInt64"/> writes.</summary>
    internal const int MaxInt64Length = 9;

    /// <summary>The most bytes that <see cref="WriteInt32"/> writes.</summary>
    internal const int MaxInt32Length = 5;

    /// <summary>
    /// The most bytes that <see cref="WriteText"/> writes for <paramref name="text"/>: nil, or the longest header and
    /// three UTF-8 bytes a char (a lone surrogate becomes the three-byte replacement character).
    /// </summary>
    internal static long MaxTextLength(string? text) => text is null ? 1 : 5 + (3L * text.Length);

    /// <summary>Writes <paramref name="value"/> in its shortest form and returns the bytes written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int WriteInt64(Span<byte> destination, long value)
    {
        if (value >= 0)
        {
            if (value <= 0x7f)
            {
                destination[0] = (byte)value;
                return 1;
            }

            if (value <= byte.MaxValue)
            {
                destination[1] = (byte)value;
                destination[0] = 0xcc;
                return 2;
            }

            if (value <= ushort.MaxValue)
            {
                BinaryPrimitives.WriteUInt16BigEndian(destination[1..], (ushort)value);
                destination[0] = 0xcd;
                return 3;
            }

            if (value <= uint.MaxValue)
            {
                BinaryPrimitives.WriteUInt32BigEndian(destination[1..], (uint)value);
                destination[0] = 0xce;
                return 5;
            }

            BinaryPrimitives.WriteUInt64BigEndian(destination[1..], (ulong)value);
            destination[0] = 0xcf;
            return 9;
        }

        if (value >= -32)
        {
            destination[0] = unchecked((byte)value);
            return 1;
        }

        if (value >= sbyte.MinValue)
        {
            destination[1] = unchecked((byte)value);
            destination[0] = 0xd0;
            return 2;
        }

        if (value >= short.MinValue)
        {
            BinaryPrimitives.WriteInt16BigEndian(destination[1..], (short)value);
            destination[0] = 0xd1;
            return 3;
        }

        if (value >= int.MinValue)
        {
            BinaryPrimitives.WriteInt32BigEndian(destination[1..], (int)value);
            destination[0] = 0xd2;
            return 5;
        }

        BinaryPrimitives.WriteInt64BigEndian(destination[1..], value);
        destination[0] = 0xd3;
        return 9;
    }

    /// <summary>Writes a 32-bit <paramref name="value"/> in its shortest form and returns the bytes written.</summary>
    internal static int WriteInt32(Span<byte> destination, int value) => WriteInt64(destination, value);

    /// <summary>
    /// Writes <paramref name="text"/> as a MessagePack string of its UTF-8 bytes (nil when null) and returns the bytes
    /// written. <paramref name="destination"/> must hold <see cref="MaxTextLength"/> bytes.
    /// </summary>
    internal static int WriteText(Span<byte> destination, string? text)
    {
        if (text is null)
        {
            destination[0] = 0xc0;
            return 1;
        }

        // An ASCII text has as many bytes as chars, so its header is known before its bytes: the common case of
        // addresses, type names and protocol versions goes out in one pass. A text with any other char is written
        // again below over whatever the pass left.
        var ascii = HeaderLength(text.Length);
        if (Ascii.FromUtf16(text, destination[ascii..], out _) == OperationStatus.Done)
        {
            WriteHeader(destination, ascii, text.Length);
            return ascii + text.Length;
        }

        // Ten chars make at most 30 bytes, so the one-byte header is sure and nothing has to move afterwards.
        if (text.Length <= 10)
        {
            var small = Encoding.UTF8.GetBytes(text, destination[1..]);
            destination[0] = (byte)(0xa0 | small);
            return 1 + small;
        }

        // Encode behind the header that the worst case needs, then close the gap when the real length needs less.
        var reserved = HeaderLength(3L * text.Length);
        var count = Encoding.UTF8.GetBytes(text, destination[reserved..]);
        var header = HeaderLength(count);
        if (header != reserved)
        {
            destination.Slice(reserved, count).CopyTo(destination[header..]);
        }

        WriteHeader(destination, header, count);
        return header + count;
    }

    // The string header of 'length' bytes in the form of 'header' bytes.
    private static void WriteHeader(Span<byte> destination, int header, int length)
    {
        switch (header)
        {
            case 1:
                destination[0] = (byte)(0xa0 | length);
                break;
            case 2:
                destination[0] = 0xd9;
                destination[1] = (byte)length;
                break;
            case 3:
                destination[0] = 0xda;
                BinaryPrimitives.WriteUInt16BigEndian(destination[1..], (ushort)length);
                break;
            default:
                destination[0] = 0xdb;
                BinaryPrimitives.WriteUInt32BigEndian(destination[1..], (uint)length);
                break;
        }
    }

    private static int HeaderLength(long byteCount) => byteCount switch
    {
        <= 31 => 1,
        <= byte.MaxValue => 2,
        <= ushort.MaxValue => 3,
        _ => 5,
    };
}
