using System.Net.Http.Headers;
using Quillmark.Engine.Json;

namespace Quillmark.Mobile.Common.Misc.Extensions;

/// <summary>Helpers that build the SDK's request messages.</summary>
public static class HttpRequestMessageExtensions
{
    /// <summary>
    /// Sets the request's body to the compact JSON text of <paramref name="record"/>, UTF-8 encoded, with the content
    /// type "application/json; charset=utf-8".
    /// </summary>
    /// <param name="message">The request.</param>
    /// <param name="record">The record to write by the plain-record rules.</param>
    /// <returns>The same request.</returns>
    public static HttpRequestMessage WithJsonContent(this HttpRequestMessage message, object? record)
    {
        ArgumentNullException.ThrowIfNull(message);
        var content = new ByteArrayContent(PlainJson.WriteUtf8(record));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        message.Content = content;
        return message;
    }
}
