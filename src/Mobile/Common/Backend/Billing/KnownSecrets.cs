using System.Text.Json;
using Quillmark.Mobile.Plugins.Script;

namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>
/// Hides the secrets a billing sent in a request (the app key, the user's access token) wherever a failure's text
/// quotes them back: a server that refuses a request often repeats it in its error body, which the transport quotes.
/// </summary>
internal static class KnownSecrets
{
    /// <summary>
    /// <paramref name="text"/> with every occurrence of each of <paramref name="secrets"/> (ordinal; empty ones left
    /// out), as sent and as a JSON body escapes it, replaced by the mask of the SDK's logs; null gives empty text.
    /// </summary>
    /// <param name="text">A failure's text.</param>
    /// <param name="secrets">The values sent that must not be shown.</param>
    public static string Hide(string? text, params ReadOnlySpan<string?> secrets)
    {
        var hidden = text ?? string.Empty;
        foreach (var secret in secrets)
        {
            if (!string.IsNullOrEmpty(secret))
            {
                hidden = hidden.Replace(secret, SecretMask.Mask, StringComparison.Ordinal)
                    .Replace(JsonEncodedText.Encode(secret).ToString(), SecretMask.Mask, StringComparison.Ordinal);
            }
        }

        return hidden;
    }
}
