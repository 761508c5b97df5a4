using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Quillmark.Services.Hosting;

namespace Quillmark.Services.Accounts;

/// <summary>
/// The state of the web account and device-fingerprint stand-ins: the accounts created by guest sign-in, what the
/// clients sent, and switches that tests and the demo flip to script failures. Safe from any thread.
/// </summary>
/// <remarks>
/// In memory unless <see cref="KeepIn"/> names a file: then the accounts outlive the process, so that a client that
/// remembers its signed-in user is still known in the next run. The file keeps a hash of each access token, never
/// the token itself; the switches and the requests received are never kept.
/// </remarks>
public sealed class WebAccountState
{
    // Keyed by the token's hash, so that a kept account is found by the token its client presents.
    private readonly ConcurrentDictionary<string, WebAccount> _accountsByTokenHash = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private long _nextUid = 1000;
    private StandInStateFile<Snapshot>? _file;

    /// <summary>When set, guest sign-in answers this status (with <see cref="GuestSignInBody"/> or a short text) and creates nothing.</summary>
    public int? GuestSignInStatus { get; set; }

    /// <summary>When set, guest sign-in answers this raw body with status 200 instead of the new account.</summary>
    public string? GuestSignInBody { get; set; }

    /// <summary>The value of "isNew" in guest sign-in answers.</summary>
    public bool AnswerIsNew { get; set; } = true;

    /// <summary>Every request the stand-ins received, in order.</summary>
    public IReadOnlyList<ReceivedRequest> Received => [.. _received];

    /// <summary>
    /// The accounts known. An account loaded from the state file shows an empty <see cref="WebAccount.AccessToken"/>,
    /// since the file keeps only the token's hash; <see cref="FindByToken"/> returns it with the token presented.
    /// </summary>
    public IReadOnlyCollection<WebAccount> Accounts => [.. _accountsByTokenHash.Values];

    /// <summary>
    /// Loads the accounts that an earlier run kept in <paramref name="filePath"/>, if any, and keeps every later change
    /// there. A file that cannot be read is set aside (one warning line) and the stand-in starts empty.
    /// </summary>
    /// <returns>This state.</returns>
    public WebAccountState KeepIn(string filePath)
    {
        var file = new StandInStateFile<Snapshot>(filePath);
        if (file.Load() is { } snapshot)
        {
            foreach (var kept in snapshot.Accounts ?? [])
            {
                if (!string.IsNullOrEmpty(kept.TokenHash))
                {
                    _accountsByTokenHash[kept.TokenHash] = new WebAccount(kept.Uid, string.Empty, kept.GameId, kept.SessionSource ?? string.Empty);
                }
            }

            // Never hand out an id again, even when the file's counter lags behind its accounts.
            var highest = _accountsByTokenHash.Values.Select(account => account.Uid).DefaultIfEmpty(0).Max();
            Interlocked.Exchange(ref _nextUid, Math.Max(Math.Max(snapshot.NextUid, highest), Interlocked.Read(ref _nextUid)));
        }

        _file = file;
        return this;
    }

    /// <summary>Creates an account with a new id and a random access token.</summary>
    public WebAccount CreateAccount(int gameId, string sessionSource)
    {
        var account = new WebAccount(Interlocked.Increment(ref _nextUid), "tok-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), gameId, sessionSource);
        _accountsByTokenHash[Hash(account.AccessToken)] = account;
        _file?.Save(TakeSnapshot);
        return account;
    }

    /// <summary>The account of an access token, or null for an unknown or empty one.</summary>
    public WebAccount? FindByToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || !_accountsByTokenHash.TryGetValue(Hash(token), out var account))
        {
            return null;
        }

        return account.AccessToken.Length == 0 ? account with { AccessToken = token } : account;
    }

    internal void Record(ReceivedRequest request) => _received.Enqueue(request);

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private Snapshot TakeSnapshot() => new(
        Interlocked.Read(ref _nextUid),
        [.. _accountsByTokenHash.ToArray().OrderBy(pair => pair.Value.Uid).Select(pair => new KeptAccount(pair.Value.Uid, pair.Key, pair.Value.GameId, pair.Value.SessionSource))]);

    internal sealed record Snapshot(long NextUid, IReadOnlyList<KeptAccount>? Accounts);

    internal sealed record KeptAccount(long Uid, string TokenHash, int GameId, string? SessionSource);
}
