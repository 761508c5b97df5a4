using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using Quillmark.Desktop.Constants;
using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Entities;

// The request and reply layer: signed request envelopes, at most one pending reply handler per method name, and
// delivery of each reply to the handler pending under its method.
public sealed partial class DesktopSDK
{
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
    internal void SendRequest<T, TResult>(string method, T data, IResponseHandler<TResult>? handler)
    {
        if (!Ready)
        {
            Launch();
        }

        var request = new Request<T> { method = method, signature = _requestSignature, data = data };
        var frame = FormatSocketMessage(PlainJson.Write(request));

        // Registered before the frame is written, so that a reply that comes at once finds its handler.
        if (handler is not null)
        {
            AddHandler(method, handler);
        }

        SendWithRetries(frame);
        Write(LogSeverity.Log, "QuillmarkBridge. Send request: method: {0}; data: {1}", method, data);
    }

    private void AddHandler<TResult>(string method, IResponseHandler<TResult> handler)
    {
        var entry = new ResponseHandler<TResult>(handler);
        IQuillmarkResponseHandler? replaced;
        lock (_lock)
        {
            _responseHandlers.Remove(method, out replaced);
            _responseHandlers[method] = entry;
        }

        replaced?.Abort();
    }

    /// <summary>Delivers one reply text to the handler pending under its method; a reply nobody waits for is dropped.</summary>
    private void ProcessMessage(string method, string text)
    {
        IQuillmarkResponseHandler? handler;
        lock (_lock)
        {
            _responseHandlers.Remove(method, out handler);
        }

        handler?.Process(text);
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
