using System.Security.Cryptography;
using System.Text;
using Quillmark.Platform.Samsung;
using Quillmark.Services.Hosting;

namespace Quillmark.Services.Samsung;

/// <summary>
/// What the Galaxy Store billing server knows and what a test has scripted: the price-to-item map, the started
/// transactions, the purchases already verified, the requests received, and the failures and verdicts to hand out.
/// </summary>
/// <remarks>
/// Safe from any thread: the server's request threads and the test's thread share it under one lock. Without a
/// script a verdict is worked out from the store's ledger: Duplicate for a purchase verified before, Success for a
/// paid purchase whose pass-through parameter is a transaction started here for the same user, BillingNotFound for
/// a store purchase of no such transaction, SamsungNotFound for an id the store never issued.
/// <para>In memory unless <see cref="KeepIn"/> names a file: then the transactions and the verified purchases (the
/// server's ledger) outlive the process. The price map, the scripts, the verdicts set and the bodies received are
/// never kept.</para>
/// </remarks>
public sealed class SamsungBillingServerState
{
    /// <summary>The verdict numbers of the wire.</summary>
    public const int Success = 1, Duplicate = 2, SamsungNotFound = 3, BillingNotFound = 4, Expired = 5;

    private readonly Lock _gate = new();
    private readonly Dictionary<int, string> _prices = [];
    private readonly Dictionary<int, string> _unitedPrices = [];
    private readonly Dictionary<string, SamsungTransaction> _transactions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);

    // Transactions that a purchase settled when no store could be asked (a server run alone).
    private readonly HashSet<string> _settled = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _verdicts = new(StringComparer.Ordinal);
    private readonly Queue<(int Status, string Body)> _startScripts = new();
    private readonly Queue<(int Status, string Body)> _callbackScripts = new();
    private readonly List<string> _startBodies = [];
    private readonly List<string> _callbackBodies = [];
    private int _nextTransaction;
    private StandInStateFile<Snapshot>? _file;

    /// <summary>Creates the state.</summary>
    /// <param name="store">
    /// The store whose ledger the verification reads; null (a server run alone) takes a new purchase id as the payment
    /// of the user's oldest transaction that no purchase has settled.
    /// </param>
    /// <param name="appKey">The app key that every request must carry; null accepts any.</param>
    public SamsungBillingServerState(SimulatedGalaxyStore? store = null, string? appKey = null)
    {
        Store = store;
        AppKey = appKey;
    }

    /// <summary>The store whose ledger the verification reads.</summary>
    public SimulatedGalaxyStore? Store { get; set; }

    /// <summary>The app key that every request must carry; null accepts any.</summary>
    public string? AppKey { get; set; }

    /// <summary>The bodies of the start requests received, as sent.</summary>
    public IReadOnlyList<string> StartBodies { get { lock (_gate) { return [.. _startBodies]; } } }

    /// <summary>The bodies of the verification requests received, as sent.</summary>
    public IReadOnlyList<string> CallbackBodies { get { lock (_gate) { return [.. _callbackBodies]; } } }

    /// <summary>The transactions started, in order.</summary>
    public IReadOnlyList<SamsungTransaction> Transactions { get { lock (_gate) { return [.. _transactions.Values]; } } }

    /// <summary>The purchase ids that were accepted as Success.</summary>
    public IReadOnlyCollection<string> VerifiedPurchases { get { lock (_gate) { return [.. _verified]; } } }

    /// <summary>
    /// Loads the ledger kept in <paramref name="filePath"/>, if any, and keeps every later change there, shared with
    /// any other process that keeps its ledger in the same file: each change merges in what the others added, so a
    /// purchase verified by one is a duplicate for all. A file that cannot be read is set aside (one warning line)
    /// and the ledger starts empty; entries that are not transactions are left out.
    /// </summary>
    /// <returns>This state.</returns>
    public SamsungBillingServerState KeepIn(string filePath)
    {
        var file = new StandInStateFile<Snapshot>(filePath);
        if (file.Load() is { } snapshot)
        {
            Merge(snapshot);
        }

        _file = file;
        return this;
    }

    /// <summary>Maps a price id to the store item that it sells.</summary>
    public void MapPrice(int priceId, string itemId)
    {
        lock (_gate)
        {
            _prices[priceId] = itemId;
        }
    }

    /// <summary>Maps a united price id to the store item that it sells.</summary>
    public void MapUnitedPrice(int unitedPriceId, string itemId)
    {
        lock (_gate)
        {
            _unitedPrices[unitedPriceId] = itemId;
        }
    }

    /// <summary>Records a transaction as if started earlier (a purchase left pending by an earlier session).</summary>
    /// <returns>The transaction id.</returns>
    public string AddTransaction(string itemId, string userSocialId) => Change(
        () =>
        {
            lock (_gate)
            {
                var transaction = new SamsungTransaction(NewTransactionId(), itemId, userSocialId, null, null);
                _transactions[transaction.TxId] = transaction;
                return transaction.TxId;
            }
        },
        _ => true);

    /// <summary>Answers the next start request with this status and body (queued: one per request).</summary>
    public void ScriptNextStart(int statusCode, string body = "")
    {
        lock (_gate)
        {
            _startScripts.Enqueue((statusCode, body));
        }
    }

    /// <summary>Answers the next verification request with this status and body (queued: one per request).</summary>
    public void ScriptNextCallback(int statusCode, string body = "")
    {
        lock (_gate)
        {
            _callbackScripts.Enqueue((statusCode, body));
        }
    }

    /// <summary>Gives this verdict (any number, 7 included) for the purchase id from now on.</summary>
    public void SetVerdict(string purchaseId, int result)
    {
        lock (_gate)
        {
            _verdicts[purchaseId] = result;
        }
    }

    internal static bool KeyMatches(string? expected, string? given)
    {
        if (expected is null)
        {
            return true;
        }

        // Compared in constant time: the key is the game's credential at the server.
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given ?? string.Empty));
    }

    internal (int Status, string Body)? NextStartScript(string body)
    {
        lock (_gate)
        {
            _startBodies.Add(body);
            return _startScripts.Count > 0 ? _startScripts.Dequeue() : null;
        }
    }

    internal (int Status, string Body)? NextCallbackScript(string body)
    {
        lock (_gate)
        {
            _callbackBodies.Add(body);
            return _callbackScripts.Count > 0 ? _callbackScripts.Dequeue() : null;
        }
    }

    internal SamsungTransaction? Start(int? priceId, int? unitedPriceId, string userSocialId) => Change(
        () =>
        {
            lock (_gate)
            {
                string? itemId = null;
                var found = (priceId is { } price && _prices.TryGetValue(price, out itemId))
                    || (unitedPriceId is { } united && _unitedPrices.TryGetValue(united, out itemId));
                if (!found)
                {
                    return null;
                }

                var transaction = new SamsungTransaction(NewTransactionId(), itemId!, userSocialId, priceId, unitedPriceId);
                _transactions[transaction.TxId] = transaction;
                return transaction;
            }
        },
        transaction => transaction is not null);

    internal int Verdict(string purchaseId, string userSocialId) => Change(() => Decide(purchaseId, userSocialId), verdict => verdict == Success);

    private int Decide(string purchaseId, string userSocialId)
    {
        lock (_gate)
        {
            if (_verdicts.TryGetValue(purchaseId, out var scripted))
            {
                return scripted;
            }

            if (_verified.Contains(purchaseId))
            {
                return Duplicate;
            }

            if (Store is null)
            {
                return DecideWithoutStore(purchaseId, userSocialId);
            }

            if (Store.FindPurchase(purchaseId) is not { } purchase)
            {
                return SamsungNotFound;
            }

            if (!_transactions.TryGetValue(purchase.PassThroughParam, out var transaction)
                || !string.Equals(transaction.UserSocialId, userSocialId, StringComparison.Ordinal)
                || !string.Equals(transaction.ItemId, purchase.ItemId, StringComparison.Ordinal))
            {
                return BillingNotFound;
            }

            _verified.Add(purchaseId);
            return Success;
        }
    }

    /// <summary>
    /// Alone, without the store in its process, the server cannot look a purchase up: it takes a purchase id it has
    /// not verified before as the payment of the oldest transaction of the user that no purchase has settled yet,
    /// and refuses one of a user without such a transaction (BillingNotFound). Under the gate.
    /// </summary>
    private int DecideWithoutStore(string purchaseId, string userSocialId)
    {
        var open = _transactions.Values.FirstOrDefault(transaction =>
            string.Equals(transaction.UserSocialId, userSocialId, StringComparison.Ordinal) && !_settled.Contains(transaction.TxId));
        if (open is null)
        {
            return BillingNotFound;
        }

        _settled.Add(open.TxId);
        _verified.Add(purchaseId);
        return Success;
    }

    /// <summary>
    /// Runs a change of the ledger; with a file, under its lock, after merging in what other processes added, and
    /// writes the ledger when <paramref name="changed"/> says the result changed it.
    /// </summary>
    private TResult Change<TResult>(Func<TResult> change, Func<TResult, bool> changed)
    {
        if (_file is not { } file)
        {
            return change();
        }

        var result = default(TResult)!;
        file.Update(onDisk =>
        {
            if (onDisk is not null)
            {
                Merge(onDisk);
            }

            result = change();
            if (!changed(result))
            {
                return null;
            }

            lock (_gate)
            {
                return new Snapshot(_nextTransaction, [.. _transactions.Values], [.. _verified.Order(StringComparer.Ordinal)], [.. _settled.Order(StringComparer.Ordinal)]);
            }
        });
        return result;
    }

    private void Merge(Snapshot snapshot)
    {
        lock (_gate)
        {
            foreach (var transaction in snapshot.Transactions ?? [])
            {
                if (!string.IsNullOrEmpty(transaction?.TxId))
                {
                    _transactions.TryAdd(transaction.TxId, transaction);
                }
            }

            _verified.UnionWith((snapshot.Verified ?? []).Where(id => !string.IsNullOrEmpty(id))!);
            _settled.UnionWith((snapshot.Settled ?? []).Where(id => !string.IsNullOrEmpty(id))!);
            _nextTransaction = Math.Max(_nextTransaction, snapshot.NextTransaction);
        }
    }

    private string NewTransactionId() => "tx-" + (++_nextTransaction).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];

    internal sealed record Snapshot(int NextTransaction, IReadOnlyList<SamsungTransaction?>? Transactions, IReadOnlyList<string?>? Verified, IReadOnlyList<string?>? Settled = null);
}
