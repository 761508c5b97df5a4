using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillmark.Mobile.Plugins.Script;

/// <summary>
/// Hides secrets in texts that reach a log: purchase tokens, signed purchase texts, signatures and application keys.
/// </summary>
/// <remarks>
/// A JSON text is read token by token: the value of every property whose name (after unescaping, in any letter
/// case) holds one of the secret words is replaced by the mask, whatever its type, at any depth, and the rest of the
/// text is kept as it was. A string value that is itself JSON text (a list sent as a string, a message encoded twice)
/// is masked the same way inside, at whatever depth of such nesting, and written back as a string. A text that is not one whole JSON value is masked conservatively: everything from the
/// first place where a secret word or an escape sequence could begin is replaced, since such a text cannot be told
/// apart into names and values.
/// </remarks>
internal static class SecretMask
{
    /// <summary>What stands in a log in place of a secret value.</summary>
    public const string Mask = "***";

    private const string QuotedMask = "\"" + Mask + "\"";

    private static readonly JsonSerializerOptions _nestedWriting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly string[] _pluginSecrets = ["token", "originaljson", "signature"];
    private static readonly string[] _requestSecrets = ["appkey", "originaljson", "signature", "token"];

    /// <summary>A secret value as a log may show it: empty stays empty, so that a missing value is still visible.</summary>
    public static string Value(string? value) => string.IsNullOrEmpty(value) ? string.Empty : Mask;

    /// <summary>
    /// The adapter's message with the values of "purchaseToken", "token", "originalJson" and "signature" masked (and of
    /// any key that holds those words). Works on text that is not valid JSON as well, as it is used before the text
    /// is read.
    /// </summary>
    public static string PluginMessage(string? json) => Json(json, _pluginSecrets);

    /// <summary>A request or answer body with the values of "appKey", "originalJson", "signature" and tokens masked.</summary>
    public static string BillingRequest(string? json) => Json(json, _requestSecrets);

    /// <summary>
    /// A free text (an exception's message) cut at the first place where a secret word or a JSON escape begins, so
    /// that a value quoted in it does not reach a log.
    /// </summary>
    public static string FreeText(string? text) => text is null ? string.Empty : CutAtSecret(text, _requestSecrets);

    private static string Json(string? json, string[] secrets)
    {
        if (string.IsNullOrEmpty(json))
        {
            return json ?? string.Empty;
        }

        var bytes = Encoding.UTF8.GetBytes(json);
        List<(int Start, int End, string Mask)> spans;
        try
        {
            spans = SecretSpans(bytes, secrets);
        }
        catch (JsonException)
        {
            return CutAtSecret(json, secrets);
        }

        if (spans.Count == 0)
        {
            return json;
        }

        var masked = new StringBuilder(json.Length);
        var at = 0;
        foreach (var (start, end, mask) in spans)
        {
            masked.Append(Encoding.UTF8.GetString(bytes, at, start - at)).Append(mask);
            at = end;
        }

        return masked.Append(Encoding.UTF8.GetString(bytes, at, bytes.Length - at)).ToString();
    }

    // The byte ranges of the values to replace, in order, with what replaces each: the values of secret properties,
    // and string values holding JSON text with secrets inside; throws JsonException for text that is not one whole
    // JSON value.
    private static List<(int Start, int End, string Mask)> SecretSpans(byte[] bytes, string[] secrets)
    {
        var spans = new List<(int, int, string)>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 256 });
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.String && Nested(reader.GetString(), secrets) is { } nested)
            {
                spans.Add(((int)reader.TokenStartIndex, (int)reader.BytesConsumed, nested));
                continue;
            }

            if (reader.TokenType != JsonTokenType.PropertyName || !IsSecret(reader.GetString(), secrets))
            {
                continue;
            }

            reader.Read();
            var start = (int)reader.TokenStartIndex;
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                reader.Skip();
            }

            spans.Add((start, (int)reader.BytesConsumed, QuotedMask));
        }

        return spans;
    }

    // A string value that may be JSON text itself (it opens as an object, an array or a string does) masked inside,
    // written back as a JSON string; null when it is not such a text or holds nothing to mask. Each level of nesting
    // is longer than the one inside it, so the recursion ends.
    private static string? Nested(string? value, string[] secrets)
    {
        var text = value.AsSpan().TrimStart();
        if (text.IsEmpty || text[0] is not ('{' or '[' or '"'))
        {
            return null;
        }

        var masked = Json(value, secrets);
        return masked == value ? null : JsonSerializer.Serialize(masked, _nestedWriting);
    }

    private static bool IsSecret(string? name, string[] secrets)
    {
        if (name is null)
        {
            return false;
        }

        foreach (var secret in secrets)
        {
            if (name.Contains(secret, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private static string CutAtSecret(string text, string[] secrets)
    {
        var cut = text.IndexOf('\\', StringComparison.Ordinal);
        foreach (var secret in secrets)
        {
            var at = text.IndexOf(secret, StringComparison.OrdinalIgnoreCase);
            if (at >= 0 && (cut < 0 || at < cut))
            {
                cut = at;
            }
        }

        return cut < 0 ? text : text[..cut] + Mask;
    }
}
