using System.Text.RegularExpressions;

namespace Quillmark.Mobile.Plugins.Script;

/// <summary>
/// Hides secrets in texts that reach a log: purchase tokens, signed purchase texts, signatures and application keys.
/// </summary>
internal static partial class SecretMask
{
    /// <summary>What stands in a log in place of a secret value.</summary>
    public const string Mask = "***";

    /// <summary>A secret value as a log may show it: empty stays empty, so that a missing value is still visible.</summary>
    public static string Value(string? value) => string.IsNullOrEmpty(value) ? string.Empty : Mask;

    /// <summary>
    /// The JSON text with the string values of "purchaseToken", "token", "originalJson" and "signature" masked, at any
    /// depth. Works on text that is not valid JSON as well, as it is used before the text is read.
    /// </summary>
    public static string PluginMessage(string? json) => json is null ? string.Empty : PluginSecrets().Replace(json, "\"$1\":\"" + Mask + "\"");

    /// <summary>The JSON text with the string values of "appKey", "originalJson" and "signature" masked.</summary>
    public static string BillingRequest(string? json) => json is null ? string.Empty : RequestSecrets().Replace(json, "\"$1\":\"" + Mask + "\"");

    // A JSON string value: any run of characters other than a quote or a backslash, or an escape pair, so that an
    // escaped quote inside the value (the signed purchase text is JSON in JSON) does not end the match early.
    [GeneratedRegex("\"(purchaseToken|token|originalJson|signature)\"\\s*:\\s*\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex PluginSecrets();

    [GeneratedRegex("\"(appKey|originalJson|signature)\"\\s*:\\s*\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex RequestSecrets();
}
