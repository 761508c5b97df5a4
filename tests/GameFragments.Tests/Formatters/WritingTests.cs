/*
 * Tests that the game formatters write the same bytes as the library does for the same values.
 * Some cases compare with fixed hex, others with the output of the standard resolver or the
 * library's writer. The values run through several sets of options, since a text field can be
 * written by the library's formatter or by one that the caller supplied. CountingStringFormatter
 * is such a supplied formatter, and StingyBufferWriter is a target that exposes a formatter
 * writing more than it asked room for. The last tests also cover allocation and the old format of
 * the specification.
 */
using System.Buffers;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using Quillmark.GameFragments.Formatters;
using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Tests.Formatters;

public sealed class WritingTests
{
    /// <summary>
    /// The bytes can be read by hand. 82 opens a map of two entries, a1 64 is the key d and a1 6d
    /// the key m, and cd 03 e8 is 1000. A bundle is a map of six (86) with the keys i, u, c, m, t
    /// and h in that order. Absent fields are not left out but written as nil (c0), so the number
    /// of entries stays the same.
    /// </summary>
    public static TheoryData<string, object?, Type, string> KnownEncodings => new()
    {
        { "boss Hard 1000", new AllianceBossActivitiesDataShort { DifficultyId = AllianceBossTypeId.Hard, MaxDamage = 1000 }, typeof(AllianceBossActivitiesDataShort), "82 a1 64 02 a1 6d cd 03 e8" },
        { "boss max damage -1", new AllianceBossActivitiesDataShort { MaxDamage = -1 }, typeof(AllianceBossActivitiesDataShort), "82 a1 64 00 a1 6d ff" },
        { "bundle with absent texts", new BundleExceptionDto { Id = 5, ResponseCode = 404, Message = "x" }, typeof(BundleExceptionDto), "86 a1 69 05 a1 75 c0 a1 63 cd 01 94 a1 6d a1 78 a1 74 c0 a1 68 c0" },
        { "bundle of defaults", new BundleExceptionDto(), typeof(BundleExceptionDto), "86 a1 69 00 a1 75 c0 a1 63 c0 a1 6d c0 a1 74 c0 a1 68 c0" },
        { "absent bundle", null, typeof(BundleExceptionDto), "c0" },
        { "absent boss", null, typeof(AllianceBossActivitiesDataShort), "c0" },
        { "log type", LogRecordBundlesType.DownloadProcessInitial, typeof(LogRecordBundlesType), "24" },
        { "unnamed log type", (LogRecordBundlesType)(-200), typeof(LogRecordBundlesType), "d1 ff 38" },
        { "avatar 300", (UserAvatarId)300, typeof(UserAvatarId), "cd 01 2c" },
        { "avatar of eight digits", UserAvatarId.Founder, typeof(UserAvatarId), "ce 00 98 96 81" },
        { "boss difficulty", AllianceBossTypeId.UltraNightmare, typeof(AllianceBossTypeId), "05" },
    };

    [Theory]
    [MemberData(nameof(KnownEncodings))]
    public void Values_are_written_as_these_exact_bytes(string name, object? value, Type type, string hex)
    {
        _ = name;
        // The three sets reach the formatters through the ready options, through a composite
        // resolver, and with a text formatter that is not the library's. The bytes must not depend
        // on the route.
        foreach (var options in new[] { Pack.Ours, Pack.Composite, WithCustomFieldFormatters })
        {
            Assert.Equal(hex, Pack.ToHex(MessagePackSerializer.Serialize(type, value, options)));
        }
    }

    [Fact]
    public void Random_records_are_written_as_the_standard_resolver_writes_them()
    {
        var random = new Random(20261226);
        for (var i = 0; i < 3000; i++)
        {
            var bundle = RandomValues.Bundle(random);
            // Every tenth record gets a text that UTF-8 cannot carry. It would not survive a round
            // trip, but the bytes with the replacement character can still be compared.
            if (i % 10 == 0)
            {
                bundle.Type = RandomValues.LoneSurrogate;
            }

            var boss = RandomValues.Boss(random);
            // The library's output is made once per record and serves as the reference for both
            // sets of options.
            var standardBundle = MessagePackSerializer.Serialize(bundle, Pack.Standard);
            var standardBoss = MessagePackSerializer.Serialize(boss, Pack.Standard);
            foreach (var options in new[] { Pack.Ours, WithCustomFieldFormatters })
            {
                Assert.Equal(Pack.ToHex(standardBundle), Pack.ToHex(MessagePackSerializer.Serialize(bundle, options)));
                Assert.Equal(Pack.ToHex(standardBoss), Pack.ToHex(MessagePackSerializer.Serialize(boss, options)));
            }
        }
    }

