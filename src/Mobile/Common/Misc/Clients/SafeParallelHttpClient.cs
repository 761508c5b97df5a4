using System.Net.Http.Headers;
using Quillmark.Mobile.Common.Misc.Exceptions;
using Quillmark.Mobile.Common.Misc.Extensions;

namespace Quillmark.Mobile.Common.Misc.Clients;

/// <summary>
/// The HTTP transport of the SDK: one named client with a base address on which every request runs on a thread-pool
/// work item of its own and ends as a <see cref="RequestResult{T}"/> handed to the caller's callback on the main
/// thread through the <see cref="MainThreadDispatcher"/>.
/// </summary>
/// <remarks>
/// <see cref="Send{T}(HttpRequestMessage, Action{RequestResult{T}})"/> only queues the work item and returns, so the
/// main thread never waits on the network; a request never throws to its caller once queued. Every failure becomes a
/// failed result whose message starts with the client's name. The default headers are changed on the main thread
/// (through <see cref="HttpClientExtensions.Replace"/>) and read by the work item when it sends, so a request carries
/// the values that stand at that moment. When no dispatcher is registered at the hand-off the outcome is lost.
/// </remarks>
public sealed class SafeParallelHttpClient
{
    private readonly HttpClient _client;
    private readonly string _clientName;

    /// <summary>Creates the transport over a client that it owns from now on.</summary>
    /// <param name="client">The HTTP client, with its base address.</param>
    /// <param name="clientName">The owner's name, the first part of every failure message.</param>
    public SafeParallelHttpClient(HttpClient client, string clientName)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(clientName);
        _client = client;
        _clientName = clientName;
    }

    /// <summary>The client's base address.</summary>
    public Uri? BaseAddress => _client.BaseAddress;

    /// <summary>The client's default request headers, shared by every later request of this client.</summary>
    public HttpRequestHeaders DefaultRequestHeaders => _client.DefaultRequestHeaders;

    /// <summary>The owner's name.</summary>
    public string ClientName => _clientName;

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
        ThreadPool.UnsafeQueueUserWorkItem(static state => _ = state.RunAsync(), new Work<T, T>(this, message, static answer => answer, callback), preferLocal: false);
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
        ThreadPool.UnsafeQueueUserWorkItem(static state => _ = state.RunAsync(), new Work<TAnswer, TResult>(this, message, getResult, callback), preferLocal: false);
    }

    /// <summary>Maps a failure of an exchange to the SDK's outcome code.</summary>
    /// <param name="error">The failure, aggregate wrappers of blocking waits removed.</param>
    internal static ErrorCode MapError(Exception error) => error switch
    {
        FailedResponseException { StatusCode: System.Net.HttpStatusCode.BadRequest } => ErrorCode.ServerBadRequest,
        FailedResponseException { StatusCode: System.Net.HttpStatusCode.InternalServerError } => ErrorCode.ServerInternal,
        FailedResponseException => ErrorCode.Unknown,
        HttpRequestException => ErrorCode.NetworkNotAvailable,
        OperationCanceledException => ErrorCode.ConnectTimeout,
        NotImplementedException => ErrorCode.NotSupported,
        _ => ErrorCode.Unknown,
    };

    private async Task<RequestResult<TResult>> SendAndMapAsync<TAnswer, TResult>(HttpRequestMessage message, Func<TAnswer?, TResult?> getResult)
    {
        try
        {
            using (message)
            {
                var answer = await HttpClientExtensions.SendCoreAsync<TAnswer>(_client, message).ConfigureAwait(false);
                return RequestResult<TResult>.Success(getResult(answer));
            }
        }
        catch (Exception caught)
        {
            var error = HttpClientExtensions.Unwrap(caught);
            return RequestResult<TResult>.Failed(_clientName + ". " + error.Message, MapError(error), error);
        }
    }

    private sealed class Work<TAnswer, TResult>(
        SafeParallelHttpClient transport,
        HttpRequestMessage message,
        Func<TAnswer?, TResult?> getResult,
        Action<RequestResult<TResult>> callback)
    {
        private RequestResult<TResult>? _result;

        public async Task RunAsync()
        {
            // The work item starts the exchange on its pool thread and gives the thread back while the network
            // answers: a burst of requests would otherwise hold one blocked pool thread each and starve the pool, so
            // that the exchanges' own completions could not run before the client's time-out.
            _result = await transport.SendAndMapAsync(message, getResult).ConfigureAwait(false);

            // The lookup fails when no dispatcher is registered; the outcome then has nowhere to go and is dropped
            // with this work item, as the pool would otherwise end the process for an unhandled error.
            MainThreadDispatcher dispatcher;
            try
            {
                dispatcher = MainThreadDispatcher.Instance;
            }
            catch (NullReferenceException)
            {
                return;
            }

            dispatcher.Enqueue(Deliver);
        }

        private void Deliver() => callback(_result!);
    }
}
