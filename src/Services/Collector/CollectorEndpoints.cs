using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Quillmark.Services.Collector;

/// <summary>The event collector's endpoints: POST "api/event" and "api/billingflow" below a base path.</summary>
public static class CollectorEndpoints
{
    /// <summary>Maps the collector's endpoints on <paramref name="app"/>, recording into <paramref name="state"/>.</summary>
    /// <param name="app">The web application.</param>
    /// <param name="state">Where posts are recorded and how they are answered.</param>
    /// <param name="basePath">The collector's base path, such as "/collector" ("" for the root).</param>
    public static WebApplication MapEventCollector(this WebApplication app, CollectorState state, string basePath = "")
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(state);
        var prefix = basePath.TrimEnd('/');
        app.MapPost(prefix + "/api/event", context => Collect(context, state));
        app.MapPost(prefix + "/api/billingflow", context => Collect(context, state));
        return app;
    }

    private static async Task Collect(HttpContext context, CollectorState state)
    {
        using var reader = new StreamReader(context.Request.Body);
        var body = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        var path = context.Request.Path.Value ?? string.Empty;
        state.Record(new CollectedEvent(path, body, context.Request.ContentType));
        context.Response.StatusCode = state.StatusCode;
    }
}
