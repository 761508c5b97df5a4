using System.Collections.Frozen;
using System.Net;
using System.Reflection;

namespace Quillmark.Mobile.Common.Misc.Exceptions;

/// <summary>The names of HTTP statuses as the failure texts of the SDK write them.</summary>
public static class HttpStatusNames
{
    private static readonly FrozenDictionary<int, string> _names = Build();

    /// <summary>
    /// The name of the status in <see cref="HttpStatusCode"/> ("BadRequest", "ServiceUnavailable"), or its decimal
    /// number when the enumeration has no name for it.
    /// </summary>
    /// <param name="statusCode">The status.</param>
    public static string Get(HttpStatusCode statusCode) =>
        _names.TryGetValue((int)statusCode, out var name) ? name : ((int)statusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static FrozenDictionary<int, string> Build()
    {
        // Several statuses have two names (302 Found and Redirect); the first one declared wins, so the text never
        // depends on how the runtime happens to pick among aliases.
        var names = new Dictionary<int, string>();
        var fields = typeof(HttpStatusCode).GetFields(BindingFlags.Public | BindingFlags.Static);
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        foreach (var field in fields)
        {
            names.TryAdd((int)(HttpStatusCode)field.GetValue(null)!, field.Name);
        }

        return names.ToFrozenDictionary();
    }
}
