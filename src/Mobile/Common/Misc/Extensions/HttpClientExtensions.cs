using System.Globalization;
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
    public const int QuotedBodyLength = 1000;

    /// <summary>
    /// Sends the request and blocks until the whole body has been read (call it as
    /// <c>HttpClientExtensions.Send(client, message)</c>: the client's own instance method of that name takes
    /// precedence over the extension form); returns the body text of a 2xx response.
    /// The client's default headers are taken as they stand at this moment.
    /// </summary>
    /// <param name="client">The client.</param>
    /// <param name="message">The request; its path is resolved against the client's base address.</param>
    /// <returns>The body text, decoded by the charset the response declares (UTF-8 when it declares none).</returns>
    /// <exception cref="FailedResponseException">The status lies outside 200-299.</exception>
    public static string Send(this HttpClient client, HttpRequestMessage message) => Wait(SendCoreAsync(client, message));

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
    /// Removes every value held under <paramref name="name"/> and adds <paramref name="value"/> in their place. On a
    /// transport's <see cref="SafeParallelHttpClient.DefaultRequestHeaders"/> the change is published whole to the
    /// requests sent from then on, safely against sends under way on workers.
    /// </summary>
    /// <param name="headers">The headers, as a rule a transport's default request headers.</param>
    /// <param name="name">The header name.</param>
    /// <param name="value">The new value; null stands for an empty value.</param>
    /// <returns>The same headers.</returns>
    /// <exception cref="ArgumentException">
    /// The value holds a character that cannot go on the wire: a line break, another control character, or a
    /// character outside ASCII. The earlier value stays.
    /// </exception>
    public static HttpRequestHeaders Replace(this HttpRequestHeaders headers, string name, string? value)
    {
        if (TryReplace(headers, name, value) is { } refusal)
        {
            throw new ArgumentException("The " + refusal + ".", nameof(value));
        }

        return headers;
    }

    /// <summary>
    /// <see cref="Replace"/> without throwing: null when the value was set, else why it was refused ("value of the
    /// header 'token' holds a line break"), the earlier value staying. The SDK clients turn a refusal into a failed
    /// result of the request it was meant for.
    /// </summary>
    internal static string? TryReplace(this HttpRequestHeaders headers, string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(headers);
        ArgumentException.ThrowIfNullOrEmpty(name);
        value ??= string.Empty;

        // Values are added without the parser's validation (tokens are opaque text), so this is the one check between a
        // token that carries a line break and headers of its own on the wire.
        if (RefusedCharacter(value) is { } reason)
        {
            return $"value of the header '{name}' holds {reason}";
        }

        if (DefaultHeaders.Of(headers) is { } defaults)
        {
            defaults.Replace(name, value);
        }
        else
        {
            headers.Remove(name);
            headers.TryAddWithoutValidation(name, value);
        }

        return null;
    }

    /// <summary>What makes a header value unsendable, or null when it can go on the wire as it stands.</summary>
    internal static string? RefusedCharacter(string value)
    {
        var span = value.AsSpan();
        if (span.IndexOfAny('\r', '\n', '\0') >= 0)
        {
            return "a line break";
        }

        // HTTP/1.1 field values are visible ASCII, spaces and tabs; the client refuses anything else only once it is
        // already connected, which would read as a network failure.
        foreach (var c in span)
        {
            if (c is (< ' ' and not '\t') or > '~')
            {
                return c > '~' && c != '\u007f' ? "a character outside ASCII" : "a control character";
            }
        }

        return null;
    }

    /// <summary>The failure of a status outside 200-299, its quoted body cut to <see cref="QuotedBodyLength"/>.</summary>
    internal static FailedResponseException StatusFailure(HttpResponseMessage response, HttpRequestMessage message, string body) =>
        StatusFailure(response.StatusCode, message, body);

    /// <summary>The failure of a status outside 200-299, its quoted body cut to <see cref="QuotedBodyLength"/>.</summary>
    internal static FailedResponseException StatusFailure(System.Net.HttpStatusCode statusCode, HttpRequestMessage message, string body)
    {
        var address = Address(message);
        if (body.Length > QuotedBodyLength)
        {
            // A whole error page in a message makes it unreadable, and a huge one unbounded; the head tells the cause.
            body = string.Create(CultureInfo.InvariantCulture, $"{body.AsSpan(0, QuotedBodyLength)}... (cut: {body.Length} characters in all)");
        }

        return new FailedResponseException(statusCode, $"{HttpStatusNames.Get(statusCode)}: {address}, {body}", null);
    }

    /// <summary>The request's full address as failure texts quote it.</summary>
    internal static string? Address(HttpRequestMessage message) =>
        message.RequestUri is { IsAbsoluteUri: true } absolute ? absolute.AbsoluteUri : message.RequestUri?.ToString();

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

    private static async Task<string> SendCoreAsync(HttpClient client, HttpRequestMessage message)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(message);
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        return response.IsSuccessStatusCode ? body : throw StatusFailure(response, message, body);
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
