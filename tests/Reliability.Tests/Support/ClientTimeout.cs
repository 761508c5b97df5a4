using System.Reflection;
using Quillmark.Mobile.Common.Misc.Clients;

namespace Quillmark.Reliability.Tests.Support;

/// <summary>
/// Shortens the time limit of a billing client's HTTP client, which the SDK leaves at HttpClient's 100 s: the
/// time-out rows of the billing tables need one that a test can wait for. Set before the first request.
/// </summary>
internal static class ClientTimeout
{
    public static readonly TimeSpan Short = TimeSpan.FromSeconds(2);

    public static void Shorten(SafeParallelHttpClient transport)
    {
        var field = typeof(SafeParallelHttpClient).GetField("_client", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("The transport no longer keeps its HTTP client in _client.");
        ((HttpClient)field.GetValue(transport)!).Timeout = Short;
    }
}
