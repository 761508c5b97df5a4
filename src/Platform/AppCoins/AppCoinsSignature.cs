using System.Security.Cryptography;
using System.Text;

namespace Quillmark.Platform.AppCoins;

/// <summary>
/// The signature of the simulated AppCoins billing service: HMAC-SHA256 over the UTF-8 bytes of a purchase's original
/// JSON text, keyed with a secret that the service shares with the billing server, written as Base64.
/// </summary>
public static class AppCoinsSignature
{
    /// <summary>Signs a purchase's original JSON text.</summary>
    /// <param name="originalJson">The text to sign, exactly as it will be sent.</param>
    /// <param name="signingKey">The shared secret.</param>
    /// <returns>The Base64 signature.</returns>
    public static string Sign(string originalJson, string signingKey)
    {
        ArgumentNullException.ThrowIfNull(originalJson);
        ArgumentException.ThrowIfNullOrEmpty(signingKey);
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(signingKey), Encoding.UTF8.GetBytes(originalJson)));
    }

    /// <summary>Whether <paramref name="signature"/> is the signature of <paramref name="originalJson"/> under the key.</summary>
    /// <param name="originalJson">The signed text as received.</param>
    /// <param name="signature">The Base64 signature as received.</param>
    /// <param name="signingKey">The shared secret.</param>
    /// <returns>True only for a well-formed signature that matches.</returns>
    public static bool Verify(string? originalJson, string? signature, string signingKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(signingKey);
        if (originalJson is null || string.IsNullOrEmpty(signature))
        {
            return false;
        }

        Span<byte> received = stackalloc byte[HMACSHA256.HashSizeInBytes];
        if (!Convert.TryFromBase64String(signature, received, out var length) || length != HMACSHA256.HashSizeInBytes)
        {
            return false;
        }

        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(signingKey), Encoding.UTF8.GetBytes(originalJson));

        // Constant time: the comparison must not tell a forger how many leading bytes were right.
        return CryptographicOperations.FixedTimeEquals(expected, received);
    }
}
