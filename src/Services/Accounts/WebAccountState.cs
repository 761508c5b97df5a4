using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Quillmark.Engine;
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
    private readonly ConcurrentDictionary<long, KeptAccount> _unusable = new();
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
    /// Loads the accounts kept in <paramref name="filePath"/>, if any, and keeps every later change there, shared
    /// with any other process that keeps its accounts in the same file: each sign-in merges in the accounts the
    /// others added and takes an id none of them has handed out. A file that cannot be read is set aside (one warning
    /// line) and the stand-in starts empty; entries that are not accounts are left out, and accounts without a token
    /// hash (which no token can sign in to) are kept in the file as they are, each with a warning line.
    /// </summary>
    /// <returns>This state.</returns>
    public WebAccountState KeepIn(string filePath)
    {
        var file = new StandInStateFile<Snapshot>(filePath);
        if (file.Load() is { } snapshot)
        {
            Merge(snapshot, file.Path, warn: true);
        }

        _file = file;
        return this;
    }

    /// <summary>Creates an account with a new id and a random access token.</summary>
    /// <exception cref="InvalidOperationException">Every account id has been handed out.</exception>
    public WebAccount CreateAccount(int gameId, string sessionSource)
    {
        var token = "tok-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        if (_file is not { } file)
        {
            return Add(gameId, sessionSource, token);
        }

        WebAccount? created = null;
        file.Update(onDisk =>
        {
            if (onDisk is not null)
            {
                Merge(onDisk, file.Path, warn: false);
            }

            created = Add(gameId, sessionSource, token);
            return TakeSnapshot();
        }, refuseUnlocked: true);
        return created!;
    }

    /// <summary>The account of an access token, or null for an unknown or empty one.</summary>
    public WebAccount? FindByToken(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }

        var hash = Hash(token);
        if (!_accountsByTokenHash.TryGetValue(hash, out var account))
        {
            // Another process on the same file may have signed this client in since.
            if (_file?.Peek() is not { } onDisk)
            {
                return null;
            }

            Merge(onDisk, _file.Path, warn: false);
            if (!_accountsByTokenHash.TryGetValue(hash, out account))
            {
                return null;
            }
        }

        return account.AccessToken.Length == 0 ? account with { AccessToken = token } : account;
    }

    internal void Record(ReceivedRequest request) => _received.Enqueue(request);

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private WebAccount Add(int gameId, string sessionSource, string token)
    {
        long uid;
        long next;
        do
        {
            next = Interlocked.Read(ref _nextUid);

            // Ids are positive and never handed out twice: with none left, sign-in fails instead of wrapping around.
            if (next == long.MaxValue)
            {
                throw new InvalidOperationException("Every account id has been handed out.");
            }

            uid = next + 1;
        }
        while (Interlocked.CompareExchange(ref _nextUid, uid, next) != next);

        var account = new WebAccount(uid, token, gameId, sessionSource);
        _accountsByTokenHash[Hash(token)] = account;
        return account;
    }

    /// <summary>Takes in the accounts of a snapshot that this state does not know yet, and its id counter.</summary>
    private void Merge(Snapshot snapshot, string path, bool warn)
    {
        var highest = 0L;
        var skipped = 0;
        foreach (var kept in snapshot.Accounts ?? [])
        {
            if (kept is null || kept.Uid <= 0)
            {
                skipped++;
                continue;
            }

            highest = Math.Max(highest, kept.Uid);
            if (string.IsNullOrEmpty(kept.TokenHash))
            {
                if (_unusable.TryAdd(kept.Uid, kept) && warn)
                {
                    ConsoleLog.Warning($"Stand-in state {path}: account {kept.Uid} has no token hash, so no client can sign in to it; it stays in the file as it is.");
                }

                continue;
            }

            _accountsByTokenHash.TryAdd(kept.TokenHash, new WebAccount(kept.Uid, string.Empty, kept.GameId, kept.SessionSource ?? string.Empty));
        }

        if (skipped > 0 && warn)
        {
            ConsoleLog.Warning($"Stand-in state {path}: {skipped} {(skipped == 1 ? "entry that is not an account was" : "entries that are not accounts were")} left out.");
        }

        // Never hand out an id again, even when a counter lags behind its accounts; a counter below zero is not one.
        var counter = Math.Max(snapshot.NextUid, highest);
        long current;
        do
        {
            current = Interlocked.Read(ref _nextUid);
            if (counter <= current)
            {
                return;
            }
        }
        while (Interlocked.CompareExchange(ref _nextUid, counter, current) != current);
    }

    private Snapshot TakeSnapshot() => new(
        Interlocked.Read(ref _nextUid),
        [.. _accountsByTokenHash.ToArray().Select(pair => new KeptAccount(pair.Value.Uid, pair.Key, pair.Value.GameId, pair.Value.SessionSource))
            .Concat(_unusable.Values)
            .OrderBy(account => account.Uid)]);

    internal sealed record Snapshot(long NextUid, IReadOnlyList<KeptAccount?>? Accounts);

    internal sealed record KeptAccount(long Uid, string? TokenHash, int GameId, string? SessionSource);
}
