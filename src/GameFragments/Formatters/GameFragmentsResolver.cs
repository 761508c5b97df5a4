using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Formatters;

/// <summary>
/// Hands out the formatters of the game records and enumerations: <see cref="BundleExceptionDto"/>,
/// <see cref="AllianceBossActivitiesDataShort"/>, <see cref="AllianceBossTypeId"/>, <see cref="LogRecordBundlesType"/>
/// and <see cref="UserAvatarId"/>; null for every other type.
/// </summary>
/// <remarks>
/// The record formatters need the formatters of texts and optional integers from the same resolver, so register this
/// one ahead of a resolver that has them, for example
/// <c>CompositeResolver.Create(GameFragmentsResolver.Instance, StandardResolver.Instance)</c>, or take
/// <see cref="Options"/>, which does the same with a faster lookup. Safe to use from any thread.
/// </remarks>
public sealed class GameFragmentsResolver : IFormatterResolver
{
    /// <summary>The one instance.</summary>
    public static readonly GameFragmentsResolver Instance = new();

    private GameFragmentsResolver()
    {
    }

    /// <summary>
    /// The library's standard options with a resolver that asks this one first and then the library's
    /// <see cref="StandardResolver"/>.
    /// </summary>
    public static MessagePackSerializerOptions Options { get; } =
        MessagePackSerializerOptions.Standard.WithResolver(WithStandardResolver.Instance);

    /// <summary>The formatter of <typeparamref name="T"/>, or null when it is not one of the game types.</summary>
    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static object? Find(Type type)
    {
        if (type == typeof(BundleExceptionDto))
        {
            return BundleExceptionDtoFormatter.Instance;
        }

        if (type == typeof(AllianceBossActivitiesDataShort))
        {
            return AllianceBossActivitiesDataShortFormatter.Instance;
        }

        if (type == typeof(AllianceBossTypeId))
        {
            return AllianceBossTypeIdFormatter.Instance;
        }

        if (type == typeof(LogRecordBundlesType))
        {
            return LogRecordBundlesTypeFormatter.Instance;
        }

        return type == typeof(UserAvatarId) ? UserAvatarIdFormatter.Instance : null;
    }

    // One static slot per type: the lookup is a field read after the first call.
    private static class Cache<T>
    {
        internal static readonly IMessagePackFormatter<T>? Formatter = (IMessagePackFormatter<T>?)Find(typeof(T));
    }

    private sealed class WithStandardResolver : IFormatterResolver
    {
        internal static readonly WithStandardResolver Instance = new();

        public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

        private static class Cache<T>
        {
            internal static readonly IMessagePackFormatter<T>? Formatter =
                GameFragmentsResolver.Instance.GetFormatter<T>() ?? StandardResolver.Instance.GetFormatter<T>();
        }
    }
}
