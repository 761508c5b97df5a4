using System.Buffers;
using MessagePack;
using MessagePack.Resolvers;
using Quillmark.GameFragments.Formatters;

namespace Quillmark.GameFragments.Tests.Formatters;

/// <summary>Builds MessagePack inputs and shows bytes as hex, for the formatter tests.</summary>
internal static class Pack
{
    /// <summary>The options a host would use: the game formatters ahead of the standard resolver.</summary>
    public static MessagePackSerializerOptions Ours => GameFragmentsResolver.Options;

    /// <summary>The library's own standard resolver, which reads the records through their key attributes.</summary>
    public static MessagePackSerializerOptions Standard => MessagePackSerializerOptions.Standard;

    /// <summary>The game formatters composed the way the library's documentation shows.</summary>
    public static MessagePackSerializerOptions Composite { get; } = MessagePackSerializerOptions.Standard.WithResolver(
        CompositeResolver.Create(GameFragmentsResolver.Instance, StandardResolver.Instance));

    public static byte[] Build(Action<MessagePackWriterBox> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var box = new MessagePackWriterBox(buffer);
        write(box);
        box.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    public static byte[] FromHex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

    public static string ToHex(ReadOnlySpan<byte> bytes) =>
        string.Join(' ', bytes.ToArray().Select(b => b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture)));
}

/// <summary>A MessagePack writer that a lambda can hold (the library's writer is a ref struct).</summary>
internal sealed class MessagePackWriterBox(IBufferWriter<byte> output)
{
    private readonly ArrayBufferWriter<byte> _pending = new();
    private readonly IBufferWriter<byte> _output = output;

    public MessagePackWriterBox Map(int count) => Do((ref MessagePackWriter w) => w.WriteMapHeader(count));

    public MessagePackWriterBox Array(int count) => Do((ref MessagePackWriter w) => w.WriteArrayHeader(count));

    public MessagePackWriterBox Str(string? text) => Do((ref MessagePackWriter w) => w.Write(text));

    public MessagePackWriterBox Int(long value) => Do((ref MessagePackWriter w) => w.Write(value));

    public MessagePackWriterBox UInt(ulong value) => Do((ref MessagePackWriter w) => w.Write(value));

    public MessagePackWriterBox Nil() => Do((ref MessagePackWriter w) => w.WriteNil());

    public MessagePackWriterBox Bool(bool value) => Do((ref MessagePackWriter w) => w.Write(value));

    public MessagePackWriterBox Raw(params byte[] bytes) => Do((ref MessagePackWriter w) => w.WriteRaw(bytes));

    public void Flush() => _output.Write(_pending.WrittenSpan);

    private MessagePackWriterBox Do(WriteAction action)
    {
        var writer = new MessagePackWriter(_pending);
        action(ref writer);
        writer.Flush();
        return this;
    }

    private delegate void WriteAction(ref MessagePackWriter writer);
}