    /// <summary>
    /// The numbers lie around the points where the encoding changes size: 127 still fits one byte
    /// and 128 needs a marker and one more, while -32 fits one byte and -33 does not.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(65535)]
    [InlineData(65536)]
    [InlineData(10_000_001)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(-32)]
    [InlineData(-33)]
    [InlineData(-128)]
    [InlineData(-129)]
    [InlineData(-32768)]
    [InlineData(-32769)]
    [InlineData(int.MinValue)]
    public void Enumerations_are_written_in_the_form_the_library_writer_picks(int number)
    {
        // The expected bytes come straight from the library's writer, without a formatter in
        // between.
        var library = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(library);
        writer.Write(number);
        writer.Flush();
        var expected = Pack.ToHex(library.WrittenSpan);

        Assert.Equal(expected, Written((LogRecordBundlesType)number));
        Assert.Equal(expected, Written((UserAvatarId)number));
        Assert.Equal(expected, Written((AllianceBossTypeId)number));
        // The same value once more through the serializer, which writes into its own buffer
        // instead of the tight one below.
        Assert.Equal(expected, Pack.ToHex(MessagePackSerializer.Serialize((UserAvatarId)number, Pack.Ours)));

        // Into a buffer that hands out no more than asked, after a byte that leaves the writer's span short.
        static string Written<T>(T value)
        {
            var stingy = new StingyBufferWriter();
            var writer = new MessagePackWriter(stingy);
            writer.WriteNil();
            // Calls the formatter directly, so that it carries on in a writer that has already
            // used up the one byte it was given for the nil.
            Pack.Ours.Resolver.GetFormatterWithVerify<T>().Serialize(ref writer, value, Pack.Ours);
            writer.Flush();
            // Drops the leading nil, which is not part of the value.
            return Pack.ToHex(stingy.Written.ToArray().AsSpan(1));
        }
    }

    /// <summary>
    /// Headers are chosen by the number of bytes, not of chars. With length 31 the text of 31 a's
    /// fits the shortest header, but with é added it has 32 chars and 33 bytes and needs the next
    /// one. The half-length é text comes to about length bytes again. An unpaired surrogate is
    /// written as the three-byte replacement character.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(700)]
    [InlineData(65535)]
    [InlineData(65536)]
    public void Texts_of_every_header_size_are_written_as_the_standard_resolver_writes_them(int length)
    {
        // ASCII up to the last char and then one that is not: the first pass over the ASCII gives way to the UTF-8 one.
        foreach (var text in new[] { new string('a', length), new string('é', length / 2), new string('\ud83d', Math.Min(length, 12)), new string('a', length) + "é", new string('a', length) + "\ud800" })
        {
            // The same text goes into three fields, so a wrong length in one would also shift what
            // follows it.
            var bundle = new BundleExceptionDto { Id = length, Url = text, Message = text, Type = "t", HttpVersion = text };
            var expected = Pack.ToHex(MessagePackSerializer.Serialize(bundle, Pack.Standard));
            Assert.Equal(expected, Pack.ToHex(MessagePackSerializer.Serialize(bundle, Pack.Ours)));
        }
    }

    [Fact]
    public void The_old_spec_writer_gets_the_old_string_headers()
    {
        // Forty bytes are too many for the shortest header, which ends at 31. The current format
        // would use the one-byte length d9, which the old one lacks, so it has to be the two-byte
        // length da.
        var bundle = new BundleExceptionDto { Url = new string('u', 40) };
        var expected = MessagePackSerializer.Serialize(bundle, Pack.Standard.WithOldSpec());
        var written = MessagePackSerializer.Serialize(bundle, Pack.Ours.WithOldSpec());

        Assert.Equal(Pack.ToHex(expected), Pack.ToHex(written));
        // Six bytes come before the header of Url: the map header 86, the key i (a1 69), its value
        // 00 and the key u (a1 75).
        Assert.Equal(0xda, written[6]);
    }

    [Fact]
    public void Field_formatters_come_from_the_options_resolver()
    {
        // Formatters passed to the composite resolver are asked before its resolvers, so this one
        // takes the place of the library's for string.
        var counting = new CountingStringFormatter();
        var options = MessagePackSerializerOptions.Standard.WithResolver(CompositeResolver.Create(
            [counting], [GameFragmentsResolver.Instance, StandardResolver.Instance]));
        var bundle = new BundleExceptionDto { Url = "u", Message = "m" };

        var written = MessagePackSerializer.Serialize(bundle, options);
        var read = MessagePackSerializer.Deserialize<BundleExceptionDto>(written, options);

        // The record has four text fields, and each goes through the formatter once in writing and
        // once in reading, which makes 8. The two null fields count as well, so the formatter has
        // to be called for them too.
        Assert.Equal(8, counting.Calls);
        Assert.Equal("u", read!.Url);
    }

