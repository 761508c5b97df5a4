namespace Quillmark.Mobile.Common.Settings;

/// <summary>Settings of Aptoide builds.</summary>
public sealed class AptoideSpecificSettings
{
    /// <summary>The Aptoide store's public key (Base64), handed to the AppCoins adapter when billing starts.</summary>
    public string? PublicKey { get; set; }
}
