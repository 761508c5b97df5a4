using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using Quillmark.GameFragments.Formatters;
using Quillmark.GameFragments.Host;

namespace Quillmark.Benchmarks.Formatters;

/// <summary>
/// The game formatters beside MessagePack's standard resolver on the same types ([MessagePackObject] with string
/// keys, enumerations as numbers). Each operation is one call of the type's formatter, as the options' resolver
/// hands it out: writes go into a reused buffer writer, reads come from a buffer of the same values back to back.
/// Sixteen calls make one invocation, so that the harness's own cost per call does not drown a call of a few
/// nanoseconds.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FormatterBenchmarks
{
    public const int Batch = 16;

    private static readonly MessagePackSerializerOptions _game = GameFragmentsResolver.Options;
    private static readonly MessagePackSerializerOptions _standard = MessagePackSerializerOptions.Standard;

    private readonly ArrayBufferWriter<byte> _buffer = new(1024);

    private readonly BundleExceptionDto _bundle = new()
    {
        Id = 123_456_789,
        Url = "https://cdn.quillmark.test/bundles/android/ui_main_4.3.25.bundle",
        ResponseCode = 404,
        Message = "The remote server returned an error: (404) Not Found.",
        Type = "HttpRequestException",
        HttpVersion = "1.1",
    };

    private readonly AllianceBossActivitiesDataShort _boss = new() { DifficultyId = AllianceBossTypeId.Nightmare, MaxDamage = 98_765_432_100 };

    private ReadOnlyMemory<byte> _bundleBytes;
    private ReadOnlyMemory<byte> _bossBytes;
    private ReadOnlyMemory<byte> _logBytes;
    private ReadOnlyMemory<byte> _avatarBytes;

    [GlobalSetup]
    public void Setup()
    {
        _bundleBytes = SameWire(_bundle);
        _bossBytes = SameWire(_boss);
        _logBytes = SameWire(LogRecordBundlesType.FinishInitialAfterWizardUpdate);
        _avatarBytes = SameWire(UserAvatarId.Founder);
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Serialize BundleExceptionDto")]
    public int SerializeBundleGame() => Serialize(_bundle, _game);

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Serialize BundleExceptionDto")]
    public int SerializeBundleStandard() => Serialize(_bundle, _standard);

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize BundleExceptionDto")]
    public long DeserializeBundleGame() => Deserialize<BundleExceptionDto>(_bundleBytes, _game)!.Id;

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize BundleExceptionDto")]
    public long DeserializeBundleStandard() => Deserialize<BundleExceptionDto>(_bundleBytes, _standard)!.Id;

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Serialize AllianceBossActivitiesDataShort")]
    public int SerializeBossGame() => Serialize(_boss, _game);

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Serialize AllianceBossActivitiesDataShort")]
    public int SerializeBossStandard() => Serialize(_boss, _standard);

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize AllianceBossActivitiesDataShort")]
    public long DeserializeBossGame() => Deserialize<AllianceBossActivitiesDataShort>(_bossBytes, _game)!.MaxDamage;

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize AllianceBossActivitiesDataShort")]
    public long DeserializeBossStandard() => Deserialize<AllianceBossActivitiesDataShort>(_bossBytes, _standard)!.MaxDamage;

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Serialize LogRecordBundlesType")]
    public int SerializeLogGame() => Serialize(LogRecordBundlesType.FinishInitialAfterWizardUpdate, _game);

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Serialize LogRecordBundlesType")]
    public int SerializeLogStandard() => Serialize(LogRecordBundlesType.FinishInitialAfterWizardUpdate, _standard);

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize LogRecordBundlesType")]
    public LogRecordBundlesType DeserializeLogGame() => Deserialize<LogRecordBundlesType>(_logBytes, _game);

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize LogRecordBundlesType")]
    public LogRecordBundlesType DeserializeLogStandard() => Deserialize<LogRecordBundlesType>(_logBytes, _standard);

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Serialize UserAvatarId")]
    public int SerializeAvatarGame() => Serialize(UserAvatarId.Founder, _game);

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Serialize UserAvatarId")]
    public int SerializeAvatarStandard() => Serialize(UserAvatarId.Founder, _standard);

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize UserAvatarId")]
    public UserAvatarId DeserializeAvatarGame() => Deserialize<UserAvatarId>(_avatarBytes, _game);

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize UserAvatarId")]
    public UserAvatarId DeserializeAvatarStandard() => Deserialize<UserAvatarId>(_avatarBytes, _standard);

    // Both resolvers must write the same bytes, or the comparison would be of two formats.
    private static ReadOnlyMemory<byte> SameWire<T>(T value)
    {
        var game = MessagePackSerializer.Serialize(value, _game);
        var standard = MessagePackSerializer.Serialize(value, _standard);
        if (!game.AsSpan().SequenceEqual(standard))
        {
            throw new InvalidOperationException(typeof(T).Name + ": the game formatter and the standard resolver write different bytes.");
        }

        var batch = new byte[game.Length * Batch];
        for (var i = 0; i < Batch; i++)
        {
            game.CopyTo(batch, i * game.Length);
        }

        return batch;
    }

    private int Serialize<T>(T value, MessagePackSerializerOptions options)
    {
        _buffer.ResetWrittenCount();
        var writer = new MessagePackWriter(_buffer);
        var formatter = options.Resolver.GetFormatterWithVerify<T>();
        for (var i = 0; i < Batch; i++)
        {
            formatter.Serialize(ref writer, value, options);
        }

        writer.Flush();
        return _buffer.WrittenCount;
    }

    private static T Deserialize<T>(ReadOnlyMemory<byte> bytes, MessagePackSerializerOptions options)
    {
        var reader = new MessagePackReader(bytes);
        var formatter = options.Resolver.GetFormatterWithVerify<T>();
        var value = default(T);
        for (var i = 0; i < Batch; i++)
        {
            value = formatter.Deserialize(ref reader, options);
        }

        return reader.End ? value! : throw new InvalidOperationException("Bytes were left over.");
    }
}
