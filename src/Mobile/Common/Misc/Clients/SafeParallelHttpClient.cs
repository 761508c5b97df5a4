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
/// Used on the main thread. <see cref="Send{T}(HttpRequestMessage, Action{RequestResult{T}})"/> copies the
/// <see cref="DefaultRequestHeaders"/> onto the request, queues the work item and returns, so the main thread never
/// waits on the network, and a request never throws to its caller once queued: every failure becomes a failed result
/// whose message starts with the client's name. The work item awaits the exchange instead of blocking its pool
/// thread, so a burst of requests does not hold one thread each.
/// </para>
/// <para>
/// The default headers are an ordinary header collection that the host and the SDK clients change on the main thread
/// (through <see cref="HttpClientExtensions.Replace"/>, or <c>Add</c>, <c>Remove</c> and the like): a request carries
/// them as they stand when it is sent. They are copied on the main thread, where they are changed, so no worker ever
/// reads the collection while it is written; a header that the request sets itself wins.
/// </para>
/// <para>
/// The exchange (<see cref="HttpClientExtensions.Send(HttpClient, HttpRequestMessage)"/>'s too) first checks every
/// header value: a request with a line break, another control character or a character outside ASCII in one is
/// refused before anything is sent, and fails with <see cref="ErrorCode.Unknown"/> and a
/// <see cref="RequestRefusedException"/>. Bodies are read up to <see cref="MaxResponseBytes"/>. The client should not
/// follow redirects (see <see cref="CreateHttpClient"/>): a 3xx answer is then a failed result like any other status
/// outside 200-299, and neither a header nor a body ever goes to a host other than the configured one.
/// When no dispatcher is registered at the hand-off the outcome is lost; a warning line on the engine's console
/// says so.
/// </para>
/// </remarks>
public sealed class SafeParallelHttpClient
{
    /// <summary>The default of <see cref="MaxResponseBytes"/>: 16 MiB.</summary>
    public const int DefaultMaxResponseBytes = 16 * 1024 * 1024;

    // Marks a message that a transport has taken, so that a second hand-over of it is refused before it can touch the
    // message that the first one is sending.
    private static readonly HttpRequestOptionsKey<bool> _handedOver = new("Quillmark.Transport.HandedOver");

    private readonly string _clientName;
    private readonly HttpRequestHeaders _defaults;

    // Main thread only: the client that new requests go out on, its lease, and whether the owner has let the transport go.
    private HttpClient _client;
    private Lease _lease;
    private bool _retired;
    private int _maxResponseBytes = DefaultMaxResponseBytes;

    /// <summary>Creates the transport over a client that it owns from now on.</summary>
    /// <param name="client">The HTTP client, with its base address. Its own default headers move to
    /// <see cref="DefaultRequestHeaders"/>.</param>
    /// <param name="clientName">The owner's name, the first part of every failure message.</param>
    public SafeParallelHttpClient(HttpClient client, string clientName)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(clientName);
        _clientName = clientName;

        // A standalone request's header collection: the rules of a client's defaults, but read by no client inside its
        // sends, which would be a read on a worker while the main thread writes.
        using (var holder = new HttpRequestMessage())
        {
            _defaults = holder.Headers;
        }

        foreach (var header in client.DefaultRequestHeaders.NonValidated)
        {
            _defaults.TryAddWithoutValidation(header.Key, header.Value);
        }

        client.DefaultRequestHeaders.Clear();

