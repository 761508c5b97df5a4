using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using Quillmark.GameFragments.Formatters;
using Quillmark.GameFragments.Host;

namespace Quillmark.Benchmarks.Formatters;

/// <summary>
/// The game formatters beside MessagePack's standard resolver on the same types ([MessagePackObject] with string
/// keys, enumerations as numbers): one value per operation, serialized into a reused buffer writer and read back
/// from bytes.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FormatterBenchmarks
{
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

    private byte[] _bundleBytes = [];
    private byte[] _bossBytes = [];
    private byte[] _logBytes = [];
    private byte[] _avatarBytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _bundleBytes = SameWire(_bundle);
        _bossBytes = SameWire(_boss);
        _logBytes = SameWire(LogRecordBundlesType.FinishInitialAfterWizardUpdate);
        _avatarBytes = SameWire(UserAvatarId.Founder);
    }

    [Benchmark, BenchmarkCategory("Serialize BundleExceptionDto")]
    public int SerializeBundleGame() => Serialize(_bundle, _game);

    [Benchmark(Baseline = true), BenchmarkCategory("Serialize BundleExceptionDto")]
    public int SerializeBundleStandard() => Serialize(_bundle, _standard);

    [Benchmark, BenchmarkCategory("Deserialize BundleExceptionDto")]
    public long DeserializeBundleGame() => MessagePackSerializer.Deserialize<BundleExceptionDto>(_bundleBytes, _game)!.Id;

    [Benchmark(Baseline = true), BenchmarkCategory("Deserialize BundleExceptionDto")]
    public long DeserializeBundleStandard() => MessagePackSerializer.Deserialize<BundleExceptionDto>(_bundleBytes, _standard)!.Id;

    [Benchmark, BenchmarkCategory("Serialize AllianceBossActivitiesDataShort")]
    public int SerializeBossGame() => Serialize(_boss, _game);

    [Benchmark(Baseline = true), BenchmarkCategory("Serialize AllianceBossActivitiesDataShort")]
    public int SerializeBossStandard() => Serialize(_boss, _standard);

    [Benchmark, BenchmarkCategory("Deserialize AllianceBossActivitiesDataShort")]
    public long DeserializeBossGame() => MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort>(_bossBytes, _game)!.MaxDamage;

    [Benchmark(Baseline = true), BenchmarkCategory("Deserialize AllianceBossActivitiesDataShort")]
    public long DeserializeBossStandard() => MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort>(_bossBytes, _standard)!.MaxDamage;

    [Benchmark, BenchmarkCategory("Serialize LogRecordBundlesType")]
    public int SerializeLogGame() => Serialize(LogRecordBundlesType.FinishInitialAfterWizardUpdate, _game);

    [Benchmark(Baseline = true), BenchmarkCategory("Serialize LogRecordBundlesType")]
    public int SerializeLogStandard() => Serialize(LogRecordBundlesType.FinishInitialAfterWizardUpdate, _standard);

    [Benchmark, BenchmarkCategory("Deserialize LogRecordBundlesType")]
    public LogRecordBundlesType DeserializeLogGame() => MessagePackSerializer.Deserialize<LogRecordBundlesType>(_logBytes, _game);

    [Benchmark(Baseline = true), BenchmarkCategory("Deserialize LogRecordBundlesType")]
    public LogRecordBundlesType DeserializeLogStandard() => MessagePackSerializer.Deserialize<LogRecordBundlesType>(_logBytes, _standard);

    [Benchmark, BenchmarkCategory("Serialize UserAvatarId")]
    public int SerializeAvatarGame() => Serialize(UserAvatarId.Founder, _game);

    [Benchmark(Baseline = true), BenchmarkCategory("Serialize UserAvatarId")]
    public int SerializeAvatarStandard() => Serialize(UserAvatarId.Founder, _standard);

    [Benchmark, BenchmarkCategory("Deserialize UserAvatarId")]
    public UserAvatarId DeserializeAvatarGame() => MessagePackSerializer.Deserialize<UserAvatarId>(_avatarBytes, _game);

    [Benchmark(Baseline = true), BenchmarkCategory("Deserialize UserAvatarId")]
    public UserAvatarId DeserializeAvatarStandard() => MessagePackSerializer.Deserialize<UserAvatarId>(_avatarBytes, _standard);

    // Both resolvers must write the same bytes, or the comparison would be of two formats.
    private static byte[] SameWire<T>(T value)
    {
        var game = MessagePackSerializer.Serialize(value, _game);
        var standard = MessagePackSerializer.Serialize(value, _standard);
        return game.AsSpan().SequenceEqual(standard)
            ? game
            : throw new InvalidOperationException(typeof(T).Name + ": the game formatter and the standard resolver write different bytes.");
    }

    private int Serialize<T>(T value, MessagePackSerializerOptions options)
    {
        _buffer.ResetWrittenCount();
        MessagePackSerializer.Serialize(_buffer, value, options);
        return _buffer.WrittenCount;
    }
}
