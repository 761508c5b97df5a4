using System.Text.RegularExpressions;
using Quillmark.Engine;
using Quillmark.Mobile.Common.Backend.Collector.Dtos;
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Extensions;

namespace Quillmark.Mobile.Common.Backend.Collector;

/// <summary>
/// The client of the device-fingerprint service, presenting a browser-like User-Agent. For hosts: nothing in the SDK
/// creates one. Called on the main thread; callbacks run on the main thread.
/// </summary>
public sealed partial class CollectorClient
{
    private const string DesktopUserAgent = "Mozilla/5.0 (PC; 0 ; 0) AppleWebKit/537.36 (KHTML, like Gecko)";

    private readonly SafeParallelHttpClient _client;
    private string? _userAgent;

    /// <summary>Creates the client.</summary>
    /// <param name="baseAddress">The service's absolute base address.</param>
    public CollectorClient(string baseAddress)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseAddress);
        _client = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient(baseAddress), "CollectorClient");
    }

    /// <summary>The transport, for its base address and default headers.</summary>
    public SafeParallelHttpClient Transport => _client;

    /// <summary>The User-Agent that requests present; computed by <see cref="GetUserAgent"/> on first read unless set.</summary>
    public string UserAgent
    {
        get => _userAgent ??= GetUserAgent();
        set => _userAgent = value;
    }

    /// <summary>
    /// The browser-like User-Agent of this device: the Android form with the system version and the device model on
    /// Android, a fixed desktop form elsewhere.
    /// </summary>
    public static string GetUserAgent()
    {
        if (Application.Platform != RuntimePlatform.Android)
        {
            return DesktopUserAgent;
        }

        var match = AndroidVersion().Match(Device.OperatingSystem);
        var version = match.Success ? match.Groups[1].Value : string.Empty;
        var model = Device.Model;
        var lastSpace = model.LastIndexOf(' ');
        if (lastSpace >= 0)
        {
            model = model[(lastSpace + 1)..];
        }

        return "Mozilla/5.0 (Linux; Android " + version + "; " + model + ") AppleWebKit/537.36 (KHTML, like Gecko)";
    }

    /// <summary>Asks for the device fingerprint: GET "/api/devicefingerprint".</summary>
    /// <param name="callback">Receives the payload (null when the answer body was empty) or the failure.</param>
    public void GetPayload(Action<RequestResult<string>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        SetUserAgent();
        _client.Send<DeviceDto, string>(new HttpRequestMessage(HttpMethod.Get, "/api/devicefingerprint"), static answer => answer?.Payload, callback);
    }

    /// <summary>Sends a request that the caller built, with this client's User-Agent; the answer is the body text.</summary>
    /// <param name="message">The request.</param>
    /// <param name="callback">Receives the body text (null when empty) or the failure.</param>
    public void Send(HttpRequestMessage message, Action<RequestResult<string>> callback)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(callback);
        SetUserAgent();
        _client.Send(message, callback);
    }

    // Replaced, not added: the header must go out once per request however many requests were made. A User-Agent that
    // cannot go in a header is refused with the request, which then fails without sending.
    private void SetUserAgent() => _client.DefaultRequestHeaders.Replace("User-Agent", UserAgent);

    [GeneratedRegex(@"Android OS (\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex AndroidVersion();
}
