namespace Quillmark.Mobile.Common.Settings;

/// <summary>The store platform of a build.</summary>
public enum MobilePlatform
{
    /// <summary>No store named: the web store's classes serve it.</summary>
    Default = 0,

    /// <summary>The maker's web store.</summary>
    Portal = 1,

    /// <summary>BlueStacks builds, served by the web store; they must set <see cref="MobileSettings.BillingUrl"/>.</summary>
    BlueStacks = 2,

    /// <summary>Samsung Galaxy Store.</summary>
    SamsungStore = 3,

    /// <summary>Aptoide with the AppCoins billing service.</summary>
    Aptoide = 4,
}
