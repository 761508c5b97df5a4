using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Quillmark.Desktop.Entities;

// Reading a reply frame: the UTF-16LE text is turned into UTF-8 once and read once, token by token. The record in
// "s" is read for the entry pending under the reply's method while the envelope is read, so a reply costs one
// pass over its text; only a reply whose "s" comes before its "method" has its record read on a second pass.
public sealed partial class DesktopSDK
{
    // A reply text up to this size is turned into UTF-8 in a buffer of the read thread's, kept for the next one; a
    // larger one gets a buffer of its own that goes when the reply has been handled, so that one big frame leaves
    // behind no more than the receive buffer.
    private const int KeptUtf8Bytes = 16 * 1024;

    private static readonly JsonReaderOptions _replyReading = new() { MaxDepth = 64 };
    private static readonly byte[] _methodKey = Encoding.UTF8.GetBytes(nameof(Response.method));
    private static readonly byte[] _recordKey = Encoding.UTF8.GetBytes(nameof(Response<object>.s));

    // Each read thread converts its replies in a buffer of its own: a read thread told to stop may still be reading
    // a reply while the next one reads another.
    [ThreadStatic]
    private static byte[]? _replyUtf8;

    /// <summary>
    /// Reads one reply frame's text (UTF-16LE bytes) as a {"method", "s"} envelope and delivers it to the handler
    /// pending under its method; read thread only. An empty or blank text, a JSON null, or an envelope without a
    /// method reaches no handler; a text that is not one JSON object fails with <see cref="JsonException"/> and
    /// leaves the pending handler in the table.
    /// </summary>
    private void ProcessMessage(LinkConnection connection, ReadOnlySpan<byte> utf16)
    {
        ReadOnlySpan<char> text;
        if (BitConverter.IsLittleEndian && (utf16.Length & 1) == 0)
        {
            text = MemoryMarshal.Cast<byte, char>(utf16);
        }
        else
        {
            // An odd byte count ends in a lone byte, which the decoder turns into a replacement character.
            text = Encoding.Unicode.GetString(utf16);
        }

        if (text is ['\uFEFF', ..])
        {
            text = text[1..];
        }

        if (text.IsWhiteSpace())
        {
            return;
        }

        try
        {
            ReadEnvelope(connection, ToUtf8(text));
        }
        catch (JsonException exception) when (exception.GetType() != typeof(JsonException))
        {
            // The reader's own failure type is an internal one; the link reports the parser's public type.
            throw new JsonException(exception.Message, exception);
        }
    }

    private static ReadOnlySpan<byte> ToUtf8(ReadOnlySpan<char> text)
    {
        byte[] utf8;
        if (Encoding.UTF8.GetMaxByteCount(text.Length) <= KeptUtf8Bytes)
        {
            utf8 = _replyUtf8 ??= new byte[KeptUtf8Bytes];
        }
        else
        {
            utf8 = new byte[Encoding.UTF8.GetByteCount(text)];
        }

        return utf8.AsSpan(0, Encoding.UTF8.GetBytes(text, utf8));
    }

    private void ReadEnvelope(LinkConnection connection, ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, _replyReading);
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            EnsureEnd(ref reader);
            return;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("The reply is not a JSON object: it begins with " + reader.TokenType);
        }

        string? method = null;
        var hasRecord = false;
        var recordStart = default(Utf8JsonReader);
        IQuillmarkResponseHandler? readFor = null;
        object? record = null;
        Exception? recordFailure = null;

        try
        {
            // Keys match exactly; a key given twice counts with its last value, as the record reader has it.
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals(_methodKey))
                {
                    reader.Read();
                    method = reader.TokenType switch
                    {
                        JsonTokenType.Null => null,
                        JsonTokenType.String => reader.GetString(),
                        _ => throw new JsonException($"Expected a JSON string, found {reader.TokenType}"),
                    };
                }
                else if (reader.ValueTextEquals(_recordKey))
                {
                    reader.Read();
                    hasRecord = true;
                    recordStart = reader;
                    record = null;
                    recordFailure = null;
                    readFor = method is null ? null : PendingHandler(method);
                    if (readFor is null)
                    {
                        reader.Skip();
                    }
                    else if (!readFor.TryRead(ref reader, out record, out recordFailure))
                    {
                        // A record that does not fit is the handler's failure, but only once the rest of the text has
                        // proved to be JSON: read the value again as mere JSON and go on with the envelope.
                        reader = recordStart;
                        reader.Skip();
                    }
                }
                else
                {
                    reader.Skip();
                }
            }

            EnsureEnd(ref reader);
        }
        catch (InvalidOperationException exception)
        {
            // A key or method that holds an escaped lone surrogate has no text to compare or keep: the reply is
            // malformed like any other that is not JSON. No host code runs in this loop, so nothing else is caught.
            throw new JsonException(exception.Message, exception);
        }

        if (method is null || TakeHandler(method, connection) is not { } handler)
        {
            return;
        }

        if (!ReferenceEquals(handler, readFor))
        {
            // The record came before the method, or another request of the method replaced the entry meanwhile.
            if (hasRecord)
            {
                var again = recordStart;
                handler.TryRead(ref again, out record, out recordFailure);
            }
            else
            {
                record = handler.ReadAbsent();
                recordFailure = null;
            }
        }

        handler.Process(record, recordFailure);
    }

    private static void EnsureEnd(ref Utf8JsonReader reader)
    {
        // The reader fails on anything but white space after the one value.
        if (reader.Read())
        {
            throw new JsonException("The reply has more than one JSON value");
        }
    }
}
