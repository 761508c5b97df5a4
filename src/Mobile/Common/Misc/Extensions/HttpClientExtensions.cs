using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Quillmark.Engine.Json;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Exceptions;

namespace Quillmark.Mobile.Common.Misc.Extensions;

/// <summary>Blocking exchanges and header helpers on an HTTP client.</summary>
public static class HttpClientExtensions
{
    private static readonly ConditionalWeakTable<HttpRequestHeaders, ReaderWriterLockSlim> _headerLocks = new();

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
    /// The exchange of <see cref="Send(HttpClient, HttpRequestMessage)"/> without blocking: the transport's work items
    /// wait on it asynchronously, so a burst of requests does not hold one pool thread each while the network answers.
    /// </summary>
    internal static async Task<string> SendCoreAsync(HttpClient client, HttpRequestMessage message)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(message);

        Task<HttpResponseMessage> sending;

        // The client copies its default headers into the request before SendAsync returns. Sends hold the headers'
        // lock shared meanwhile, so the copy is whole while the main thread replaces a header, yet many requests can
        // be written at once (the synchronous part of SendAsync writes the whole request on a warm connection).
        var headerLock = HeaderLock(client.DefaultRequestHeaders);
        headerLock.EnterReadLock();
        try
        {
            sending = client.SendAsync(message, HttpCompletionOption.ResponseContentRead);
        }
        finally
        {
            headerLock.ExitReadLock();
        }

        using var response = await sending.ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            var address = message.RequestUri is { IsAbsoluteUri: true } absolute ? absolute.AbsoluteUri : message.RequestUri?.ToString();
            throw new FailedResponseException(response.StatusCode, $"{HttpStatusNames.Get(response.StatusCode)}: {address}, {body}", null);
        }

        return body;
    }

    /// <summary>The exchange and JSON decode of <see cref="Send{T}(HttpClient, HttpRequestMessage)"/> without blocking.</summary>
    internal static async Task<T?> SendCoreAsync<T>(HttpClient client, HttpRequestMessage message) =>
        Decode<T>(await SendCoreAsync(client, message).ConfigureAwait(false));

    /// <summary>
    /// Removes every value held under <paramref name="name"/> and adds <paramref name="value"/> in their place.
    /// Safe against a concurrent send of the same client through <see cref="Send(HttpClient, HttpRequestMessage)"/>.
    /// </summary>
    /// <param name="headers">The headers, as a rule a client's default request headers.</param>
    /// <param name="name">The header name.</param>
    /// <param name="value">The new value.</param>
    /// <returns>The same headers.</returns>
    /// <exception cref="ArgumentException">The value holds a line break or a NUL character.</exception>
    public static HttpRequestHeaders Replace(this HttpRequestHeaders headers, string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(headers);
        ArgumentException.ThrowIfNullOrEmpty(name);

        // Values are added without the parser's validation, which would otherwise let a token that carries a line
        // break write headers of its own onto the wire.
        if (value is not null && value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException($"The value of the header '{name}' holds a line break.", nameof(value));
        }

        var headerLock = HeaderLock(headers);
        headerLock.EnterWriteLock();
        try
        {
            headers.Remove(name);

            // Tokens are opaque text: add them as given, without the parser's opinion on their form.
            headers.TryAddWithoutValidation(name, value ?? string.Empty);
        }
        finally
        {
            headerLock.ExitWriteLock();
        }

        return headers;
    }

    /// <summary>The lock of one client's default headers: shared by its sends, taken alone by a replacement.</summary>
    private static ReaderWriterLockSlim HeaderLock(HttpRequestHeaders headers) =>
        _headerLocks.GetValue(headers, static _ => new ReaderWriterLockSlim(LockRecursionPolicy.NoRecursion));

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