        // The owner's count keeps the client open until it retires the transport.
        _client = client;
        _lease = new Lease(client, 1);
    }

    /// <summary>The client's base address.</summary>
    public Uri? BaseAddress => _client.BaseAddress;

    /// <summary>
    /// The default request headers, shared by every later request of this transport: each request carries them as
    /// they stand when it is sent. Change them on the main thread, as a rule with
    /// <see cref="HttpClientExtensions.Replace"/>.
    /// </summary>
    public HttpRequestHeaders DefaultRequestHeaders => _defaults;

    /// <summary>The owner's name.</summary>
    public string ClientName => _clientName;

    /// <summary>
    /// The most bytes read of one answer's body, <see cref="DefaultMaxResponseBytes"/> unless set; it holds for the
    /// requests sent after it is set. A longer 2xx answer fails with <see cref="ErrorCode.Unknown"/> and a
    /// <see cref="ResponseTooLargeException"/> and is not kept; a longer answer with a status outside 200-299 fails as
    /// that status does, with a note in place of its body.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not positive.</exception>
    public int MaxResponseBytes
    {
        get => Volatile.Read(ref _maxResponseBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref _maxResponseBytes, value);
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
        return new OwnClient(new Uri(baseAddress, UriKind.Absolute));
    }

    /// <summary>
    /// Queues the request on a worker and returns; <paramref name="callback"/> later receives, on the main thread, the
    /// 2xx body decoded as a <typeparamref name="T"/> (null for an empty body) or the failure.
    /// </summary>
    /// <typeparam name="T">The answer record's type.</typeparam>
    /// <param name="message">The request: method, path relative to the base address, optional body. The transport
    /// disposes it. A message is sent once: handed over again, that hand-over alone fails with
    /// <see cref="ErrorCode.Unknown"/>, and the message goes out and is answered once.</param>
    /// <param name="callback">Receives the outcome on the main thread.</param>
    public void Send<T>(HttpRequestMessage message, Action<RequestResult<T>> callback)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(callback);
        Start<T, T>(message, static answer => answer, callback);
    }

    /// <summary>
    /// As <see cref="Send{T}(HttpRequestMessage, Action{RequestResult{T}})"/>, but the decoded answer passes through
    /// <paramref name="getResult"/> on the worker; a failure of <paramref name="getResult"/> is a failed result too.
    /// </summary>
    /// <typeparam name="TAnswer">The answer record's type.</typeparam>
    /// <typeparam name="TResult">The result value's type.</typeparam>
    /// <param name="message">The request. The transport disposes it; it is sent once, as above.</param>
    /// <param name="getResult">Turns the decoded answer (null for an empty body) into the result value.</param>
    /// <param name="callback">Receives the outcome on the main thread.</param>
    public void Send<TAnswer, TResult>(HttpRequestMessage message, Func<TAnswer?, TResult?> getResult, Action<RequestResult<TResult>> callback)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(getResult);
        ArgumentNullException.ThrowIfNull(callback);
        Start(message, getResult, callback);
    }

    /// <summary>
    /// Lets the transport go when its owner is replaced (on the main thread): its HTTP client, and with it the
    /// client's pooled connections, is disposed as soon as no request is under way on it, at once when none is.
    /// Requests under way are answered as usual. A request sent later (by a component that still holds the transport)
    /// goes out on a fresh client made like the one of <see cref="CreateHttpClient"/>, disposed in turn when its
    /// requests have ended; on a client of another kind it fails as the disposed client does. Calling it again does
    /// nothing.
    /// </summary>
    public void Retire()
    {
        if (_retired)
        {
            return;
        }

        _retired = true;
        _lease.Release();
    }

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

    // On the main thread: the request takes the defaults as they stand at its Send, and holds its client open until it
    // ends; the rest of its road is the work item's.
    private void Start<TAnswer, TResult>(HttpRequestMessage message, Func<TAnswer?, TResult?> getResult, Action<RequestResult<TResult>> callback)
    {
        // A message sends once. Handed over again, while its first send is under way or after it, the message is
        // left alone (its first work item owns it and disposes it) and only this hand-over fails, as every outcome
        // does: on the main thread, through the dispatcher.
        if (message.Options.TryGetValue(_handedOver, out _))
        {
            var refused = new InvalidOperationException("The request message was already handed to Send: a message is sent once, so each request needs a new one.");
            var result = RequestResult<TResult>.Failed(_clientName + ". " + refused.Message, MapError(refused), refused);
            if (MainThreadDispatcher.Registered is { } dispatcher)
            {
                dispatcher.Enqueue(() => callback(result));
            }
            else
            {
                ConsoleLog.Warning("[" + _clientName + "] No MainThreadDispatcher is registered: the outcome of a request is lost.");
            }

            return;
        }

        message.Options.Set(_handedOver, true);
        AddDefaults(message);
        var work = new Work<TAnswer, TResult>(this, message, Acquire(), MaxResponseBytes, getResult, callback);
        ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
    }

    // On the main thread, where the defaults are changed, so no worker reads them while they are written. As the client
    // does with its own defaults, a header that the request sets itself wins.
    private void AddDefaults(HttpRequestMessage message)
    {
        var defaults = _defaults.NonValidated;
        if (defaults.Count == 0)
        {
            return;
        }

        var headers = message.Headers;
        foreach (var header in defaults)
        {
            if (!headers.NonValidated.Contains(header.Key))
            {
                headers.TryAddWithoutValidation(header.Key, header.Value);
            }
        }
    }

    // On the main thread: the lease of the client that the next request goes out on.
    private Lease Acquire()
    {
        var lease = _lease;
        if (lease.TryAcquire())
        {
            return lease;
        }

        // Retired, and its last request has ended, so its client is disposed. A component that still holds the
        // transport gets a fresh client for as long as its requests last.
        _client = _client is OwnClient own ? own.Renew() : _client;
        _lease = new Lease(_client, 1);
        return _lease;
    }

    /// <summary>The client of <see cref="CreateHttpClient"/>, which a retired transport can make again.</summary>
    private sealed class OwnClient : HttpClient
    {
        public OwnClient(Uri baseAddress)
            : base(new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: true)
        {
            BaseAddress = baseAddress;
        }

        public OwnClient Renew() => new(BaseAddress!) { Timeout = Timeout };
    }

    /// <summary>
    /// A client and the count of what keeps it open: the requests under way on it, and the transport's owner until it
    /// retires the transport. The client is disposed when the count reaches zero, and the lease is not taken again.
    /// </summary>
    private sealed class Lease(HttpClient client, int count)
    {
        private int _count = count;

        public HttpClient Client { get; } = client;

        public bool TryAcquire()
        {
            var count = Volatile.Read(ref _count);
            while (count > 0)
            {
                var seen = Interlocked.CompareExchange(ref _count, count + 1, count);
                if (seen == count)
                {
                    return true;
                }

                count = seen;
            }

            return false;
        }

        public void Release()
        {
            if (Interlocked.Decrement(ref _count) == 0)
            {
                Client.Dispose();
            }
        }
    }

    /// <summary>One request from its work item to its hand-off: a single asynchronous method, so one state machine.</summary>
    private sealed class Work<TAnswer, TResult>(
        SafeParallelHttpClient transport,
        HttpRequestMessage message,
        Lease lease,
        int maxResponseBytes,
        Func<TAnswer?, TResult?> getResult,
        Action<RequestResult<TResult>> callback) : IThreadPoolWorkItem
    {
        private RequestResult<TResult>? _result;

        public void Execute() => _ = RunAsync();

        private async Task RunAsync()
        {
            try
            {
                string body;
                try
                {
                    body = await HttpExchange.RunAsync(lease.Client, message, maxResponseBytes).ConfigureAwait(false);
                }
                finally
                {
                    // The client is needed no longer: a retired transport's client may close once this was its last.
                    message.Dispose();
                    lease.Release();
                }

                _result = RequestResult<TResult>.Success(getResult(HttpClientExtensions.Decode<TAnswer>(body)));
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
}
