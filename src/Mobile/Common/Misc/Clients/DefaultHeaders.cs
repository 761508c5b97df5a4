using System.Net.Http.Headers;
using System.Runtime.CompilerServices;

namespace Quillmark.Mobile.Common.Misc.Clients;

/// <summary>
/// The default request headers of one transport: a header collection that the SDK clients change through
/// <see cref="Extensions.HttpClientExtensions.Replace"/>, and an immutable copy of it that every change publishes for
/// the work items to read as they send.
/// </summary>
/// <remarks>
/// An <see cref="HttpHeaders"/> collection is not safe to read while another thread writes it, and the HTTP client reads
/// its own default headers inside every send. The transport therefore keeps its defaults out of the client: changes go
/// to <see cref="Headers"/> (under a lock that only writers take) and are published whole as <see cref="Current"/>,
/// which a sending work item reads with one volatile read and copies onto its request. Sends never lock and never
/// see half a change.
/// </remarks>
internal sealed class DefaultHeaders
{
    private static readonly ConditionalWeakTable<HttpRequestHeaders, DefaultHeaders> _owners = new();

    private readonly Lock _writeLock = new();
    private Entry[] _current = [];

    public DefaultHeaders()
    {
        // A standalone request's header collection: the same type and rules as a client's defaults, read by nobody
        // but this object.
        using var holder = new HttpRequestMessage();
        Headers = holder.Headers;
        _owners.Add(Headers, this);
    }

    /// <summary>The collection that the transport hands out as its default request headers.</summary>
    public HttpRequestHeaders Headers { get; }

    /// <summary>The headers as the last change left them; never changed after it is published.</summary>
    public Entry[] Current => Volatile.Read(ref _current);

    /// <summary>The transport's defaults behind a collection that it handed out, if it is one.</summary>
    public static DefaultHeaders? Of(HttpRequestHeaders headers) => _owners.TryGetValue(headers, out var owner) ? owner : null;

    /// <summary>Removes every value under <paramref name="name"/>, adds <paramref name="value"/> and publishes the result.</summary>
    public void Replace(string name, string value)
    {
        lock (_writeLock)
        {
            Headers.Remove(name);
            Headers.TryAddWithoutValidation(name, value);
            Publish();
        }
    }

    private void Publish()
    {
        var entries = new Entry[Headers.NonValidated.Count];
        var index = 0;
        foreach (var header in Headers.NonValidated)
        {
            entries[index++] = new Entry(header.Key, [.. header.Value]);
        }

        Volatile.Write(ref _current, entries);
    }

    /// <summary>One header and its values, as they stood when published.</summary>
    internal readonly record struct Entry(string Name, string[] Values);
}
