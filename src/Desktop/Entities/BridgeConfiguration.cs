using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Entities;

/// <summary>
/// The bridge's built-in configuration, read from the DesktopBridge.json resource of this assembly: the default
/// salt of the request signature and the event collector's production and test addresses.
/// </summary>
internal sealed class BridgeConfiguration
{
    private const string ResourceName = "Quillmark.Desktop.DesktopBridge.json";

    /// <summary>The default salt, used when the launcher passes none.</summary>
    public string DefaultSalt = string.Empty;

    /// <summary>The event collector's production base address.</summary>
    public string CollectorUrl = string.Empty;

    /// <summary>The event collector's test base address.</summary>
    public string TestCollectorUrl = string.Empty;

    /// <summary>The configuration of this build.</summary>
    public static BridgeConfiguration Current { get; } = Load();

    private static BridgeConfiguration Load()
    {
        using var stream = typeof(BridgeConfiguration).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The bridge configuration resource " + ResourceName + " is missing.");
        using var reader = new StreamReader(stream);
        return PlainJson.Read<BridgeConfiguration>(reader.ReadToEnd(), PlainJsonReading.Launcher)
            ?? throw new InvalidOperationException("The bridge configuration resource " + ResourceName + " is empty.");
    }
}
