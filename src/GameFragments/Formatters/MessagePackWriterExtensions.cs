using System.Runtime.CompilerServices;
using MessagePack;

namespace Quillmark.GameFragments.Formatters;

/// <summary>Writing helpers that the enumeration formatters share.</summary>
internal static class MessagePackWriterExtensions
{
    /// <summary>
    /// Writes <paramref name="value"/> in the shortest integer form, the bytes that
    /// <see cref="MessagePackWriter.Write(int)"/> writes, straight into the writer's span.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void WriteInt32Direct(ref this MessagePackWriter writer, int value)
    {
        var span = writer.GetSpan(MessagePackSpan.MaxInt32Length);
        writer.Advance(MessagePackSpan.WriteInt32(span, value));
    }
}
