namespace Quillmark.Engine;

/// <summary>The platform the game runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>A Windows desktop.</summary>
    Windows,

    /// <summary>A Linux desktop.</summary>
    Linux,

    /// <summary>A macOS desktop.</summary>
    MacOS,

    /// <summary>An Android device.</summary>
    Android,

    /// <summary>An iOS device.</summary>
    IOS,
}
