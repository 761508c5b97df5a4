using Quillmark.Engine.Json;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Extensions;
using Quillmark.Mobile.Plugins.Script;

namespace Quillmark.Mobile.Common.Backend.Billing.Aptoide;

/// <summary>
/// The billing-server client of Aptoide builds: starts purchases ("purchases/start/v1") and verifies store purchases
/// before they are consumed ("purchases/process/v1"). Called on the main thread; each answer reaches its envelope's
/// callback on the main thread.
/// </summary>
/// <remarks>
/// Every request is logged through the envelope's log callback before it is queued, with the values of "appKey",
/// "originalJson" and "signature" masked. Requests are sent once, never retried.
/// </remarks>
public sealed class AptoideBillingClient : IBillingClient
{
    private const string StartPath = "purchases/start/v1";
    private const string ProcessPath = "purchases/process/v1";

    private readonly SafeParallelHttpClient _client;

    /// <summary>Creates the client.</summary>
    /// <param name="url">The billing server's absolute base address.</param>
    public AptoideBillingClient(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        _client = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(url), "AptoideBillingClient");
    }

    /// <summary>The transport, for its base address.</summary>
    public SafeParallelHttpClient Transport => _client;

    /// <summary>Sends a start or a verify request.</summary>
    /// <param name="request">An <see cref="AptoideCheckoutStartRequest"/> or an <see cref="AptoideCheckoutFinishRequest"/>.</param>
    /// <exception cref="ArgumentException">The envelope is of another kind, or none ("[Aptoide] wrong checkout method"), or lacks its body or callback.</exception>
    public void Checkout(IBillingRequest request)
    {
        switch (request)
        {
            case AptoideCheckoutStartRequest start:
                Send(StartPath, start.Dto, start.LogCallback, start.Callback);
                break;
            case AptoideCheckoutFinishRequest finish:
                Send(ProcessPath, finish.Dto, finish.LogCallback, finish.Callback);
                break;
            default:
#pragma warning disable CA2208 // The message is the contract; the envelope is not a named argument of its own.
                throw new ArgumentException("[Aptoide] wrong checkout method");
#pragma warning restore CA2208
        }
    }

    /// <summary>Not supported: Aptoide builds take their prices from the store.</summary>
    /// <param name="request">Ignored.</param>
    /// <exception cref="NotImplementedException">Always.</exception>
    public void GetPrices(IBillingRequest request) => throw new NotImplementedException();

    private void Send<T>(string path, object? body, Action<Log>? logCallback, Action<RequestResult<T>>? callback)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(callback);
        var json = PlainJson.Write(body);
        logCallback?.Invoke(new Log(LogSeverity.Log, $"Send request {_client.BaseAddress}{path}, {SecretMask.BillingRequest(json)}", ErrorCode.None));
        var message = new HttpRequestMessage(HttpMethod.Post, path).WithJsonContent(body);
        _client.Send(message, callback);
    }
}
