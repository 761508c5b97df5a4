using Quillmark.Engine.Android;
using Quillmark.Mobile.Common.Settings;

namespace Quillmark.Mobile;

/// <summary>The static facade of the mobile platform SDK.</summary>
public class QuillmarkMobile
{
    /// <summary>The SDK's version.</summary>
    public const string Version = "4.3.25";

    private const string ManifestHelperClass = "AndroidManifestHelper";
    private const string PlatformMetaData = "PLATFORM";

    /// <summary>
    /// The store platform named by the Android manifest meta-data "PLATFORM" (a platform name in any letter case, or
    /// the number of a platform), <see cref="MobilePlatform.Default"/> when none or no known platform is named.
    /// </summary>
    /// <exception cref="AndroidBridgeException">The manifest cannot be read, for example off Android.</exception>
    public static MobilePlatform GetPlatform()
    {
        using var manifest = AndroidBridge.GetClass(ManifestHelperClass);
        var value = manifest.CallStaticString("GetMetaDataValue", PlatformMetaData);
        return ParsePlatform(value);
    }

    internal static MobilePlatform ParsePlatform(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return MobilePlatform.Default;
        }

        // A number outside the enumeration, or a comma list, parses but names no platform of a build.
        return Enum.TryParse<MobilePlatform>(value, ignoreCase: true, out var platform)
            && Enum.IsDefined(platform)
            && !value.Contains(',', StringComparison.Ordinal)
            ? platform
            : MobilePlatform.Default;
    }
}
