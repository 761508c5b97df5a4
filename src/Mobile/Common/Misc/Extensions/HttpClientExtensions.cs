using System.Net.Http.Headers;
using System.Runtime.ExceptionServices;
using Quillmark.Engine.Json;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Exceptions;

namespace Quillmark.Mobile.Common.Misc.Extensions;

/// <summary>Blocking exchanges and header helpers on an HTTP client.</summary>
public static class HttpClientExtensions
{
    /// <summary>The most characters of a failed answer's body that its failure message quotes.</summary>
    public const int QuotedBodyLength = HttpExchange.QuotedBodyLength;

    /// <summary>
    /// Sends the request and blocks until the whole body has been read (call it as
    /// <c>HttpClientExtensions.Send(client, message)</c>: the client's own instance method of that name takes
    /// precedence over the extension form); returns the body text of a 2xx response.
    /// The client's default headers are taken as they stand at this moment. The exchange is the transport's: every
    /// header value is checked first, and the body is read up to
    /// <see cref="SafeParallelHttpClient.DefaultMaxResponseBytes"/>.
    /// </summary>
    /// <param name="client">The client.</param>
    /// <param name="message">The request; its path is resolved against the client's base address.</param>
    /// <returns>The body text, decoded by the charset the response declares (UTF-8 when it declares none).</returns>
    /// <exception cref="FailedResponseException">The status lies outside 200-299.</exception>
    /// <exception cref="RequestRefusedException">A header value cannot go on the wire; nothing was sent.</exception>
    public static string Send(this HttpClient client, HttpRequestMessage message)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(message);
        return Wait(HttpExchange.RunAsync(client, message, SafeParallelHttpClient.DefaultMaxResponseBytes));
    }

    /// <summary>
    /// Sends the request as <see cref="Send(HttpClient, HttpRequestMessage)"/> does and decodes the body as a
    /// <typeparamref name="T"/> by the plain-record rules. An empty body decodes to null; for <see cref="ArrayOf{T}"/>
    /// the body is first wrapped as {"Values": body}; for text the body is the answer as it stands.
    /// </summary>
    /// <typeparam name="T">The answer record's type.</typeparam>
    /// <param name="client">The client.</param>
    /// <param name="message">The request.</param>
    /// <returns>The decoded answer, or null for an empty body.</returns>
    public static T? Send<T>(this HttpClient client, HttpRequestMessage message)
    {
        // Called by name: HttpClient's own instance Send would win over the extension form.
        var body = Send(client, message);
        return Decode<T>(body);
    }

    /// <summary>
    /// Removes every value held under <paramref name="name"/> and adds <paramref name="value"/> in their place, as it
    /// stands: a value that cannot go on the wire (a line break, another control character, a character outside ASCII)
    /// is not sent but refuses every request that would carry it, until it is replaced.
    /// </summary>
    /// <param name="headers">The headers, as a rule a transport's default request headers.</param>
    /// <param name="name">The header name.</param>
    /// <param name="value">The new value; null stands for an empty value.</param>
    /// <returns>The same headers.</returns>
    /// <exception cref="ArgumentException"><paramref name="name"/> is empty or not the name of a request header.</exception>
    public static HttpRequestHeaders Replace(this HttpRequestHeaders headers, string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(headers);
        ArgumentException.ThrowIfNullOrEmpty(name);

        // Added without the parser's validation: tokens are opaque text. The exchange checks every value before it
        // sends, so this is not where a line break is stopped.
        try
        {
            headers.Remove(name);
        }
        catch (Exception refused) when (refused is FormatException or InvalidOperationException)
        {
            // The collection refuses the name itself (not a token, or a content header's): nothing was changed.
            throw new ArgumentException("'" + name + "' is not the name of a request header.", nameof(name), refused);
        }

        return headers.TryAddWithoutValidation(name, value ?? string.Empty)
            ? headers
            : throw new ArgumentException("'" + name + "' is not the name of a request header.", nameof(name));
    }

    internal static T? Decode<T>(string body)
    {
        if (typeof(T) == typeof(string))
        {
            return body.Length == 0 ? default : (T)(object)body;
        }

        if (IsArrayOf(typeof(T)))
        {
            // Wrapped as it stands: an empty body makes invalid JSON and fails, as a list answer must not be empty.
            return PlainJson.Read<T>("{\"Values\":" + body + "}", PlainJsonReading.Mobile);
        }

        return PlainJson.Read<T>(body, PlainJsonReading.Mobile);
    }

    internal static Exception Unwrap(Exception exception)
    {
        while (exception is AggregateException { InnerExceptions.Count: 1 } aggregate)
        {
            exception = aggregate.InnerExceptions[0];
        }

        return exception;
    }

    private static bool IsArrayOf(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ArrayOf<>);

    private static TResult Wait<TResult>(Task<TResult> task)
    {
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (AggregateException aggregate)
        {
            ExceptionDispatchInfo.Capture(Unwrap(aggregate)).Throw();
            throw;
        }
    }
}
