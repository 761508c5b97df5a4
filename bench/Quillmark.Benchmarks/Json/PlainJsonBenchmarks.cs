using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quillmark.Engine.Json;

namespace Quillmark.Benchmarks.Json;

/// <summary>The engine's plain-record codec beside System.Text.Json's reflection serializer, on one launcher record.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PlainJsonBenchmarks
{
    private static readonly JsonSerializerOptions _reflection = new() { IncludeFields = true };

    private readonly NotificationBatch _batch = NotificationBatch.Sample();
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _text = PlainJson.Write(_batch);

        // Both must read what the other writes, or they would not be doing the same job.
        var reference = JsonSerializer.Serialize(_batch, _reflection);
        if (reference != _text)
        {
            throw new InvalidOperationException("The two writers disagree:\n" + _text + "\n" + reference);
        }
    }

    [Benchmark(Description = "PlainJson.Write"), BenchmarkCategory("Write")]
    public int PlainWrite() => PlainJson.Write(_batch).Length;

    [Benchmark(Baseline = true, Description = "JsonSerializer.Serialize"), BenchmarkCategory("Write")]
    public int ReflectionWrite() => JsonSerializer.Serialize(_batch, _reflection).Length;

    [Benchmark(Description = "PlainJson.Read (launcher)"), BenchmarkCategory("Read")]
    public int PlainRead() => Verify(PlainJson.Read<NotificationBatch>(_text, PlainJsonReading.Launcher));

    [Benchmark(Baseline = true, Description = "JsonSerializer.Deserialize"), BenchmarkCategory("Read")]
    public int ReflectionRead() => Verify(JsonSerializer.Deserialize<NotificationBatch>(_text, _reflection));

    private static int Verify(NotificationBatch? batch) =>
        batch is { Notifications.Count: 8 } && batch.Notifications[7].Buttons.Count == 2 && batch.Sender.Name == "Quillmark"
            ? batch.PortalGameId
            : throw new InvalidOperationException("The record was not read back whole.");
}
