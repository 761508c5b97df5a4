using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Quillmark.Services.Accounts;

/// <summary>
/// The state of the web account and device-fingerprint stand-ins: the accounts created by guest sign-in, what the
/// clients sent, and switches that tests and the demo flip to script failures. Safe from any thread.
/// </summary>
public sealed class WebAccountState
{
    private readonly ConcurrentDictionary<string, WebAccount> _accountsByToken = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private long _nextUid = 1000;

    /// <summary>When set, guest sign-in answers this status (with <see cref="GuestSignInBody"/> or a short text) and creates nothing.</summary>
    public int? GuestSignInStatus { get; set; }

    /// <summary>When set, guest sign-in answers this raw body with status 200 instead of the new account.</summary>
    public string? GuestSignInBody { get; set; }

    /// <summary>The value of "isNew" in guest sign-in answers.</summary>
    public bool AnswerIsNew { get; set; } = true;

    /// <summary>Every request the stand-ins received, in order.</summary>
    public IReadOnlyList<ReceivedRequest> Received => [.. _received];

    /// <summary>The accounts created so far.</summary>
    public IReadOnlyCollection<WebAccount> Accounts => [.. _accountsByToken.Values];

    /// <summary>Creates an account with a new id and a random access token.</summary>
    public WebAccount CreateAccount(int gameId, string sessionSource)
    {
        var account = new WebAccount(Interlocked.Increment(ref _nextUid), "tok-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), gameId, sessionSource);
        _accountsByToken[account.AccessToken] = account;
        return account;
    }

    /// <summary>The account of an access token, or null for an unknown or empty one.</summary>
    public WebAccount? FindByToken(string? token) =>
        !string.IsNullOrEmpty(token) && _accountsByToken.TryGetValue(token, out var account) ? account : null;

    internal void Record(ReceivedRequest request) => _received.Enqueue(request);
}
