using System.Net;
using Quillmark.Services.Collector;

namespace Quillmark.Services.Tests;

public sealed class CollectorTests : IDisposable
{
    private readonly CollectorState _collector = new();
    private readonly StandInHost _host;

    public CollectorTests()
    {
        _host = new StandInHost(app => app.MapEventCollector(_collector, "/collector/"));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task Posts_to_both_paths_are_recorded_as_sent_and_answered_with_the_status_set()
    {
        var raised = new List<CollectedEvent>();
        _collector.Received += raised.Add;

        Assert.Equal(HttpStatusCode.OK, (await _host.PostAsync("/collector/api/event", "{\"a\":1,\"a\":1}")).Status);
        _collector.StatusCode = 503;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _host.PostAsync("/collector/api/billingflow", "not json")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await _host.PostAsync("/api/event", "{}")).Status);

        Assert.Equal(["/collector/api/event", "/collector/api/billingflow"], _collector.Events.Select(e => e.Path));
        Assert.Equal(["{\"a\":1,\"a\":1}", "not json"], _collector.Events.Select(e => e.Body));
        Assert.StartsWith("application/json", _collector.Events[0].ContentType, StringComparison.Ordinal);
        Assert.Single(_collector.At("/collector/api/billingflow"));
        Assert.Equal(_collector.Events, raised);

        _collector.Clear();
        Assert.Empty(_collector.Events);
    }
}
