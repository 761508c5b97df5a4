namespace Quillmark.Demo.Panels;

/// <summary>The store a mobile build was made for; the SDK keeps its first platform for the process.</summary>
public enum StoreBuild
{
    /// <summary>The maker's web store, opened in the browser.</summary>
    WebStore,

    /// <summary>Samsung Galaxy Store.</summary>
    Samsung,

    /// <summary>Aptoide, through the AppCoins billing service.</summary>
    Aptoide,
}
