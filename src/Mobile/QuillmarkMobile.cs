using Quillmark.Engine;
using Quillmark.Engine.Android;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Settings;

namespace Quillmark.Mobile;

/// <summary>The static facade of the mobile platform SDK.</summary>
public class QuillmarkMobile
{
    /// <summary>The SDK's version.</summary>
    public const string Version = "4.3.25";

    private const string RootName = "QuillmarkMobileSDK";
    private const string ManifestHelperClass = "AndroidManifestHelper";
    private const string PlatformMetaData = "PLATFORM";

    private static SceneObject? _sdkRoot;
    private static MobileSdk _instance = new(SdkRoot);

    /// <summary>The one SDK object, bound to the root object "QuillmarkMobileSDK" that lives for the whole process.</summary>
    public static MobileSdk Instance => _instance;

    private static SceneObject SdkRoot => _sdkRoot ??= Create();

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

    /// <summary>
    /// Starts the facade afresh on a new root object, as at process start. For tests, whose engine world is reset
    /// between cases.
    /// </summary>
    internal static void ResetForTests()
    {
        if (_sdkRoot is { IsAlive: true } root)
        {
            root.Destroy();
        }

        _sdkRoot = null;
        _instance = new MobileSdk(SdkRoot);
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

    private static SceneObject Create()
    {
        var root = World.CreateObject(RootName);
        root.KeepForProcess();
        return root;
    }
}
