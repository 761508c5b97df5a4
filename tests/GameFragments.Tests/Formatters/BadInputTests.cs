/*
 * Pins down how the game formatters fail: truncated, mistyped and oversized MessagePack input must
 * end in MessagePackSerializationException, and nesting must count against the depth limit in the
 * options. Inputs holds valid encodings that one theory cuts short, WrongInputs holds encodings
 * that are wrong as they stand. Both carry the bytes as hex text, which Pack turns back into bytes
 * before the serializer reads them with the game options. Other tests build their own input and
 * vary the security settings to show where a nesting level is taken and given back.
 */
using MessagePack;
using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Tests.Formatters;

public sealed class BadInputTests
{
    /// <summary>
    /// Each row must be valid as a whole, since the theory reads it once before cutting it. The
    /// boss bytes are a map of two entries, d = 2 and m = 1000 (cd 03 e8). d1 ff 38 is the 16-bit
    /// form of -200, and ce 00 98 96 81 is the 32-bit form of 10000001. The skipped key zz holds an
    /// array with a map inside, so some cuts fall within a value that the formatter only steps
    /// over.
    /// </summary>
    public static TheoryData<string, Type, string> Inputs => new()
    {
        { "bundle", typeof(BundleExceptionDto), Pack.ToHex(MessagePackSerializer.Serialize(new BundleExceptionDto { Id = 70000, Url = "https://cdn.example.com/x", ResponseCode = 404, Message = "Not found", Type = "Http", HttpVersion = "1.1" }, Pack.Ours)) },
        { "bundle with a skipped key", typeof(BundleExceptionDto), Pack.ToHex(Pack.Build(w => w.Map(2).Str("zz").Array(2).Str("abc").Map(1).Int(1).Int(2).Str("i").Int(300))) },
        { "boss", typeof(AllianceBossActivitiesDataShort), "82 a1 64 02 a1 6d cd 03 e8" },
        { "log type", typeof(LogRecordBundlesType), "d1 ff 38" },
        { "avatar", typeof(UserAvatarId), "ce 00 98 96 81" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Every_prefix_of_a_valid_encoding_fails_cleanly(string name, Type type, string hex)
    {
        // The name serves only to label the case in the test output; the discard counts as a use
        // of the parameter.
        _ = name;
        var bytes = Pack.FromHex(hex);
        // The whole input has to read first, or the failures below would say nothing about the
        // cutting.
        Assert.NotNull(MessagePackSerializer.Deserialize(type, bytes, Pack.Ours));
        // Starts at 0, so empty input has to fail too, and stops one byte short of the whole.
        for (var length = 0; length < bytes.Length; length++)
        {
            var prefix = bytes.AsMemory(0, length);
            // Assert.Throws accepts this exact type only, so an end-of-stream or index error that
            // escaped unwrapped would fail the test.
            Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize(type, prefix, Pack.Ours));
        }
    }

    /// <summary>
    /// Rows of three kinds. Some have the wrong token for a field, such as text for i. Some hold
    /// integers just out of range: ce 80 00 00 00 is 2147483648, one above int.MaxValue, and the d3
    /// row is -2147483649, one below int.MinValue. Others have headers that promise far more than
    /// follows, such as df ff ff ff ff, a map of 4294967295 entries with three bytes behind it. In
    /// the nil-key rows 81 c0 a1 78 is a map of one entry, nil to "x"; for the two enumerations it
    /// is already wrong as a map standing where an integer belongs.
    /// </summary>
    public static TheoryData<string, Type, string> WrongInputs => new()
    {
        { "text for the id", typeof(BundleExceptionDto), Pack.ToHex(Pack.Build(w => w.Map(1).Str("i").Str("5"))) },
        { "integer for a text", typeof(BundleExceptionDto), Pack.ToHex(Pack.Build(w => w.Map(1).Str("u").Int(5))) },
        { "text for the response code", typeof(BundleExceptionDto), Pack.ToHex(Pack.Build(w => w.Map(1).Str("c").Str("404"))) },
        { "id beyond 64 bits", typeof(BundleExceptionDto), Pack.ToHex(Pack.Build(w => w.Map(1).Str("i").UInt(ulong.MaxValue))) },
        { "integer key", typeof(BundleExceptionDto), Pack.ToHex(Pack.Build(w => w.Map(1).Int(1).Int(5))) },
        { "nil key", typeof(BundleExceptionDto), "81 c0 a1 78" },
        { "nil key", typeof(AllianceBossActivitiesDataShort), "81 c0 a1 78" },
        { "nil key", typeof(LogRecordBundlesType), "81 c0 a1 78" },
        { "nil key", typeof(UserAvatarId), "81 c0 a1 78" },
        { "nil key after a known one", typeof(BundleExceptionDto), "82 a1 69 05 c0 a1 78" },
        { "nil key before a known one", typeof(AllianceBossActivitiesDataShort), "82 c0 02 a1 64 02" },
        { "array for the map", typeof(BundleExceptionDto), Pack.ToHex(Pack.Build(w => w.Array(1).Int(5))) },
        { "boolean for the map", typeof(AllianceBossActivitiesDataShort), "c3" },
        { "difficulty beyond 32 bits", typeof(AllianceBossActivitiesDataShort), Pack.ToHex(Pack.Build(w => w.Map(1).Str("d").Int(1L << 40))) },
        { "text for the difficulty", typeof(AllianceBossActivitiesDataShort), Pack.ToHex(Pack.Build(w => w.Map(1).Str("d").Str("Hard"))) },
        { "nil for the damage", typeof(AllianceBossActivitiesDataShort), Pack.ToHex(Pack.Build(w => w.Map(1).Str("m").Nil())) },
        { "log type beyond 32 bits", typeof(LogRecordBundlesType), "ce 80 00 00 00" },
        { "log type below 32 bits", typeof(LogRecordBundlesType), "d3 ff ff ff ff 7f ff ff ff" },
        { "log type by name", typeof(LogRecordBundlesType), "a8 53 74 61 72 74 41 6c 6c" },
        { "nil avatar", typeof(UserAvatarId), "c0" },
        { "avatar as float", typeof(UserAvatarId), "ca 43 96 00 00" },
        { "map claiming four billion entries", typeof(BundleExceptionDto), "df ff ff ff ff a1 69 01" },
        { "key claiming four gigabytes", typeof(BundleExceptionDto), "81 db ff ff ff ff 69" },
        { "text claiming four gigabytes", typeof(BundleExceptionDto), "81 a1 75 db ff ff ff ff 61" },
        { "skipped value claiming four billion items", typeof(AllianceBossActivitiesDataShort), "81 a1 7a dd ff ff ff ff 01" },
        { "skipped map claiming four billion entries", typeof(AllianceBossActivitiesDataShort), "81 a1 7a df ff ff ff ff 01" },
        { "skipped array claiming 2^31 items before a known key", typeof(BundleExceptionDto), "82 a1 7a dd 80 00 00 00 a1 69 05" },
        { "skipped text claiming four gigabytes", typeof(AllianceBossActivitiesDataShort), "81 a1 7a db ff ff ff ff 01" },
        { "reserved byte", typeof(AllianceBossActivitiesDataShort), "81 a1 6d c1" },
    };

    [Theory]
    [MemberData(nameof(WrongInputs))]
    public void Wrongly_typed_or_hostile_input_fails_with_the_serialization_error(string name, Type type, string hex)
    {
        _ = name;
        var bytes = Pack.FromHex(hex);
        // Overflow, missing bytes and wrong tokens must all surface as this one exception type, so
        // a caller needs a single catch.
        Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize(type, bytes, Pack.Ours));
    }