    [Fact]
    public void Serializing_into_a_reused_buffer_allocates_nothing()
    {
        // The capacity is well above what the four values need, so the buffer does not grow while
        // the allocations are measured.
        var buffer = new ArrayBufferWriter<byte>(1024);
        var bundle = new BundleExceptionDto { Id = 77, Url = "https://cdn.example.com/b/1", ResponseCode = 503, Message = "Service Unavailable", Type = "Http", HttpVersion = "2" };
        var boss = new AllianceBossActivitiesDataShort { DifficultyId = AllianceBossTypeId.Nightmare, MaxDamage = 9_000_000_000 };
        // Called directly and not through a delegate, so its captured variables cost no allocation
        // that would spoil the measurement.
        void WriteAll()
        {
            // Rewinds to the start and keeps the array; otherwise the buffer would fill up over
            // the rounds and have to grow.
            buffer.ResetWrittenCount();
            MessagePackSerializer.Serialize(buffer, bundle, Pack.Ours);
            MessagePackSerializer.Serialize(buffer, boss, Pack.Ours);
            MessagePackSerializer.Serialize(buffer, LogRecordBundlesType.FinishAll, Pack.Ours);
            MessagePackSerializer.Serialize(buffer, UserAvatarId.Knight, Pack.Ours);
        }

        // One round before measuring, so that what is set up on first use, such as static
        // instances and cached formatters, is not counted.
        WriteAll();
        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            WriteAll();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_buffer_that_gives_no_more_than_asked_gets_the_same_bytes()
    {
        var random = new Random(3);
        for (var i = 0; i < 300; i++)
        {
            var bundle = RandomValues.Bundle(random);
            var boss = RandomValues.Boss(random);
            var stingy = new StingyBufferWriter();

            // Two records go into the same buffer one after the other, so the second has to start
            // exactly where the first ended; the expected bytes are the two standard encodings
            // joined.
            MessagePackSerializer.Serialize(stingy, bundle, Pack.Ours);
            MessagePackSerializer.Serialize(stingy, boss, Pack.Ours);

            Assert.Equal(
                Pack.ToHex([.. MessagePackSerializer.Serialize(bundle, Pack.Standard), .. MessagePackSerializer.Serialize(boss, Pack.Standard)]),
                Pack.ToHex(stingy.Written.ToArray()));
        }
    }

    // Hands out spans of exactly the size asked for (at least one byte), so that a write past the request fails.
    private sealed class StingyBufferWriter : IBufferWriter<byte>
    {
        /// <summary>
        /// The array handed out last; Advance accepts at most its length.
        /// </summary>
        private byte[] _current = [];

        public List<byte> Written { get; } = [];

        public void Advance(int count)
        {
            // Claiming more bytes than were requested fails here, even if the formatter wrote none
            // of them.
            Assert.InRange(count, 0, _current.Length);
            Written.AddRange(_current.AsSpan(0, count).ToArray());
            // Forgets the array, so a further Advance needs a new request first unless its count
            // is 0.
            _current = [];
        }

        /// <summary>
        /// Each request replaces the previous array, so bytes written but not yet advanced over are
        /// lost, and a caller that asks twice too early shows up as wrong output.
        /// </summary>
        public Memory<byte> GetMemory(int sizeHint = 0) => _current = new byte[Math.Max(1, sizeHint)];

        public Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;
    }

    // A resolver whose text formatter is not the library's own, so the formatters take their general path.
    private static MessagePackSerializerOptions WithCustomFieldFormatters { get; } = MessagePackSerializerOptions.Standard.WithResolver(
        CompositeResolver.Create([new CountingStringFormatter()], [GameFragmentsResolver.Instance, StandardResolver.Instance]));

    /// <summary>
    /// Writes and reads text with the library's own calls, so its bytes match those of the standard
    /// formatter and only the count tells that it was used.
    /// </summary>
    private sealed class CountingStringFormatter : IMessagePackFormatter<string?>
    {
        public int Calls { get; private set; }

        public void Serialize(ref MessagePackWriter writer, string? value, MessagePackSerializerOptions options)
        {
            Calls++;
            writer.Write(value);
        }

        public string? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            Calls++;
            return reader.ReadString();
        }
    }
}
