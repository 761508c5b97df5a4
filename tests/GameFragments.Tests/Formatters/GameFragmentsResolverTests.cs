/*
 * Tests which formatters the game resolver hands out and how it behaves alone, in its ready
 * options and composed with the standard resolver. The lookups compare by reference, because the
 * formatters are single shared instances. That sharing is also why the last test runs several
 * resolvers over the same formatters from many threads at once.
 */
using MessagePack;
using MessagePack.Formatters;
using Quillmark.GameFragments.Formatters;
using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Tests.Formatters;

public sealed class GameFragmentsResolverTests
{
    [Fact]
    public void The_resolver_hands_out_the_game_formatters_and_nothing_else()
    {
        var resolver = GameFragmentsResolver.Instance;

        Assert.Same(BundleExceptionDtoFormatter.Instance, resolver.GetFormatter<BundleExceptionDto>());
        Assert.Same(AllianceBossActivitiesDataShortFormatter.Instance, resolver.GetFormatter<AllianceBossActivitiesDataShort>());
        Assert.Same(AllianceBossTypeIdFormatter.Instance, resolver.GetFormatter<AllianceBossTypeId>());
        Assert.Same(LogRecordBundlesTypeFormatter.Instance, resolver.GetFormatter<LogRecordBundlesType>());
        Assert.Same(UserAvatarIdFormatter.Instance, resolver.GetFormatter<UserAvatarId>());
        // Null is how a resolver says that a type is not its own; a composite resolver then asks
        // the next one in line.
        Assert.Null(resolver.GetFormatter<string>());
        Assert.Null(resolver.GetFormatter<ViewKey>());
    }

    [Fact]
    public void The_ready_options_fall_back_to_the_standard_resolver()
    {
        Assert.Same(BundleExceptionDtoFormatter.Instance, GameFragmentsResolver.Options.Resolver.GetFormatter<BundleExceptionDto>());
        Assert.Same(NullableStringFormatter.Instance, GameFragmentsResolver.Options.Resolver.GetFormatter<string>());
    }

    [Fact]
    public void Alone_the_resolver_carries_the_enumerations_but_a_record_fails_for_want_of_a_text_formatter()
    {
        var alone = MessagePackSerializerOptions.Standard.WithResolver(GameFragmentsResolver.Instance);

        // The value is 36, which fits in one byte (24), so an enumeration needs no other
        // formatter.
        Assert.Equal([0x24], MessagePackSerializer.Serialize(LogRecordBundlesType.DownloadProcessInitial, alone));
        var error = Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Serialize(new BundleExceptionDto(), alone));
        // The record looks up a formatter for its text fields in the options, and this resolver
        // has none for string. The serializer wraps the resulting error, hence the check on the
        // inner exception.
        Assert.IsType<FormatterNotRegisteredException>(error.InnerException);
    }

    [Fact]
    public void Formatters_shared_by_threads_with_different_resolvers_stay_correct()
    {
        // Three distinct resolvers lead to the same formatter instances, so anything a formatter
        // remembered from one resolver could leak into a call made with another.
        var options = new[] { Pack.Ours, Pack.Composite, MessagePackSerializerOptions.Standard.WithResolver(
            MessagePack.Resolvers.CompositeResolver.Create(GameFragmentsResolver.Instance, MessagePack.Resolvers.StandardResolver.Instance)) };
        var bundle = new BundleExceptionDto { Id = 12, Url = "https://cdn.example.com/z", ResponseCode = 200, Message = "ok", Type = "t", HttpVersion = "3" };
        var expected = Pack.ToHex(MessagePackSerializer.Serialize(bundle, Pack.Standard));

        Parallel.For(0, 8, worker =>
        {
            for (var i = 0; i < 2000; i++)
            {
                // Neighbouring workers start one option apart and switch on each pass: worker 0
                // goes 0, 1, 2 while worker 1 goes 1, 2, 0.
                var chosen = options[(worker + i) % options.Length];
                var bytes = MessagePackSerializer.Serialize(bundle, chosen);
                Assert.Equal(expected, Pack.ToHex(bytes));
                ReadingTests.AssertSame(bundle, MessagePackSerializer.Deserialize<BundleExceptionDto>(bytes, chosen));
            }
        });
    }
}
