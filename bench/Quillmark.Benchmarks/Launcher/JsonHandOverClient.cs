using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quillmark.Desktop.Dto;

namespace Quillmark.Benchmarks.Launcher;

/// <summary>
/// The second baseline of the bridge's round trip: the raw hand-over client of <see cref="HandOverClient"/> that also
/// does what the link's format asks of any client, with System.Text.Json alone. It writes each request's envelope
/// ({"method", "signature", "data"}) with a <see cref="Utf8JsonWriter"/> and frames it (an 8-byte little-endian byte
/// count, then the text as UTF-16LE); its read thread turns each reply frame's text into UTF-8, reads the envelope
/// ({"method", "s"}) and the record in "s" with a <see cref="Utf8JsonReader"/>, and hands the record to the caller
/// waiting for it. Nothing more: no pending table, no log line, no reconnection.
/// </summary>
public sealed class JsonHandOverClient : IDisposable
{
    private static readonly JsonWriterOptions _writing = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Socket _socket;
    private readonly Thread _reader;
    private readonly SemaphoreSlim _replies = new(0);
    private readonly ArrayBufferWriter<byte> _requestUtf8 = new(1024);
    private readonly Utf8JsonWriter _writer;
    private readonly string _method;
    private readonly string _signature;
    private readonly byte[] _header = new byte[8];
    private byte[] _body = new byte[64 * 1024];
    private byte[] _replyUtf8 = new byte[16 * 1024];
    private UserInteractionOutput? _reply;
    private Exception? _failure;
    private long _handledAt;
    private volatile bool _closed;

    public JsonHandOverClient(int port, string method, string signature)
    {
        _method = method;
        _signature = signature;
        _writer = new Utf8JsonWriter(_requestUtf8, _writing);
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "Bench JSON hand-over" };
        _reader.Start();
    }

    /// <summary>When the read thread last had a reply's record (a <see cref="Stopwatch"/> timestamp).</summary>
    public long HandledAt => Volatile.Read(ref _handledAt);

    /// <summary>The frame of one request: its envelope's JSON, framed.</summary>
    public byte[] RequestFrame(UserInteractionInput input)
    {
        _requestUtf8.ResetWrittenCount();
        _writer.Reset(_requestUtf8);
        _writer.WriteStartObject();
        _writer.WriteString("method", _method);
        _writer.WriteString("signature", _signature);
        _writer.WriteStartObject("data");
        _writer.WriteStartArray("userIds");
        foreach (var id in input.UserIds ?? [])
        {
            _writer.WriteNumberValue(id);
        }

        _writer.WriteEndArray();
        _writer.WriteNumber("interactionId", input.Interaction);
        _writer.WriteNumber("portalGameId", input.PortalGameId);
        _writer.WriteEndObject();
        _writer.WriteEndObject();
        _writer.Flush();

        var utf8 = _requestUtf8.WrittenSpan;
        var frame = new byte[8 + (2 * Encoding.UTF8.GetCharCount(utf8))];
        BinaryPrimitives.WriteInt64LittleEndian(frame, frame.Length - 8);
        Encoding.UTF8.GetChars(utf8, MemoryMarshal.Cast<byte, char>(frame.AsSpan(8)));
        return frame;
    }

    /// <summary>Sends a request and waits until the read thread hands over its reply's record.</summary>
    public UserInteractionOutput Exchange(UserInteractionInput input)
    {
        _socket.Send(RequestFrame(input));
        if (!_replies.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("No reply from the launcher.");
        }

        return Volatile.Read(ref _failure) is { } failure
            ? throw new InvalidOperationException("The reply could not be read.", failure)
            : Volatile.Read(ref _reply)!;
    }

    public void Dispose()
    {
        _closed = true;
        _socket.Dispose();
        _reader.Join(TimeSpan.FromSeconds(5));
        _replies.Dispose();
        _writer.Dispose();
    }

    private void ReadLoop()
    {
        try
        {
            while (FrameSocket.ReceiveFrame(_socket, _header, ref _body) is var count and >= 0)
            {
                try
                {
                    Volatile.Write(ref _reply, ReadReply(_body.AsSpan(0, count)));
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException)
                {
                    // Not JSON, or a value of the wrong kind: the caller learns of it.
                    Volatile.Write(ref _failure, e);
                }

                Volatile.Write(ref _handledAt, Stopwatch.GetTimestamp());
                _replies.Release();
            }
        }
        catch (Exception e) when (_closed && e is SocketException or ObjectDisposedException)
        {
            // Closed at the end of the benchmark.
        }
    }

    /// <summary>Reads a reply's text (UTF-16LE bytes) as its envelope and the record in "s".</summary>
    private UserInteractionOutput ReadReply(ReadOnlySpan<byte> utf16)
    {
        var text = MemoryMarshal.Cast<byte, char>(utf16);
        if (Encoding.UTF8.GetMaxByteCount(text.Length) > _replyUtf8.Length)
        {
            _replyUtf8 = new byte[Encoding.UTF8.GetMaxByteCount(text.Length)];
        }

        var reader = new Utf8JsonReader(_replyUtf8.AsSpan(0, Encoding.UTF8.GetBytes(text, _replyUtf8)));
        Expect(ref reader, JsonTokenType.StartObject);
        var methodMatches = false;
        UserInteractionOutput? record = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("method"u8))
            {
                reader.Read();
                methodMatches = reader.TokenType == JsonTokenType.String && reader.ValueTextEquals(_method);
            }
            else if (reader.ValueTextEquals("s"u8))
            {
                record = ReadRecord(ref reader);
            }
            else
            {
                reader.Skip();
            }
        }

        if (reader.Read())
        {
            throw new JsonException("The reply has more than one JSON value.");
        }

        return methodMatches ? record ?? new UserInteractionOutput() : throw new JsonException("The reply is not for " + _method + ".");
    }

    private static UserInteractionOutput ReadRecord(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartObject);
        var record = new UserInteractionOutput();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("isSuccess"u8))
            {
                reader.Read();
                record.IsSuccess = reader.GetBoolean();
            }
            else if (reader.ValueTextEquals("errorMessage"u8))
            {
                reader.Read();
                record.ErrorMessage = reader.GetString();
            }
            else
            {
                reader.Skip();
            }
        }

        return record;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (!reader.Read() || reader.TokenType != type)
        {
            throw new JsonException("Expected " + type + ", found " + reader.TokenType + ".");
        }
    }
}
