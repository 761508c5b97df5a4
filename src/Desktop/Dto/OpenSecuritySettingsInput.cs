using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The request of "open_security_settings".</summary>
public sealed class OpenSecuritySettingsInput
{
    [Serialized]
    internal int portalGameId;

    [Serialized]
    internal string? trackingData;

    /// <summary>The game's id on the platform; the bridge writes its own game id here before every send.</summary>
    public int PortalGameId
    {
        get => portalGameId;
        set => portalGameId = value;
    }

    /// <summary>The caller's tracking text.</summary>
    public string? TrackingData
    {
        get => trackingData;
        set => trackingData = value;
    }
}