    [Theory]
    [InlineData("81 c0 a1 78")]
    [InlineData("82 a1 64 02 c0 a1 78")]
    public void A_nil_map_key_fails_as_it_does_through_the_library_own_reader(string hex)
    {
        // In the second input the nil key follows d = 2. The boss knows that key, while the bundle
        // has no d and must skip its value before it meets the nil.
        var bytes = Pack.FromHex(hex);

        // The standard resolver is asserted as well, so the test also notices if the library's own
        // behaviour changes.
        Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort>(bytes, Pack.Standard));
        Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort>(bytes, Pack.Ours));
        Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize<BundleExceptionDto>(bytes, Pack.Standard));
        Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize<BundleExceptionDto>(bytes, Pack.Ours));
    }

    [Fact]
    public void A_record_deeper_than_the_security_settings_allow_fails()
    {
        // An array in an array around one record makes three levels: outer array, inner array,
        // record. A limit of 2 is therefore used up before the record starts, and a limit of 3
        // just suffices.
        var list = MessagePackSerializer.Serialize(new[] { new[] { new AllianceBossActivitiesDataShort() } }, Pack.Ours);
        var deep = Pack.Ours.WithSecurity(MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(2));
        var deepEnough = Pack.Ours.WithSecurity(MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(3));

        var error = Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort[][]>(list, deep));
        // The inner exception shows that the depth limit stopped the read and not some fault in
        // the bytes.
        Assert.IsType<InsufficientExecutionStackException>(error.InnerException);
        Assert.Single(MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort[][]>(list, deepEnough)[0]);
    }

    [Fact]
    public void Each_record_gives_its_nesting_level_back()
    {
        var records = Enumerable.Range(0, 50).Select(i => new BundleExceptionDto { Id = i }).ToArray();
        var bytes = MessagePackSerializer.Serialize(records, Pack.Ours);
        // The array takes one level and leaves one for the records. If a record kept its level
        // after reading, the second of the 50 would need a third level and fail.
        var shallow = Pack.Ours.WithSecurity(MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(2));

        Assert.Equal(50, MessagePackSerializer.Deserialize<BundleExceptionDto[]>(bytes, shallow).Length);
    }

    [Fact]
    public void A_nil_record_needs_no_nesting_level()
    {
        var none = Pack.Ours.WithSecurity(MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(0));

        // With a limit of 0 no level can be taken, so nil has to be recognised before the count
        // goes up. The empty map 80 is a real record and fails on the same limit.
        Assert.Null(MessagePackSerializer.Deserialize<BundleExceptionDto>(Pack.FromHex("c0"), none));
        Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize<BundleExceptionDto>(Pack.FromHex("80"), none));
    }

    [Fact]
    public void A_deeply_nested_unknown_value_is_skipped_without_exhausting_the_stack()
    {
        const int depth = 200_000;
        // The bytes are a map of two entries: the unknown key x, whose value is 200000 one-element
        // arrays (91) inside one another around a nil, and then m = 7. Skipping by recursion would
        // need a stack frame per array, and a stack overflow ends the whole test process.
        var bytes = new List<byte> { 0x82, 0xa1, 0x78 };
        bytes.AddRange(Enumerable.Repeat((byte)0x91, depth));
        bytes.Add(0xc0);
        bytes.AddRange([0xa1, 0x6d, 0x07]);

        var read = MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort>(bytes.ToArray(), Pack.Ours);

        // Reading 7 shows that the skip stopped exactly behind the nested value.
        Assert.Equal(7, read!.MaxDamage);
    }
}
