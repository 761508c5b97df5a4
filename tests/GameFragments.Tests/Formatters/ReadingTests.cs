/*
 * Tests reading through the game formatters: round trips, keys that are missing, unknown, repeated
 * or out of order, integers in different widths, and input scattered over many segments. Most
 * inputs are either serialized from a record or assembled with Pack.Build, then read with the game
 * options and compared through AssertSame, which GameFragmentsResolverTests uses too.
 * OneByteSegments turns a byte array into the most fragmented sequence there can be without empty
 * segments.
 */
using MessagePack;
using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Tests.Formatters;

public sealed class ReadingTests
{
    [Fact]
    public void Random_records_survive_a_round_trip()
    {
        // The fixed seed makes a failure repeatable. The texts drawn here hold no lone surrogate,
        // which would come back as the replacement character and break the comparison.
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var bundle = RandomValues.Bundle(random);
            var boss = RandomValues.Boss(random);

            var readBundle = MessagePackSerializer.Deserialize<BundleExceptionDto>(MessagePackSerializer.Serialize(bundle, Pack.Ours), Pack.Ours);
            var readBoss = MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort>(MessagePackSerializer.Serialize(boss, Pack.Ours), Pack.Ours);

            AssertSame(bundle, readBundle);
            Assert.Equal(boss.DifficultyId, readBoss!.DifficultyId);
            Assert.Equal(boss.MaxDamage, readBoss.MaxDamage);
        }
    }

    [Fact]
    public void Nil_reads_as_no_record()
    {
        Assert.Null(MessagePackSerializer.Deserialize<BundleExceptionDto>(Pack.FromHex("c0"), Pack.Ours));
        Assert.Null(MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort>(Pack.FromHex("c0"), Pack.Ours));
    }

    [Fact]
    public void Keys_in_another_order_with_an_unknown_key_and_no_h_give_the_same_record()
    {
        // The value of extra is itself a map: deep leads to an array of 1, "two" and an empty map,
        // and x leads to true. The skip has to pass over the whole of it, or the nested "x" would
        // be taken for the next key of the record.
        var input = Pack.Build(w => w.Map(6)
            .Str("m").Str("broken")
            .Str("extra").Map(2).Str("deep").Array(3).Int(1).Str("two").Map(0).Str("x").Bool(true)
            .Str("c").Int(500)
            .Str("t").Str("Timeout")
            .Str("u").Str("https://cdn.example.com/a")
            .Str("i").Int(42));

        var read = MessagePackSerializer.Deserialize<BundleExceptionDto>(input, Pack.Ours);

        AssertSame(new BundleExceptionDto { Id = 42, Url = "https://cdn.example.com/a", ResponseCode = 500, Message = "broken", Type = "Timeout", HttpVersion = null }, read);
    }

    [Fact]
    public void A_boss_map_with_only_d_keeps_the_default_damage()
    {
        // The map has no m, so MaxDamage stays at the value a new record starts with.
        var read = MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort>(Pack.Build(w => w.Map(1).Str("d").Int(7)), Pack.Ours);

        Assert.Equal((AllianceBossTypeId)7, read!.DifficultyId);
        Assert.Equal(0, read.MaxDamage);
    }

    [Fact]
    public void An_empty_map_gives_a_record_of_defaults()
    {
        // 80 is a map with no entries and gives a record, unlike nil (c0), which gives null.
        var bundle = MessagePackSerializer.Deserialize<BundleExceptionDto>(Pack.FromHex("80"), Pack.Ours);
        var boss = MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort>(Pack.FromHex("80"), Pack.Ours);

        AssertSame(new BundleExceptionDto(), bundle);
        Assert.Equal(AllianceBossTypeId.Easy, boss!.DifficultyId);
        Assert.Equal(0, boss.MaxDamage);
    }

    [Fact]
    public void A_repeated_key_keeps_its_last_value_and_nil_clears_an_optional_field()
    {
        // The header counts five entries although only three keys are distinct. For c the later
        // nil replaces 404, so the expected record leaves ResponseCode null.
        var input = Pack.Build(w => w.Map(5).Str("c").Int(404).Str("c").Nil().Str("u").Str("first").Str("u").Str("second").Str("i").Int(-3));

        var read = MessagePackSerializer.Deserialize<BundleExceptionDto>(input, Pack.Ours);

        AssertSame(new BundleExceptionDto { Id = -3, Url = "second" }, read);
    }

    [Theory]
    [InlineData("I")]
    [InlineData("ii")]
    [InlineData("")]
    [InlineData("Id")]
    public void Keys_match_by_their_exact_bytes(string key)
    {
        var read = MessagePackSerializer.Deserialize<BundleExceptionDto>(Pack.Build(w => w.Map(2).Str(key).Int(9).Str("i").Int(1)), Pack.Ours);

        Assert.Equal(1, read!.Id);
    }

    /// <summary>
    /// The same number may arrive in a wider form than it needs: cf with eight bytes still reads as
    /// 1, and cc 24 reads as 36. What counts is whether the value fits an int, and both ends of
    /// that range are covered.
    /// </summary>
    [Theory]
    [InlineData("63", 99)]
    [InlineData("d2 80 00 00 00", int.MinValue)]
    [InlineData("ce 7f ff ff ff", int.MaxValue)]
    [InlineData("cc 24", 36)]
    [InlineData("cf 00 00 00 00 00 00 00 01", 1)]
    public void Enumerations_read_any_integer_that_fits_32_bits(string hex, int expected)
    {
        Assert.Equal((LogRecordBundlesType)expected, MessagePackSerializer.Deserialize<LogRecordBundlesType>(Pack.FromHex(hex), Pack.Ours));
        Assert.Equal((UserAvatarId)expected, MessagePackSerializer.Deserialize<UserAvatarId>(Pack.FromHex(hex), Pack.Ours));
    }

    [Fact]
    public void The_standard_resolvers_output_reads_back_through_the_game_formatters()
    {
        var random = new Random(99);
        for (var i = 0; i < 500; i++)
        {
            var bundle = RandomValues.Bundle(random);
            // Written by the library's own resolver and read by the game formatters, so data from
            // a writer without these formatters stays readable.
            AssertSame(bundle, MessagePackSerializer.Deserialize<BundleExceptionDto>(MessagePackSerializer.Serialize(bundle, Pack.Standard), Pack.Ours));
        }
    }

    [Fact]
    public void Input_split_into_one_byte_segments_reads_the_same()
    {
        // The values are long enough to be torn apart: 70000 needs four bytes after its marker, ü
        // takes two bytes, and the 40-char Type has a header of two bytes.
        var bundle = new BundleExceptionDto { Id = 70000, Url = "https://cdn.example.com/ü", ResponseCode = -5, Message = "m", Type = new string('t', 40), HttpVersion = "2" };
        var bytes = MessagePackSerializer.Serialize(bundle, Pack.Ours);
        // An unknown key with an array comes first, so skipping has to cross segments as well
        // before d = 4 is found.
        var unknownKeyFirst = Pack.Build(w => w.Map(2).Str("zz").Array(2).Str("abc").Int(1).Str("d").Int(4));

        AssertSame(bundle, MessagePackSerializer.Deserialize<BundleExceptionDto>(OneByteSegments.Of(bytes), Pack.Ours));
        Assert.Equal(AllianceBossTypeId.Nightmare, MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort>(OneByteSegments.Of(unknownKeyFirst), Pack.Ours)!.DifficultyId);
    }

    [Fact]
    public void A_list_of_records_round_trips_through_the_resolver()
    {
        // The null in the middle is written as one nil byte; the record after it shows that
        // reading goes on at the right place.
        var list = new List<BundleExceptionDto?> { new() { Id = 1, Url = "a" }, null, new() { Id = 3, ResponseCode = -1 } };

        var read = MessagePackSerializer.Deserialize<List<BundleExceptionDto?>>(MessagePackSerializer.Serialize(list, Pack.Ours), Pack.Ours);

        Assert.Equal(3, read.Count);
        AssertSame(list[0]!, read[0]);
        Assert.Null(read[1]);
        AssertSame(list[2]!, read[2]);
    }

    /// <summary>
    /// Compares the fields as tuples, so a failure prints both records in full. A field added to
    /// the record has to be added to both tuples, or the tests that rely on this method will not
    /// notice when it is lost.
    /// </summary>
    internal static void AssertSame(BundleExceptionDto expected, BundleExceptionDto? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(
            (expected.Id, expected.Url, expected.ResponseCode, expected.Message, expected.Type, expected.HttpVersion),
            (actual.Id, actual.Url, actual.ResponseCode, actual.Message, actual.Type, actual.HttpVersion));
    }
}

/// <summary>A sequence with every byte in a segment of its own, so that no value lies in one contiguous span.</summary>
internal sealed class OneByteSegments : System.Buffers.ReadOnlySequenceSegment<byte>
{
    /// <summary>
    /// The running index is the number of bytes before this segment; the sequence works out its
    /// length and positions from it.
    /// </summary>
    private OneByteSegments(byte value, long runningIndex)
    {
        Memory = new[] { value };
        RunningIndex = runningIndex;
    }

    /// <summary>
    /// Needs at least one byte, since the first segment is made from bytes[0] before the loop.
    /// </summary>
    public static System.Buffers.ReadOnlySequence<byte> Of(byte[] bytes)
    {
        var first = new OneByteSegments(bytes[0], 0);
        var last = first;
        for (var i = 1; i < bytes.Length; i++)
        {
            var next = new OneByteSegments(bytes[i], i);
            // The setter of Next is protected, so the chain has to be linked inside this class.
            last.Next = next;
            last = next;
        }

        // The end index is exclusive and counts within the last segment, which holds one byte. For
        // a single byte, first and last are the same segment and the length is 1.
        return new System.Buffers.ReadOnlySequence<byte>(first, 0, last, 1);
    }
}
