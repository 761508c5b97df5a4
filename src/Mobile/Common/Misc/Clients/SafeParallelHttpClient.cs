using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Quillmark.Engine;
using Quillmark.Mobile.Common.Misc.Exceptions;
using Quillmark.Mobile.Common.Misc.Extensions;

namespace Quillmark.Mobile.Common.Misc.Clients;

/// <summary>
/// The HTTP transport of the SDK: one named client with a base address on which every request runs on a thread-pool
/// work item of its own and ends as a <see cref="RequestResult{T}"/> handed to the caller's callback on the main
/// thread through the <see cref="MainThreadDispatcher"/>.
/// </summary>
/// <remarks>
/// <para>
/// <see cref="Send{T}(HttpRequestMessage, Action{RequestResult{T}})"/> only queues the work item and returns, so the
/// main thread never waits on the network, and a request never throws to its caller once queued: every failure
/// becomes a failed result whose message starts with the client's name. The work item awaits the exchange instead of
/// blocking its pool thread, so a burst of requests does not hold one thread each.
/// </para>
/// <para>
/// <see cref="DefaultRequestHeaders"/> are changed on the main thread through <see cref="HttpClientExtensions.Replace"/>;
/// each change is published whole, and a work item copies the headers as they stand when it sends, without a lock.
/// Headers changed on that collection in other ways are not sent.
/// </para>
/// <para>
/// Answers are read up to <see cref="MaxResponseBytes"/>; a larger one fails. The client should not follow
/// redirects (see <see cref="CreateHttpClient"/>): a 3xx answer is then a failed result like any other status outside
/// 200-299, and neither a header nor a body ever goes to a host other than the configured one.
/// When no dispatcher is registered at the hand-off the outcome is lost; a warning line on the engine's console
/// says so.
/// </para>
/// </remarks>
public sealed class SafeParallelHttpClient
{
    /// <summary>The default of <see cref="MaxResponseBytes"/>: 16 MiB.</summary>
    public const int DefaultMaxResponseBytes = 16 * 1024 * 1024;

    // Where the status of an answer is kept for the moment the client refuses its body as too large: the refusal
    // itself does not say which status the answer had.
    private static readonly HttpRequestOptionsKey<HttpStatusCode> _answerStatus = new("Quillmark.Mobile.AnswerStatus");

    private readonly HttpClient _client;
    private readonly string _clientName;
    private readonly DefaultHeaders _defaults = new();
    private int _started;

