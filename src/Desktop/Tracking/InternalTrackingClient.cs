using System.Text;
using Quillmark.Desktop.Dto;
using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Tracking;

/// <summary>
/// Posts the bridge's two tracking events to the event collector, each on a pool worker of its own. Failures are
/// dropped without a log line; nothing is retried.
/// </summary>
internal sealed class InternalTrackingClient
{
    private readonly HttpClient _client;
    private int _inFlight;

    /// <summary>A client of the collector at this base address.</summary>
    public InternalTrackingClient(string collectorUrl)
    {
        ArgumentNullException.ThrowIfNull(collectorUrl);

        // A base address without a closing '/' would lose its last segment to the relative paths.
        var address = collectorUrl.EndsWith('/') ? collectorUrl : collectorUrl + "/";
        _client = new HttpClient { BaseAddress = new Uri(address, UriKind.Absolute) };
    }

    /// <summary>The collector's base address.</summary>
    public Uri BaseAddress => _client.BaseAddress!;

    /// <summary>The number of posts not yet finished (sent and answered, or failed).</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Posts the direct-launch event; <paramref name="callback"/> runs on the worker once the collector answered.</summary>
    public void SendDirectLaunch(int gameId, Action? callback)
    {
        var body = new DirectGameLaunchEventDto { GameId = gameId, CorvaneId = TrackingDataStorage.ReadUserId() };
        Send(Post("api/event", body), callback);
    }

    /// <summary>Posts the billing-flow event of a checkout whose price is in the saved list; nothing otherwise. Main thread.</summary>
    public void SendCheckoutEvent(CheckoutInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!TrackingDataStorage.HasPrices)
        {
            return;
        }

        var price = TrackingDataStorage.GetPrice(input.PricePackId, input.UnitedPriceId);
        if (price is null)
        {
            return;
        }

        var body = new SdkCheckoutMethodEventDto
        {
            OriginalAmount = price.Amount,
            OriginalCurrencyId = price.Currency,
            ClickId = input.BuyClickId,
            CorvaneId = TrackingDataStorage.ReadUserId(),
            GameId = input.PortalGameId,
            CustomTrackingData = input.TrackingData,
            PriceId = input.PricePackId ?? 0,
            UnitedPriceId = input.UnitedPriceId ?? 0,
        };
        Send(Post("api/billingflow", body), null);
    }

    private static HttpRequestMessage Post(string path, object body) => new(HttpMethod.Post, path)
    {
        Content = new StringContent(PlainJson.Write(body), Encoding.UTF8, "application/json"),
    };

    private void Send(HttpRequestMessage message, Action? callback)
    {
        Interlocked.Increment(ref _inFlight);
        ThreadPool.UnsafeQueueUserWorkItem(_ => SendSync(message, callback), null);
    }

    private void SendSync(HttpRequestMessage message, Action? callback)
    {
        try
        {
            // Any status counts as answered; only a failed exchange keeps the callback from running.
            using (_client.Send(message))
            {
            }

            callback?.Invoke();
        }
        catch (Exception)
        {
            // Tracking is best effort and silent.
        }
        finally
        {
            message.Dispose();
            Interlocked.Decrement(ref _inFlight);
        }
    }
}
