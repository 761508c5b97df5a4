using System.Text;

namespace Quillmark.Data;

/// <summary>
/// A small buffer that a command keeps for encoding its SQL and its text parameters to UTF-8: it grows with the texts
/// it serves up to <see cref="KeptLimit"/> bytes and no further, so a large text costs memory of its own size for
/// its one statement only, never a buffer kept for the context's life.
/// </summary>
internal sealed class Utf8Scratch
{
    /// <summary>The largest buffer kept between statements.</summary>
    public const int KeptLimit = 4096;

    private byte[] _buffer = new byte[256];

    /// <summary>The size of the kept buffer.</summary>
    public int Capacity => _buffer.Length;

    /// <summary>
    /// The UTF-8 bytes of <paramref name="text"/> followed by a zero byte: in the kept buffer when they fit, otherwise
    /// in a new array of exactly their size, which the caller drops after the statement.
    /// </summary>
    /// <param name="text">The text.</param>
    /// <param name="length">The number of bytes of the text, the zero byte not counted.</param>
    public byte[] ZeroTerminated(string text, out int length)
    {
        var buffer = FitsKept(text, extra: 1, out var exact) ? _buffer : GC.AllocateUninitializedArray<byte>(exact + 1);
        length = Encoding.UTF8.GetBytes(text, buffer);
        buffer[length] = 0;
        return buffer;
    }

    /// <summary>
    /// Encodes <paramref name="text"/> into the kept buffer and gives its bytes; false, with
    /// <paramref name="byteCount"/> its exact UTF-8 size, when the text is too large to be kept.
    /// </summary>
    public bool TryEncode(string text, out ReadOnlySpan<byte> bytes, out int byteCount)
    {
        if (!FitsKept(text, extra: 0, out byteCount))
        {
            bytes = default;
            return false;
        }

        byteCount = Encoding.UTF8.GetBytes(text, _buffer);
        bytes = _buffer.AsSpan(0, byteCount);
        return true;
    }

    /// <summary>
    /// Whether the text's bytes and <paramref name="extra"/> more fit the kept buffer, grown if need be;
    /// <paramref name="exact"/> is their UTF-8 size when it had to be counted, else -1.
    /// </summary>
    private bool FitsKept(string text, int extra, out int exact)
    {
        exact = -1;

        // Three bytes a UTF-16 unit (and three more) is the most UTF-8 can take: a short text needs no counting pass.
        if (text.Length + 1 <= (_buffer.Length - extra) / 3)
        {
            return true;
        }

        exact = Encoding.UTF8.GetByteCount(text);
        var needed = exact + extra;
        if (needed > KeptLimit)
        {
            return false;
        }

        if (needed > _buffer.Length)
        {
            _buffer = new byte[Math.Min(KeptLimit, Math.Max(needed, _buffer.Length * 2))];
        }

        return true;
    }
}
