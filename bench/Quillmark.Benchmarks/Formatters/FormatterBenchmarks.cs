/*
 * Compares two MessagePack formatters per type by writing and reading fixed sample values, with
 * one benchmark pair per type and direction. Setup has to run first: it serializes each sample
 * through both resolvers, insists on equal bytes and stores Batch copies of them. The serialize
 * methods go through Begin and End, which share the one _buffer, so they cannot run concurrently
 * on an instance. The deserialize methods read the stored copies and finish in Check. Both ends
 * throw on a mismatch, so a formatter that goes wrong there fails its benchmark instead of
 * yielding a time.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using MessagePack.Formatters;
using Quillmark.GameFragments.Formatters;
using Quillmark.GameFragments.Host;

namespace Quillmark.Benchmarks.Formatters;

/// <summary>
/// The game formatters beside MessagePack's standard resolver on the same types ([MessagePackObject] with string
/// keys, enumerations as numbers). Each operation is one call of the type's formatter as the options' resolver
/// hands it out; the formatters are looked up once, in the setup. One invocation is <see cref="Batch"/> calls on
/// one writer (into a reused buffer writer) or one reader (over the same value back to back), so that creating
/// the writer or reader, a few tens of nanoseconds, weighs nothing against calls of a few nanoseconds.
/// </summary>
/// <remarks>
/// Every benchmark has its own loop on purpose: a loop shared by both sides (a generic helper is one body for all
/// reference types) would show the profile-guided JIT several formatter classes at one call site, and which side
/// it then favoured would depend on what else ran in the process.
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FormatterBenchmarks
{
    /// <summary>
    /// Serves as loop count, as OperationsPerInvoke and as the number of copies SameWire lays out.
    /// The three must agree: a loop longer than the copies would run out of bytes, a shorter one
    /// would leave some over and fail Check, and another divisor would misstate the time per call.
    /// </summary>
    public const int Batch = 1024;

    /// <summary>
    /// Static, so both options exist before the instance initializers below ask their resolvers for
    /// formatters. They are also passed to each call, because a formatter may look up the
    /// formatters of its members through them.
    /// </summary>
    private static readonly MessagePackSerializerOptions _game = GameFragmentsResolver.Options;
    private static readonly MessagePackSerializerOptions _standard = MessagePackSerializerOptions.Standard;

    private const LogRecordBundlesType Log = LogRecordBundlesType.FinishInitialAfterWizardUpdate;
    private const UserAvatarId Avatar = UserAvatarId.Founder;

    /// <summary>
    /// Reused by every serialize benchmark; it starts at 65,536 bytes, and Setup enlarges it when a
    /// batch needs more.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);

    private readonly BundleExceptionDto _bundle = new()
    {
        Id = 123_456_789,
        Url = "https://cdn.quillmark.test/bundles/android/ui_main_4.3.25.bundle",
        ResponseCode = 404,
        Message = "The remote server returned an error: (404) Not Found.",
        Type = "HttpRequestException",
        HttpVersion = "1.1",
    };

    /// <summary>
    /// MaxDamage lies above the 32-bit range (4,294,967,295), so MessagePack needs its nine-byte
    /// integer form: a marker and eight bytes.
    /// </summary>
    private readonly AllianceBossActivitiesDataShort _boss = new() { DifficultyId = AllianceBossTypeId.Nightmare, MaxDamage = 98_765_432_100 };

    /// <summary>
    /// GetFormatterWithVerify throws when a resolver has no formatter for the type, so a missing
    /// registration shows up when the class is created, not inside a measured loop. Both sides are
    /// held as the same interface, which gives them the same kind of call.
    /// </summary>
    private readonly IMessagePackFormatter<BundleExceptionDto> _bundleGame = _game.Resolver.GetFormatterWithVerify<BundleExceptionDto>();
    private readonly IMessagePackFormatter<BundleExceptionDto> _bundleStandard = _standard.Resolver.GetFormatterWithVerify<BundleExceptionDto>();
    private readonly IMessagePackFormatter<AllianceBossActivitiesDataShort> _bossGame = _game.Resolver.GetFormatterWithVerify<AllianceBossActivitiesDataShort>();
    private readonly IMessagePackFormatter<AllianceBossActivitiesDataShort> _bossStandard = _standard.Resolver.GetFormatterWithVerify<AllianceBossActivitiesDataShort>();
    private readonly IMessagePackFormatter<LogRecordBundlesType> _logGame = _game.Resolver.GetFormatterWithVerify<LogRecordBundlesType>();
    private readonly IMessagePackFormatter<LogRecordBundlesType> _logStandard = _standard.Resolver.GetFormatterWithVerify<LogRecordBundlesType>();
    private readonly IMessagePackFormatter<UserAvatarId> _avatarGame = _game.Resolver.GetFormatterWithVerify<UserAvatarId>();
    private readonly IMessagePackFormatter<UserAvatarId> _avatarStandard = _standard.Resolver.GetFormatterWithVerify<UserAvatarId>();

    /// <summary>
    /// Each holds Batch encoded copies of one sample: the input of its deserialize pair and the
    /// expected output of its serialize pair. They are empty until Setup has run.
    /// </summary>
    private ReadOnlyMemory<byte> _bundleBytes;
    private ReadOnlyMemory<byte> _bossBytes;
    private ReadOnlyMemory<byte> _logBytes;
    private ReadOnlyMemory<byte> _avatarBytes;

    [GlobalSetup]
    public void Setup()
    {
        _bundleBytes = SameWire(_bundle);
        _bossBytes = SameWire(_boss);
        _logBytes = SameWire(Log);
        _avatarBytes = SameWire(Avatar);
        var largest = Math.Max(Math.Max(_bundleBytes.Length, _bossBytes.Length), Math.Max(_logBytes.Length, _avatarBytes.Length));
        // GetSpan makes room for the largest batch without advancing the written count, so the
        // array grows for it here and not in a measured call. With 1024 copies, a value of more
        // than 64 bytes already outgrows the initial capacity.
        _buffer.GetSpan(largest);
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Serialize BundleExceptionDto")]
    public int SerializeBundleGame()
    {
        var writer = Begin();
        for (var i = 0; i < Batch; i++)
        {
            // The writer goes by reference because it is a struct that carries its position; each
            // call continues where the last one stopped.
            _bundleGame.Serialize(ref writer, _bundle, _game);
        }

        return End(ref writer, _bundleBytes);
    }

    /// <summary>
    /// Results are grouped by category, so the category text must match the game method's exactly
    /// for the ratio to be taken against this baseline. A category needs one baseline.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Serialize BundleExceptionDto")]
    public int SerializeBundleStandard()
    {
        var writer = Begin();
        for (var i = 0; i < Batch; i++)
        {
            _bundleStandard.Serialize(ref writer, _bundle, _standard);
        }

        return End(ref writer, _bundleBytes);
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize BundleExceptionDto")]
    public long DeserializeBundleGame()
    {
        var reader = new MessagePackReader(_bundleBytes);
        BundleExceptionDto? value = null;
        for (var i = 0; i < Batch; i++)
        {
            // Each call must consume exactly one encoded value, since the next call starts at the
            // byte where this one stopped.
            value = _bundleGame.Deserialize(ref reader, _game);
        }

        // The last value stands for the batch: a call that read too much or too little would have
        // shifted the reader for those after it. Batch is above zero, so the loop has assigned
        // value.
        return Check(ref reader, value!.Id, _bundle.Id);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize BundleExceptionDto")]
    public long DeserializeBundleStandard()
    {
        var reader = new MessagePackReader(_bundleBytes);
        BundleExceptionDto? value = null;
        for (var i = 0; i < Batch; i++)
        {
            value = _bundleStandard.Deserialize(ref reader, _standard);
        }

        return Check(ref reader, value!.Id, _bundle.Id);
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Serialize AllianceBossActivitiesDataShort")]
    public int SerializeBossGame()
    {
        var writer = Begin();
        for (var i = 0; i < Batch; i++)
        {
            _bossGame.Serialize(ref writer, _boss, _game);
        }

        return End(ref writer, _bossBytes);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Serialize AllianceBossActivitiesDataShort")]
    public int SerializeBossStandard()
    {
        var writer = Begin();
        for (var i = 0; i < Batch; i++)
        {
            _bossStandard.Serialize(ref writer, _boss, _standard);
        }

        return End(ref writer, _bossBytes);
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize AllianceBossActivitiesDataShort")]
    public long DeserializeBossGame()
    {
        var reader = new MessagePackReader(_bossBytes);
        AllianceBossActivitiesDataShort? value = null;
        for (var i = 0; i < Batch; i++)
        {
            value = _bossGame.Deserialize(ref reader, _game);
        }

        // MaxDamage is the field compared, as it fits the long that Check takes.
        return Check(ref reader, value!.MaxDamage, _boss.MaxDamage);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize AllianceBossActivitiesDataShort")]
    public long DeserializeBossStandard()
    {
        var reader = new MessagePackReader(_bossBytes);
        AllianceBossActivitiesDataShort? value = null;
        for (var i = 0; i < Batch; i++)
        {
            value = _bossStandard.Deserialize(ref reader, _standard);
        }

        return Check(ref reader, value!.MaxDamage, _boss.MaxDamage);
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Serialize LogRecordBundlesType")]
    public int SerializeLogGame()
    {
        var writer = Begin();
        for (var i = 0; i < Batch; i++)
        {
            // The enumeration is passed as its own type, so the generic interface call does not
            // box it.
            _logGame.Serialize(ref writer, Log, _game);
        }

        return End(ref writer, _logBytes);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Serialize LogRecordBundlesType")]
    public int SerializeLogStandard()
    {
        var writer = Begin();
        for (var i = 0; i < Batch; i++)
        {
            _logStandard.Serialize(ref writer, Log, _standard);
        }

        return End(ref writer, _logBytes);
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize LogRecordBundlesType")]
    public long DeserializeLogGame()
    {
        var reader = new MessagePackReader(_logBytes);
        var value = default(LogRecordBundlesType);
        for (var i = 0; i < Batch; i++)
        {
            value = _logGame.Deserialize(ref reader, _game);
        }

        // The casts to long let one Check serve enumerations and numeric fields without boxing.
        return Check(ref reader, (long)value, (long)Log);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize LogRecordBundlesType")]
    public long DeserializeLogStandard()
    {
        var reader = new MessagePackReader(_logBytes);
        var value = default(LogRecordBundlesType);
        for (var i = 0; i < Batch; i++)
        {
            value = _logStandard.Deserialize(ref reader, _standard);
        }

        return Check(ref reader, (long)value, (long)Log);
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Serialize UserAvatarId")]
    public int SerializeAvatarGame()
    {
        var writer = Begin();
        for (var i = 0; i < Batch; i++)
        {
            _avatarGame.Serialize(ref writer, Avatar, _game);
        }

        // The expected bytes come from SameWire, so both methods of the pair are held to the same
        // output.
        return End(ref writer, _avatarBytes);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Serialize UserAvatarId")]
    public int SerializeAvatarStandard()
    {
        var writer = Begin();
        for (var i = 0; i < Batch; i++)
        {
            _avatarStandard.Serialize(ref writer, Avatar, _standard);
        }

        return End(ref writer, _avatarBytes);
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize UserAvatarId")]
    public long DeserializeAvatarGame()
    {
        var reader = new MessagePackReader(_avatarBytes);
        var value = default(UserAvatarId);
        for (var i = 0; i < Batch; i++)
        {
            value = _avatarGame.Deserialize(ref reader, _game);
        }

        return Check(ref reader, (long)value, (long)Avatar);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Deserialize UserAvatarId")]
    public long DeserializeAvatarStandard()
    {
        var reader = new MessagePackReader(_avatarBytes);
        var value = default(UserAvatarId);
        for (var i = 0; i < Batch; i++)
        {
            value = _avatarStandard.Deserialize(ref reader, _standard);
        }

        // The cast and the check run once per invocation, so their cost is spread over 1024 calls.
        return Check(ref reader, (long)value, (long)Avatar);
    }

    // Both resolvers must write the same bytes, or the comparison would be of two formats. The result holds the
    // value Batch times, as one invocation reads it and as one invocation must write it.
    private static ReadOnlyMemory<byte> SameWire<T>(T value)
    {
        var game = MessagePackSerializer.Serialize(value, _game);
        var standard = MessagePackSerializer.Serialize(value, _standard);
        if (!game.AsSpan().SequenceEqual(standard))
        {
            throw new InvalidOperationException(typeof(T).Name + ": the game formatter and the standard resolver write different bytes.");
        }

        // Copies lie back to back with no separator, as MessagePack values delimit themselves. A
        // three-byte value gives 3072 bytes, with copies at 0, 3, 6 and so on.
        var batch = new byte[game.Length * Batch];
        for (var i = 0; i < Batch; i++)
        {
            game.CopyTo(batch, i * game.Length);
        }

        return batch;
    }

    private MessagePackWriter Begin()
    {
        // Resets the position only: the array is kept and not cleared, so a round pays neither for
        // allocation nor for zeroing. What the previous benchmark wrote is gone from WrittenSpan
        // after this.
        _buffer.ResetWrittenCount();
        return new MessagePackWriter(_buffer);
    }

    /// <summary>
    /// Takes the writer from Begin, by reference so that Flush acts on the caller's state, and
    /// returns the length so that the benchmark has a result to hand back.
    /// </summary>
    private int End(ref MessagePackWriter writer, ReadOnlyMemory<byte> expected)
    {
        // The writer holds back its latest bytes until it is flushed; WrittenSpan read before this
        // would come out short.
        writer.Flush();

        // The length and the tail: comparing every byte would cost a good part of what is measured.
        var written = _buffer.WrittenSpan;
        // A value takes at least one byte, so a batch has 1024 or more and the tail is 64; Min
        // guards the slice should Batch become small.
        var tail = Math.Min(64, expected.Length);
        // The length is compared first, so the slice of written cannot go out of range. For a
        // batch of 3072 bytes, those from 3008 on are compared.
        return written.Length == expected.Length && written[^tail..].SequenceEqual(expected.Span[^tail..])
            ? written.Length
            : throw new InvalidOperationException("The formatter wrote other bytes than the setup's.");
    }

    /// <summary>
    /// End is true only when the whole batch was consumed, which catches a formatter that stops
    /// early even if the last value happens to match.
    /// </summary>
    private static long Check(ref MessagePackReader reader, long read, long expected) =>
        reader.End && read == expected ? read : throw new InvalidOperationException("The value read back differs, or bytes were left over.");
}
