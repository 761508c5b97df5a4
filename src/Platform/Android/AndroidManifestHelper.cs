using Quillmark.Engine.Android;

namespace Quillmark.Platform.Android;

/// <summary>
/// The application package's manifest helper class, "AndroidManifestHelper", whose static "GetMetaDataValue" returns
/// a manifest meta-data value by name (null when the manifest has none of that name). Register it with the meta-data
/// of the build before the SDK reads the manifest.
/// </summary>
public static class AndroidManifestHelper
{
    /// <summary>The class name by which the SDK obtains the class.</summary>
    public const string ClassName = "AndroidManifestHelper";

    /// <summary>Registers the class with the engine's Android bridge, answering from a copy of <paramref name="metaData"/>.</summary>
    /// <param name="metaData">The manifest's meta-data, name to value; a null value reads as no value.</param>
    public static void Register(IReadOnlyDictionary<string, string?> metaData)
    {
        ArgumentNullException.ThrowIfNull(metaData);
        var values = new Dictionary<string, string?>(metaData, StringComparer.Ordinal);
        AndroidBridge.RegisterClass(new AndroidClassDefinition(ClassName).Method("GetMetaDataValue", arguments =>
        {
            if (arguments.Count != 1 || arguments[0] is not string name)
            {
                throw new ArgumentException("GetMetaDataValue takes one meta-data name.");
            }

            return values.TryGetValue(name, out var value) ? value : null;
        }));
    }

    /// <summary>Registers the class for a build whose manifest names the given store platform, or none.</summary>
    /// <param name="platform">The "PLATFORM" meta-data value, such as "SamsungStore"; null for a manifest without it.</param>
    public static void RegisterPlatform(string? platform) =>
        Register(platform is null ? new Dictionary<string, string?>() : new Dictionary<string, string?> { ["PLATFORM"] = platform });
}
