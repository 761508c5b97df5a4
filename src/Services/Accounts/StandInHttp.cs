using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Quillmark.Services.Accounts;

/// <summary>Small helpers that the HTTP stand-ins share.</summary>
public static class StandInHttp
{
    private static readonly JsonSerializerOptions _exactNames = new() { PropertyNamingPolicy = null };

    /// <summary>
    /// How the stand-ins read request bodies: a key that appears twice in one object, at any depth, makes the body
    /// malformed (answered 400), as the value meant would otherwise be a guess.
    /// </summary>
    public static JsonDocumentOptions StrictJson { get; } = new() { AllowDuplicateProperties = false };

    /// <summary>Reads the whole request into a record.</summary>
    public static async Task<ReceivedRequest> ReadAsync(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        using var reader = new StreamReader(request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync().ConfigureAwait(false);
        var headers = request.Headers.ToDictionary(pair => pair.Key.ToLowerInvariant(), pair => pair.Value.ToString(), StringComparer.Ordinal);
        return new ReceivedRequest(request.Method, request.Path + request.QueryString, headers, body);
    }

    /// <summary>A JSON answer whose keys are the value's property names exactly as declared.</summary>
    public static IResult Json(object value, int statusCode = 200) =>
        Results.Text(JsonSerializer.Serialize(value, _exactNames), "application/json; charset=utf-8", Encoding.UTF8, statusCode);

    /// <summary>Parses a JSON object body, or null when it is not one (or repeats a key, see <see cref="StrictJson"/>).</summary>
    public static JsonElement? ParseObject(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body, StrictJson);
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
