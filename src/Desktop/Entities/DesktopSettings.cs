namespace Quillmark.Desktop.Entities;

/// <summary>The bridge's own configuration, filled by the host's builder in <c>Initialize(builder)</c>.</summary>
public sealed class DesktopSettings
{
    private string? _collectorUrl;

    /// <summary>The host's game id.</summary>
    public int GameId { get; set; }

    /// <summary>The host's private key, from which the request signature is made.</summary>
    public string PrivateKey { get; set; } = string.Empty;

    /// <summary>Replaces the default salt of the request signature when set.</summary>
    public string? CustomSalt { get; set; }

    /// <summary>Sends the tracking events to the collector's test address instead of the production one.</summary>
    public bool UseTestTracking { get; set; }

    /// <summary>
    /// The event collector's base address: the value set, else the test or production address by
    /// <see cref="UseTestTracking"/>, decided at the first read and kept from then on.
    /// </summary>
    public string CollectorUrl
    {
        get => _collectorUrl ??= UseTestTracking ? BridgeConfiguration.Current.TestCollectorUrl : BridgeConfiguration.Current.CollectorUrl;
        set => _collectorUrl = value;
    }
}