    /// <summary>Creates the transport over a client that it owns from now on.</summary>
    /// <param name="client">The HTTP client, with its base address.</param>
    /// <param name="clientName">The owner's name, the first part of every failure message.</param>
    public SafeParallelHttpClient(HttpClient client, string clientName)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(clientName);
        _client = client;
        _clientName = clientName;
        try
        {
            _client.MaxResponseContentBufferSize = DefaultMaxResponseBytes;
        }
        catch (InvalidOperationException)
        {
            // A client that has sent before keeps the limit it was given.
        }
    }

    /// <summary>The client's base address.</summary>
    public Uri? BaseAddress => _client.BaseAddress;

    /// <summary>
    /// The default request headers, shared by every later request of this transport. Change them with
    /// <see cref="HttpClientExtensions.Replace"/>.
    /// </summary>
    public HttpRequestHeaders DefaultRequestHeaders => _defaults.Headers;

    /// <summary>The owner's name.</summary>
    public string ClientName => _clientName;

    /// <summary>
    /// The most bytes read of one answer's body, <see cref="DefaultMaxResponseBytes"/> unless set. A longer answer
    /// fails with <see cref="ErrorCode.Unknown"/> and a <see cref="ResponseTooLargeException"/>, and is not kept; a
    /// longer answer with a status outside 200-299 (on a client made by <see cref="CreateHttpClient"/>) fails as that
    /// status does, with a note in place of its body.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not positive.</exception>
    /// <exception cref="InvalidOperationException">A request was already sent.</exception>
    public int MaxResponseBytes
    {
        get => (int)_client.MaxResponseContentBufferSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            if (Volatile.Read(ref _started) != 0)
            {
                throw new InvalidOperationException("The answer size limit is set before the first request.");
            }

            _client.MaxResponseContentBufferSize = value;
        }
    }

    /// <summary>
    /// An HTTP client for a transport: the given base address, and no automatic redirects, so that the default
    /// headers (credentials among them) and request bodies go to that host alone.
    /// </summary>
    /// <param name="baseAddress">The service's absolute base address.</param>
    public static HttpClient CreateHttpClient(string baseAddress)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseAddress);
        var address = new Uri(baseAddress, UriKind.Absolute);
        var handler = new StatusRecorder { InnerHandler = new SocketsHttpHandler { AllowAutoRedirect = false } };
        return new HttpClient(handler, disposeHandler: true) { BaseAddress = address };
    }

    /// <summary>
    /// Queues the request on a worker and returns; <paramref name="callback"/> later receives, on the main thread, the
    /// 2xx body decoded as a <typeparamref name="T"/> (null for an empty body) or the failure.
    /// </summary>
    /// <typeparam name="T">The answer record's type.</typeparam>
    /// <param name="message">The request: method, path relative to the base address, optional body.</param>
    /// <param name="callback">Receives the outcome on the main thread.</param>
    public void Send<T>(HttpRequestMessage message, Action<RequestResult<T>> callback)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(callback);
        Queue(new Work<T, T>(this, message, null, static answer => answer, callback));
    }

    /// <summary>
    /// As <see cref="Send{T}(HttpRequestMessage, Action{RequestResult{T}})"/>, but the decoded answer passes through
    /// <paramref name="getResult"/> on the worker; a failure of <paramref name="getResult"/> is a failed result too.
    /// </summary>
    /// <typeparam name="TAnswer">The answer record's type.</typeparam>
    /// <typeparam name="TResult">The result value's type.</typeparam>
    /// <param name="message">The request.</param>
    /// <param name="getResult">Turns the decoded answer (null for an empty body) into the result value.</param>
    /// <param name="callback">Receives the outcome on the main thread.</param>
    public void Send<TAnswer, TResult>(HttpRequestMessage message, Func<TAnswer?, TResult?> getResult, Action<RequestResult<TResult>> callback)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(getResult);
        ArgumentNullException.ThrowIfNull(callback);
        Queue(new Work<TAnswer, TResult>(this, message, null, getResult, callback));
    }

    /// <summary>
    /// Ends a request that its SDK client refused to build (a header value that cannot be sent) the way a sent one
    /// ends: a failed result with the client's name and the mapped code, handed over on the main thread by a work
    /// item of its own. Nothing is sent.
    /// </summary>
    /// <typeparam name="T">The result value's type.</typeparam>
    /// <param name="refusal">Why the request was not sent.</param>
    /// <param name="callback">Receives the failure on the main thread.</param>
    internal void Refuse<T>(Exception refusal, Action<RequestResult<T>> callback)
    {
        ArgumentNullException.ThrowIfNull(refusal);
        ArgumentNullException.ThrowIfNull(callback);
        Queue(new Work<T, T>(this, null, refusal, static answer => answer, callback));
    }

    /// <summary>
    /// Replaces a default header as <see cref="HttpClientExtensions.Replace"/> does, but hands back a value that cannot
    /// be sent as the refusal of the request it was meant for instead of throwing; null when the header was set.
    /// </summary>
    internal RequestRefusedException? ReplaceDefault(string name, string? value) =>
        _defaults.Headers.TryReplace(name, value) is { } refusal
            ? new RequestRefusedException("The request was refused before sending: the " + refusal + ".")
            : null;

    /// <summary>Maps a failure of an exchange to the SDK's outcome code.</summary>
    /// <param name="error">The failure, aggregate wrappers of blocking waits removed.</param>
    internal static ErrorCode MapError(Exception error) => error switch
    {
        FailedResponseException { StatusCode: HttpStatusCode.BadRequest } => ErrorCode.ServerBadRequest,
        FailedResponseException { StatusCode: HttpStatusCode.InternalServerError } => ErrorCode.ServerInternal,
        FailedResponseException => ErrorCode.Unknown,
        HttpRequestException => ErrorCode.NetworkNotAvailable,
        OperationCanceledException => ErrorCode.ConnectTimeout,
        NotImplementedException => ErrorCode.NotSupported,
        _ => ErrorCode.Unknown,
    };

    private void Queue<TAnswer, TResult>(Work<TAnswer, TResult> work)
    {
        // Written once only: the line it shares with the fields that every work item reads stays clean in their caches.
        if (Volatile.Read(ref _started) == 0)
        {
            Volatile.Write(ref _started, 1);
        }

        ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
    }

    // The client refuses a header value that cannot go on the wire only once it is connected, and reports that as a
    // request failure like a lost network. A failed send therefore looks at what it was asked to send: a value that
    // could never have been sent makes it a refusal. (The defaults were checked when they were set; looking only on
    // failure keeps the successful path free of the look.)
    private static RequestRefusedException? Refusal(HttpRequestMessage message, Exception failure) =>
        (Unsendable(message.Headers) ?? (message.Content is { } content ? Unsendable(content.Headers) : null)) is { } reason
            ? new RequestRefusedException("The request was refused before sending: the " + reason + ".", failure)
            : null;

    private static string? Unsendable(HttpHeaders headers)
    {
        foreach (var header in headers.NonValidated)
        {
            foreach (var value in header.Value)
            {
                if (HttpClientExtensions.RefusedCharacter(value) is { } reason)
                {
                    return $"value of the header '{header.Key}' holds {reason}";
                }
            }
        }

        return null;
    }

    private static void AddDefaults(HttpRequestMessage message, DefaultHeaders.Entry[] defaults)
    {
        // As the client does with its own defaults: a header that the request sets itself wins.
        if (defaults.Length == 0)
        {
            return;
        }

        var headers = message.Headers;
        foreach (var entry in defaults)
        {
            if (!headers.NonValidated.Contains(entry.Name))
            {
                headers.TryAddWithoutValidation(entry.Name, entry.Values);
            }
        }
    }

    /// <summary>One request from its work item to its hand-off: a single asynchronous method, so one state machine.</summary>
    private sealed class Work<TAnswer, TResult>(
        SafeParallelHttpClient transport,
        HttpRequestMessage? message,
        Exception? refusal,
        Func<TAnswer?, TResult?> getResult,
        Action<RequestResult<TResult>> callback) : IThreadPoolWorkItem
    {
        private RequestResult<TResult>? _result;

        public void Execute() => _ = RunAsync();

        private async Task RunAsync()
        {
            try
            {
                if (refusal is not null)
                {
                    throw refusal;
                }

                using (message)
                {
                    AddDefaults(message!, transport._defaults.Current);
                    var client = transport._client;
                    string body;
                    try
                    {
                        // The client buffers the whole body within its time-out and refuses one past the size limit.
                        using var response = await client.SendAsync(message!, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
                        body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                        if (!response.IsSuccessStatusCode)
                        {
                            throw HttpClientExtensions.StatusFailure(response, message!, body);
                        }
                    }
                    catch (HttpRequestException limit) when (limit.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
                    {
                        // A failure status keeps its own failure and code; only its body, which is not read, is left out.
                        if (message!.Options.TryGetValue(_answerStatus, out var status) && (int)status is < 200 or > 299)
                        {
                            var note = string.Create(CultureInfo.InvariantCulture, $"(not read: longer than {client.MaxResponseContentBufferSize} bytes)");
                            throw HttpClientExtensions.StatusFailure(status, message, note);
                        }

                        throw new ResponseTooLargeException(HttpClientExtensions.Address(message), client.MaxResponseContentBufferSize, limit);
                    }
                    catch (HttpRequestException failure) when (Refusal(message!, failure) is { } refused)
                    {
                        throw refused;
                    }

                    _result = RequestResult<TResult>.Success(getResult(HttpClientExtensions.Decode<TAnswer>(body)));
                }
            }
            catch (Exception caught)
            {
                var error = HttpClientExtensions.Unwrap(caught);
                _result = RequestResult<TResult>.Failed(transport._clientName + ". " + error.Message, MapError(error), error);
            }

            HandOff();
        }

        private void HandOff()
        {
            // With no dispatcher registered the outcome has nowhere to go and is dropped with this work item.
            if (MainThreadDispatcher.Registered is { } dispatcher)
            {
                dispatcher.Enqueue(Deliver);
                return;
            }

            ConsoleLog.Warning("[" + transport._clientName + "] No MainThreadDispatcher is registered: the outcome of a request is lost.");
        }

        private void Deliver() => callback(_result!);
    }

    /// <summary>Notes a failure status on its request before the client reads the body.</summary>
    private sealed class StatusRecorder : DelegatingHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);

            // Only a failure status changes how a refused body fails, so a 2xx answer leaves the request's options
            // (a dictionary made on first use) alone.
            if (!response.IsSuccessStatusCode)
            {
                request.Options.Set(_answerStatus, response.StatusCode);
            }

            return response;
        }
    }
}
