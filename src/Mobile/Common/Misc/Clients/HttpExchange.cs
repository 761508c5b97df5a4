using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quillmark.Mobile.Common.Misc.Exceptions;

namespace Quillmark.Mobile.Common.Misc.Clients;

/// <summary>
/// The one road of an exchange, shared by the transport's work items and the blocking
/// <see cref="Extensions.HttpClientExtensions.Send(HttpClient, HttpRequestMessage)"/>: check the headers, send, read the
/// status and the headers, read the body through a bounded read, decode it as text. Every failure is raised as the
/// error that the transport maps to its code.
/// </summary>
internal static class HttpExchange
{
    /// <summary>The most characters of a failed answer's body that its failure message quotes.</summary>
    public const int QuotedBodyLength = 1000;

    // The largest buffer taken on a declared length alone, before its bytes have come: a peer's header line must not
    // make each request in flight hold the whole limit (rounded up by the pool to twice that).
    private const int MaxFirstBuffer = 1024 * 1024;

    // What an HTTP/1.1 field value may hold: visible ASCII, spaces and tabs.
    private static readonly SearchValues<char> _sendable = SearchValues.Create("\t !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    /// <summary>
    /// Runs the exchange: the body text of a 2xx answer, decoded by its declared charset (UTF-8 when it declares none).
    /// </summary>
    /// <param name="client">The client; its own default headers are checked too.</param>
    /// <param name="message">The request, with every header it is to carry.</param>
    /// <param name="maxResponseBytes">The most bytes read of the body.</param>
    /// <exception cref="RequestRefusedException">A header value cannot go on the wire; nothing was sent.</exception>
    /// <exception cref="FailedResponseException">The status lies outside 200-299.</exception>
    /// <exception cref="ResponseHeadersTooLargeException">The headers, or the trailer fields, are longer than the client's handler reads.</exception>
    /// <exception cref="ResponseTooLargeException">The 2xx body is larger than <paramref name="maxResponseBytes"/>.</exception>
    /// <exception cref="HttpRequestException">The client's request failed (no connection, connection lost, also while
    /// the body was read).</exception>
    /// <exception cref="TaskCanceledException">The client's time-out ran out before the whole answer was read.</exception>
    public static async Task<string> RunAsync(HttpClient client, HttpRequestMessage message, int maxResponseBytes)
    {
        // The client refuses only characters outside ASCII, and only once it is connected, which reads as a lost
        // network; a line break it writes as it stands, which puts headers of the sender's choosing on the wire.
        if ((Unsendable(message.Headers) ?? Unsendable(message.Content?.Headers) ?? Unsendable(client.DefaultRequestHeaders)) is { } refusal)
        {
            throw new RequestRefusedException("The request was refused before sending: the " + refusal + ".");
        }

        // The client's time-out covers the exchange up to the headers; the body is read within what is left of it.
        var started = Stopwatch.GetTimestamp();
        HttpResponseMessage response;
        try
        {
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (HttpRequestException limit) when (limit.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
        {
            // Only the headers are read by now, so the limit they met is the handler's limit of the headers' length.
            throw new ResponseHeadersTooLargeException(Address(message), limit);
        }

        using (response)
        {
            var status = response.StatusCode;
            var success = response.IsSuccessStatusCode;
            var contentType = response.Content.Headers.ContentType;
            (byte[]? Buffer, int Length) bytes;
            try
            {
                bytes = await ReadBoundedAsync(response, maxResponseBytes, client.Timeout, started).ConfigureAwait(false);
            }
            catch (HttpRequestException limit) when (limit.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
            {
                // Past the body, the handler's header limit holds for the trailer fields: the answer came, it is too
                // long, and the network is not to blame. A failure status keeps its own failure, as with a long body.
                throw success
                    ? new ResponseHeadersTooLargeException(Address(message), limit)
                    : StatusFailure(status, message, "(not read: its trailer fields are longer than this client reads)");
            }

            if (bytes.Buffer is null)
            {
                // A failure status keeps its own failure and code; only its body, which was not read, is left out.
                return success
                    ? throw new ResponseTooLargeException(Address(message), maxResponseBytes, null)
                    : throw StatusFailure(status, message, string.Create(CultureInfo.InvariantCulture, $"(not read: longer than {maxResponseBytes} bytes)"));
            }

            string body;
            try
            {
                body = Text(bytes.Buffer, bytes.Length, contentType?.CharSet, success ? message : null);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(bytes.Buffer);
            }

            return success ? body : throw StatusFailure(status, message, body);
        }
    }

    // The failure of a status outside 200-299, its quoted body cut to QuotedBodyLength.
    private static FailedResponseException StatusFailure(HttpStatusCode statusCode, HttpRequestMessage message, string body)
    {
        var address = Address(message);
        if (body.Length > QuotedBodyLength)
        {
            // A whole error page in a message makes it unreadable, and a huge one unbounded; the head tells the cause.
            // The cut leaves a character outside the basic plane whole: half of one is no text for the host to keep.
            var head = char.IsHighSurrogate(body[QuotedBodyLength - 1]) ? QuotedBodyLength - 1 : QuotedBodyLength;
            body = string.Create(CultureInfo.InvariantCulture, $"{body.AsSpan(0, head)}... (cut: {body.Length} characters in all)");
        }

        return new FailedResponseException(statusCode, $"{HttpStatusNames.Get(statusCode)}: {address}, {body}", null);
    }

    // Why a header value cannot go on the wire ("a line break"), or null when it can.
    private static string? RefusedCharacter(string value)
    {
        var span = value.AsSpan();
        var at = span.IndexOfAnyExcept(_sendable);
        if (at < 0)
        {
            return null;
        }

        if (span.IndexOfAny('\r', '\n') >= 0)
        {
            return "a line break";
        }

        var c = span[at];
        return c is < ' ' or '\u007f'
            ? string.Create(CultureInfo.InvariantCulture, $"a control character (U+{(int)c:X4})")
            : "a character outside ASCII";
    }

    // The request's full address as failure texts quote it.
    private static string? Address(HttpRequestMessage message) =>
        message.RequestUri is { IsAbsoluteUri: true } absolute ? absolute.AbsoluteUri : message.RequestUri?.ToString();

    private static string? Unsendable(HttpHeaders? headers)
    {
        if (headers is null)
        {
            return null;
        }

        foreach (var header in headers.NonValidated)
        {
            foreach (var value in header.Value)
            {
                if (RefusedCharacter(value) is { } reason)
                {
                    return $"value of the header '{header.Key}' holds {reason}";
                }
            }
        }

        return null;
    }

    // The body in a rented buffer, or no buffer when it is longer than the limit (a declared length past it is not read
    // at all). At most limit + 1 bytes are ever read, and none after the time left has run out.
    private static async Task<(byte[]? Buffer, int Length)> ReadBoundedAsync(HttpResponseMessage response, int limit, TimeSpan timeout, long started)
    {
        var declared = response.Content.Headers.ContentLength;
        if (declared > limit)
        {
            return (null, 0);
        }

        // One byte more than the limit tells a body of exactly the limit from a longer one.
        var cap = (int)Math.Min(limit + 1L, Array.MaxLength);
        var buffer = ArrayPool<byte>.Shared.Rent(declared is { } length ? (int)Math.Min(Math.Min(length + 1, cap), MaxFirstBuffer) : Math.Min(cap, 16 * 1024));
        var read = 0;

        // The time limit's timer is started only for a read that has to wait: most bodies come with their headers and
        // are read at once, so the common answer does without one.
        using var budget = timeout == Timeout.InfiniteTimeSpan ? null : new CancellationTokenSource();
        var token = budget?.Token ?? CancellationToken.None;
        var armed = false;
        try
        {
            using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            while (true)
            {
                if (read == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(cap, buffer.Length * 2L));
                    buffer.AsSpan(0, read).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }

                var reading = stream.ReadAsync(buffer.AsMemory(read, Math.Min(buffer.Length, cap) - read), token);
                if (!reading.IsCompleted && budget is not null && !armed)
                {
                    armed = true;
                    var left = timeout - Stopwatch.GetElapsedTime(started);
                    budget.CancelAfter(left > TimeSpan.Zero ? left : TimeSpan.Zero);
                }

                var count = await reading.ConfigureAwait(false);
                if (count == 0)
                {
                    return (buffer, read);
                }

                read += count;
                if (read > limit)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    return (null, 0);
                }

                // The handler ends a body of a declared length there: no read is needed to find its end.
                if (read == declared)
                {
                    return (buffer, read);
                }
            }
        }
        catch (OperationCanceledException cancelled) when (budget is { IsCancellationRequested: true })
        {
            ArrayPool<byte>.Shared.Return(buffer);

            // Worded as the client words its own time-out, which this continues.
            throw new TaskCanceledException(
                string.Create(CultureInfo.InvariantCulture, $"The request was canceled due to the configured HttpClient.Timeout of {timeout.TotalSeconds} seconds elapsing."),
                new TimeoutException(cancelled.Message, cancelled));
        }
        catch (IOException lost)
        {
            ArrayPool<byte>.Shared.Return(buffer);

            // A connection lost in the body is a failure of the client's request, as it is before the headers.
            throw new HttpRequestException(lost is HttpIOException http ? http.HttpRequestError : HttpRequestError.Unknown, "Error while copying content to a stream.", lost);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    // The body as text by the declared charset, past a byte-order mark of it. A charset that this client cannot decode
    // fails a 2xx answer (whose text is the answer); a failure status is read as UTF-8 instead, for its message.
    private static string Text(byte[] buffer, int length, string? charset, HttpRequestMessage? answerOf)
    {
        // No bytes need no decoder: an empty answer is no record whatever its label says.
        if (length == 0)
        {
            return string.Empty;
        }

        var encoding = CharsetEncoding(charset);
        if (encoding is null)
        {
            if (answerOf is not null)
            {
                throw new InvalidOperationException($"The answer of {Address(answerOf)} declares the charset '{charset}', which this client cannot decode.");
            }

            encoding = Encoding.UTF8;
        }

        var bytes = buffer.AsSpan(0, length);
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && bytes.StartsWith(preamble))
        {
            bytes = bytes[preamble.Length..];
        }

        return encoding.GetString(bytes);
    }

    // UTF-8 under any of its standard labels, else the runtime's encoding of that name; null when it knows none.
    private static Encoding? CharsetEncoding(string? charset)
    {
        if (charset is null)
        {
            return Encoding.UTF8;
        }

        var name = charset.AsSpan().Trim();
        if (name.Length >= 2 && name[0] == '"' && name[^1] == '"')
        {
            name = name[1..^1].Trim();
        }

        if (name.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || name.Equals("utf8", StringComparison.OrdinalIgnoreCase)
            || name.Equals("unicode-1-1-utf-8", StringComparison.OrdinalIgnoreCase) || name.Equals("unicode11utf8", StringComparison.OrdinalIgnoreCase)
            || name.Equals("unicode20utf8", StringComparison.OrdinalIgnoreCase) || name.Equals("x-unicode20utf8", StringComparison.OrdinalIgnoreCase))
        {
            return Encoding.UTF8;
        }

        try
        {
            return Encoding.GetEncoding(name.ToString());
        }
        catch (Exception unknown) when (unknown is ArgumentException or NotSupportedException)
        {
            // The runtime knows UTF-7 under its labels but refuses to make it, with an error of another kind.
            return null;
        }
    }
}
