using Quillmark.Engine.Json;
using Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Extensions;

namespace Quillmark.Mobile.Common.Backend.Billing.Samsung;

/// <summary>
/// The billing-server client of Galaxy Store builds: the start of a purchase ("purchases/start/v1") and the
/// verification of paid purchases ("purchases/callback/v1"). Prices come from the store, never from this server.
/// </summary>
/// <remarks>
/// Called on the main thread: the request log record is raised there, before the request is queued; the answer
/// reaches the envelope's callback on the main thread. The client holds no state that changes after construction.
/// </remarks>
public sealed class SamsungBillingClient : IBillingClient
{
    /// <summary>What stands in place of a non-empty app key in the request log line.</summary>
    public const string AppKeyMask = "***";

    private const string StartPath = "purchases/start/v1";
    private const string CallbackPath = "purchases/callback/v1";

    private readonly SafeParallelHttpClient _client;

    /// <summary>Creates the client.</summary>
    /// <param name="url">The billing server's absolute base address.</param>
    public SamsungBillingClient(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        _client = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(url), "SamsungBillingClient");
    }

    /// <summary>The transport, for its base address.</summary>
    public SafeParallelHttpClient Transport => _client;

    /// <summary>Not supported on Galaxy Store builds: prices come from the store.</summary>
    /// <param name="request">Ignored.</param>
    /// <exception cref="NotImplementedException">Always.</exception>
    public void GetPrices(IBillingRequest request) => throw new NotImplementedException();

    /// <summary>
    /// Sends a <see cref="SamsungCheckoutStartRequest"/> to "purchases/start/v1" or a
    /// <see cref="SamsungCheckoutFinishRequest"/> to "purchases/callback/v1", after logging the request with the app
    /// key masked.
    /// </summary>
    /// <param name="request">The envelope.</param>
    /// <exception cref="InvalidOperationException">"[Samsung] wrong checkout method": the envelope is of another kind, or none.</exception>
    public void Checkout(IBillingRequest request)
    {
        switch (request)
        {
            case SamsungCheckoutStartRequest start:
                Send(StartPath, start.Dto, start.Dto?.WithAppKey(Mask(start.Dto.appKey)), start.LogCallback, Require(start.Callback));
                break;
            case SamsungCheckoutFinishRequest finish:
                Send(CallbackPath, finish.Dto, finish.Dto?.WithAppKey(Mask(finish.Dto.appKey)), finish.LogCallback, Require(finish.Callback));
                break;
            default:
                throw new InvalidOperationException("[Samsung] wrong checkout method");
        }
    }

    private static string Mask(string? appKey) => string.IsNullOrEmpty(appKey) ? string.Empty : AppKeyMask;

    private static Action<RequestResult<T>> Require<T>(Action<RequestResult<T>>? callback) =>
        callback ?? throw new ArgumentException("The checkout request has no callback.", nameof(callback));

    private void Send<T>(string path, object? dto, object? shown, Action<Log>? logCallback, Action<RequestResult<T>> callback)
    {
        // The logged text is the body as sent but for the app key, which never appears in a log in the clear.
        var text = PlainJson.Write(shown);
        logCallback?.Invoke(new Log(LogSeverity.Log, $"Send request {_client.BaseAddress}{path}, {text}", ErrorCode.None));

        var message = new HttpRequestMessage(HttpMethod.Post, path).WithJsonContent(dto);
        _client.Send(message, callback);
    }
}
