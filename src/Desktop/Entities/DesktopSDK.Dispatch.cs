using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillmark.Desktop.Constants;
using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Entities;

// The request and reply layer: signed request envelopes, at most one pending reply handler per method name, and
// delivery of each reply to the handler pending under its method.
public sealed partial class DesktopSDK
{
    // A request envelope up to this size is written in a buffer kept by its thread for the next one.
    private const int KeptRequestBytes = 16 * 1024;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _requestUtf8;

    [ThreadStatic]
    private static Utf8JsonWriter? _requestWriter;

    private readonly Dictionary<string, IQuillmarkResponseHandler> _responseHandlers = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private volatile string _requestSignature = string.Empty;
    private string _privateKey = "\"\"";

    /// <summary>The bytes as lowercase hexadecimal text, two digits per byte in byte order.</summary>
    internal static string BinaryToHex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>The number of pending reply handlers.</summary>
    internal int PendingCount
    {
        get
        {
            lock (_lock)
            {
                return _responseHandlers.Count;
            }
        }
    }

    /// <summary>Sends a request that expects no reply.</summary>
    internal void SendRequest<T>(string method, T data) => SendRequest<T, EmptyReply>(method, data, null);

    /// <summary>Sends a request whose reply goes to <paramref name="handler"/> (nothing is registered for none).</summary>
    internal void SendRequest<T, TResult>(string method, T data, IResponseHandler<TResult>? handler) =>
        SendRequest(method, data, handler, out _);

    /// <summary>Sends a request whose reply goes to <paramref name="handler"/> (nothing is registered for none).</summary>
    /// <param name="method">The launcher method name.</param>
    /// <param name="data">The operation's input record.</param>
    /// <param name="handler">The reply handler, or null.</param>
    /// <param name="handlerTaken">
    /// Set, also when the send step fails, when the failure came after the handler's entry had already left the
    /// table (a reply or an abort took it): the handler has then heard of this request, or is about to, by that road.
    /// </param>
    internal void SendRequest<T, TResult>(string method, T data, IResponseHandler<TResult>? handler, out bool handlerTaken)
    {
        handlerTaken = false;
        if (!Ready)
        {
            Launch();
        }

        var request = new Request<T> { method = method, signature = _requestSignature, data = data };
        var frame = RequestFrame(request);
        if (handler is null)
        {
            SendWithRetries(frame);
            Write(LogSeverity.Log, "QuillmarkBridge. Send request: method: {0}; data: {1}", method, data);
            return;
        }

        // Registered before the frame is written, so that a reply that comes at once finds its handler.
        var entry = new ResponseHandler<TResult>(handler);
        try
        {
            AddHandler(method, entry);
            SendWithRetries(frame);
            Write(LogSeverity.Log, "QuillmarkBridge. Send request: method: {0}; data: {1}", method, data);
        }
        catch
        {
            // The send step failed after the entry was registered (the replaced handler's abort, or a log receiver,
            // threw): the caller learns of the failure, so no later reply may reach the handler as well.
            handlerTaken = !RemoveHandler(method, entry);
            throw;
        }
    }

    private void AddHandler(string method, IQuillmarkResponseHandler entry)
    {
        IQuillmarkResponseHandler? replaced;
        lock (_lock)
        {
            _responseHandlers.Remove(method, out replaced);
            _responseHandlers[method] = entry;
        }

        replaced?.Abort();
    }

    /// <summary>Takes an entry out of the table if it is still the one pending under its method.</summary>
    private bool RemoveHandler(string method, IQuillmarkResponseHandler entry)
    {
        lock (_lock)
        {
            if (_responseHandlers.TryGetValue(method, out var pending) && ReferenceEquals(pending, entry))
            {
                _responseHandlers.Remove(method);
                return true;
            }

            return false;
        }
    }

    /// <summary>The entry pending under a method, left in the table.</summary>
    private IQuillmarkResponseHandler? PendingHandler(string method)
    {
        lock (_lock)
        {
            return _responseHandlers.GetValueOrDefault(method);
        }
    }

    /// <summary>
    /// Takes the entry pending under a method out of the table for a reply read on <paramref name="connection"/>; a
    /// reply nobody waits for finds none, and so does one whose connection has since been replaced or closed.
    /// </summary>
    private IQuillmarkResponseHandler? TakeHandler(string method, LinkConnection connection)
    {
        lock (_lock)
        {
            // Tested under the table lock: a connection attempt marks the old connection replaced before it aborts
            // the table (under this lock), so a reply either is taken while its connection is current or finds it
            // replaced. The entries pending then may belong to requests written on a newer connection.
            if (!_link.IsCurrent(connection))
            {
                return null;
            }

            _responseHandlers.Remove(method, out var handler);
            return handler;
        }
    }

    /// <summary>Aborts every pending handler on the calling thread.</summary>
    private void CancelAllHandlers()
    {
        IQuillmarkResponseHandler[] pending;
        lock (_lock)
        {
            if (_responseHandlers.Count == 0)
            {
                return;
            }

            pending = [.. _responseHandlers.Values];
            _responseHandlers.Clear();
        }

        // The entries are out of the table already: a handler whose OnError throws must not keep the others from
        // hearing of their abort. The first such failure still reaches this thread once all were told.
        ExceptionDispatchInfo? failure = null;
        foreach (var handler in pending)
        {
            try
            {
                handler.Abort();
            }
            catch (Exception exception)
            {
                failure ??= ExceptionDispatchInfo.Capture(exception);
            }
        }

        failure?.Throw();
    }

    /// <summary>
    /// The frame of a request envelope: its JSON written into a buffer of the calling thread's and decoded from there
    /// into the frame, the same bytes as the frame of its JSON text, without the text in between.
    /// </summary>
    internal static byte[] RequestFrame(object request)
    {
        var utf8 = _requestUtf8 ??= new ArrayBufferWriter<byte>(KeptRequestBytes / 8);
        var writer = _requestWriter ??= new Utf8JsonWriter(utf8, PlainJson.WriterOptions);
        try
        {
            PlainJson.Write(writer, request);
            writer.Flush();
            return FormatSocketMessage(utf8.WrittenSpan);
        }
        finally
        {
            if (utf8.Capacity > KeptRequestBytes)
            {
                // A large request leaves no large buffer behind on its thread.
                _requestUtf8 = null;
                _requestWriter = null;
            }
            else
            {
                utf8.ResetWrittenCount();
                writer.Reset(utf8);
            }
        }
    }

    /// <summary>The SHA-512 request signature of the game id, the salt and the quoted private key.</summary>
    private string GenerateRequestSignature()
    {
        var salt = CommandLineArgValue(CommandLineArguments.RuntimeIdArgName, ':', DefaultRuntimeId);
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}_{2}", _gameId, salt, _privateKey);
        return BinaryToHex(SHA512.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The data type of a request sent without a reply handler.</summary>
    private sealed class EmptyReply
    {
    }
}
