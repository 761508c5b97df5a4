/*
 * Reads the same bytes once whole and once cut into small segments, and expects the same result or
 * the same kind of failure. Split does the cutting by chaining Segment objects, each of which
 * knows where it starts in the whole input. The piece sizes move the cuts through keys, headers,
 * integers and multi-byte characters.
 */
using System.Buffers;
using MessagePack;
using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Tests.Formatters;

// Input that arrives in pieces (a stream read in chunks, a pipe): keys, texts and integers split across segments.
public sealed class SegmentedInputTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void Records_split_into_small_segments_read_as_the_whole_input_does(int segment)
    {
        // Each segment size gets its own seed, so the four cases cover different records and still
        // repeat exactly.
        var random = new Random(4401 + segment);
        for (var i = 0; i < 300; i++)
        {
            var bundle = RandomValues.Bundle(random);
            var boss = RandomValues.Boss(random);
            var bundleBytes = MessagePackSerializer.Serialize(bundle, Pack.Ours);
            var bossBytes = MessagePackSerializer.Serialize(boss, Pack.Ours);

            var readBundle = MessagePackSerializer.Deserialize<BundleExceptionDto>(Split(bundleBytes, segment), Pack.Ours)!;
            var readBoss = MessagePackSerializer.Deserialize<AllianceBossActivitiesDataShort>(Split(bossBytes, segment), Pack.Ours)!;

            // Both reads are serialized again and compared as bytes, which covers the written
            // fields without naming them.
            Assert.Equal(MessagePackSerializer.Serialize(MessagePackSerializer.Deserialize<BundleExceptionDto>(bundleBytes, Pack.Ours), Pack.Ours), MessagePackSerializer.Serialize(readBundle, Pack.Ours));
            Assert.Equal(boss.DifficultyId, readBoss.DifficultyId);
            Assert.Equal(boss.MaxDamage, readBoss.MaxDamage);
        }
    }

    [Fact]
    public void Every_prefix_split_into_single_bytes_fails_cleanly()
    {
        // The known key i comes last, so a cut at any point leaves the map incomplete. Before it
        // stand an unknown key with nested values and a long text, which puts cuts inside skipped
        // and kept values alike.
        var bytes = Pack.Build(w => w.Map(3).Str("zz").Array(2).Str("skipped text").Map(1).Int(1).Int(2).Str("u").Str("https://cdn.example.com/bundle").Str("i").Int(70000));
        // Shows that the full input reads in single bytes, so the failures below come from the
        // missing end.
        Assert.Equal(70000, MessagePackSerializer.Deserialize<BundleExceptionDto>(Split(bytes, 1), Pack.Ours)!.Id);

        for (var length = 0; length < bytes.Length; length++)
        {
            var prefix = Split(bytes.AsSpan(0, length).ToArray(), 1);
            Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize<BundleExceptionDto>(prefix, Pack.Ours));
        }
    }

    private static ReadOnlySequence<byte> Split(byte[] bytes, int size)
    {
        // Without bytes the loop below would not run and there would be no segment to build a
        // sequence from.
        if (bytes.Length == 0)
        {
            return ReadOnlySequence<byte>.Empty;
        }

        Segment? first = null;
        Segment? last = null;
        for (var at = 0; at < bytes.Length; at += size)
        {
            // Seven bytes in pieces of three give lengths 3, 3 and 1 with running indexes 0, 3 and
            // 6. Math.Min shortens the last piece, and the first one starts at 0 because there is
            // no segment before it.
            var piece = new Segment(bytes.AsMemory(at, Math.Min(size, bytes.Length - at)), last?.End ?? 0);
            if (last is null)
            {
                first = piece;
            }
            else
            {
                last.Next = piece;
            }

            last = piece;
        }

        // The end index is exclusive, so the length of the last piece takes in all of its bytes.
        return new ReadOnlySequence<byte>(first!, 0, last!, last!.Memory.Length);
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory, long runningIndex)
        {
            Memory = memory;
            RunningIndex = runningIndex;
        }

        public long End => RunningIndex + Memory.Length;

        /// <summary>
        /// Hides the inherited property because its setter is protected and Split, outside this
        /// class, has to link the pieces.
        /// </summary>
        public new Segment? Next
        {
            get => (Segment?)base.Next;
            set => base.Next = value;
        }
    }
}
