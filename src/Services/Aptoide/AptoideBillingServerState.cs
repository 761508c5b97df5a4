using System.Collections.Concurrent;
using Quillmark.Platform.AppCoins;
using Quillmark.Services.Hosting;

namespace Quillmark.Services.Aptoide;

/// <summary>
/// The state and settings of the Aptoide build's billing server stand-in: which store item each price sells, the
/// key that store signatures are checked with, the transactions started and the orders already granted, and the
/// scripted failures and verdicts of a test. Safe from any thread.
/// </summary>
/// <remarks>
/// In memory unless <see cref="KeepIn"/> names a file: then the transactions and the granted orders (the server's
/// ledger) outlive the process. The price map, the failure switches, the forced verdicts and the bodies received are
/// never kept.
/// </remarks>
public sealed class AptoideBillingServerState
{
    private readonly ConcurrentDictionary<int, string> _priceProducts = new();
    private readonly ConcurrentDictionary<int, string> _unitedPriceProducts = new();
    private readonly ConcurrentDictionary<string, AptoideTransaction> _transactions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _grantedPurchases = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<AptoideServerVerdict> _forcedVerdicts = new();
    private readonly ConcurrentQueue<string> _startBodies = new();
    private readonly ConcurrentQueue<string> _processBodies = new();
    private StandInStateFile<Snapshot>? _file;

    /// <summary>Creates the state.</summary>
    /// <param name="signingKey">The secret shared with the store, with which purchase signatures are checked.</param>
    public AptoideBillingServerState(string signingKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(signingKey);
        SigningKey = signingKey;
    }

    /// <summary>The secret with which purchase signatures are checked.</summary>
    public string SigningKey { get; }

    /// <summary>The application key that requests must carry; null accepts any.</summary>
    public string? AppKey { get; set; }

    /// <summary>The store whose ledger must hold each verified order; null skips that check.</summary>
    public SimulatedAppCoinsService? Store { get; set; }

    /// <summary>When set, "purchases/start/v1" answers this status with <see cref="FailureBody"/>.</summary>
    public int? StartFailureStatus { get; set; }

    /// <summary>When set, "purchases/process/v1" answers this status with <see cref="FailureBody"/>.</summary>
    public int? ProcessFailureStatus { get; set; }

    /// <summary>The body of a scripted failure.</summary>
    public string FailureBody { get; set; } = "billing server failure";

    /// <summary>Whether "purchases/start/v1" answers 200 with an empty body.</summary>
    public bool StartAnswersEmpty { get; set; }

    /// <summary>Whether "purchases/process/v1" answers 200 with an empty body.</summary>
    public bool ProcessAnswersEmpty { get; set; }

    /// <summary>The bodies received by "purchases/start/v1", oldest first.</summary>
    public IReadOnlyList<string> StartBodies => [.. _startBodies];

    /// <summary>The bodies received by "purchases/process/v1", oldest first.</summary>
    public IReadOnlyList<string> ProcessBodies => [.. _processBodies];

    /// <summary>The transactions started, by transaction id.</summary>
    public IReadOnlyDictionary<string, AptoideTransaction> Transactions => _transactions;

    /// <summary>
    /// Loads the ledger kept in <paramref name="filePath"/>, if any, and keeps every later change there, shared with
    /// any other process that keeps its ledger in the same file: each change merges in what the others added, so an
    /// order granted by one is a duplicate for all. A file that cannot be read is set aside (one warning line) and
    /// the ledger starts empty; entries that are not transactions are left out.
    /// </summary>
    /// <returns>This state.</returns>
    public AptoideBillingServerState KeepIn(string filePath)
    {
        var file = new StandInStateFile<Snapshot>(filePath);
        if (file.Load() is { } snapshot)
        {
            Merge(snapshot);
        }

        _file = file;
        return this;
    }

    /// <summary>Sells <paramref name="productId"/> for <paramref name="priceId"/>.</summary>
    /// <param name="priceId">The price id.</param>
    /// <param name="productId">The store item id.</param>
    /// <returns>This state.</returns>
    public AptoideBillingServerState MapPrice(int priceId, string productId)
    {
        _priceProducts[priceId] = productId;
        return this;
    }

    /// <summary>Sells <paramref name="productId"/> for the united price id.</summary>
    /// <param name="unitedPriceId">The united price id.</param>
    /// <param name="productId">The store item id.</param>
    /// <returns>This state.</returns>
    public AptoideBillingServerState MapUnitedPrice(int unitedPriceId, string productId)
    {
        _unitedPriceProducts[unitedPriceId] = productId;
        return this;
    }

    /// <summary>Makes the next verified purchase get <paramref name="verdict"/>, whatever it is (queued in order).</summary>
    /// <param name="verdict">The verdict.</param>
    public void ForceNextVerdict(AptoideServerVerdict verdict) => _forcedVerdicts.Enqueue(verdict);

    internal void RecordStart(string body) => _startBodies.Enqueue(body);

    internal void RecordProcess(string body) => _processBodies.Enqueue(body);

    internal string? ProductOfPrice(int priceId, bool united) =>
        (united ? _unitedPriceProducts : _priceProducts).TryGetValue(priceId, out var product) ? product : null;

    internal void AddTransaction(AptoideTransaction transaction) => Change(() =>
    {
        _transactions[transaction.TxId] = transaction;
        return true;
    });

    internal bool TryGetTransaction(string txId, out AptoideTransaction? transaction)
    {
        if (_transactions.TryGetValue(txId, out transaction))
        {
            return true;
        }

        // Another process on the same file may have started it.
        if (_file?.Peek() is { } onDisk)
        {
            Merge(onDisk);
        }

        return _transactions.TryGetValue(txId, out transaction);
    }

    internal bool TryForcedVerdict(out AptoideServerVerdict verdict) => _forcedVerdicts.TryDequeue(out verdict);

    /// <summary>Marks a purchase as granted; false when it was granted before.</summary>
    /// <remarks>
    /// A purchase is its order id with its token: the store numbers its orders afresh in every run, so a kept ledger
    /// must not take a new purchase of a reused order id for one granted before.
    /// </remarks>
    internal bool Grant(string orderId, string? purchaseToken) => Change(() => _grantedPurchases.TryAdd(orderId + " " + purchaseToken, 0));

    /// <summary>
    /// Runs a change of the ledger that returns whether it changed anything; with a file, under its lock, after
    /// merging in what other processes added, and writes the ledger when it changed.
    /// </summary>
    private bool Change(Func<bool> change)
    {
        if (_file is not { } file)
        {
            return change();
        }

        var changed = false;
        file.Update(onDisk =>
        {
            if (onDisk is not null)
            {
                Merge(onDisk);
            }

            changed = change();
            return changed
                ? new Snapshot(
                    [.. _transactions.Values.OrderBy(transaction => transaction.TxId, StringComparer.Ordinal)],
                    [.. _grantedPurchases.Keys.Order(StringComparer.Ordinal)])
                : null;
        });
        return changed;
    }

    private void Merge(Snapshot snapshot)
    {
        foreach (var transaction in snapshot.Transactions ?? [])
        {
            if (!string.IsNullOrEmpty(transaction?.TxId) && !string.IsNullOrEmpty(transaction.ProductId))
            {
                _transactions.TryAdd(transaction.TxId, transaction);
            }
        }

        foreach (var granted in snapshot.GrantedPurchases ?? [])
        {
            if (!string.IsNullOrEmpty(granted))
            {
                _grantedPurchases.TryAdd(granted, 0);
            }
        }
    }

    internal sealed record Snapshot(IReadOnlyList<AptoideTransaction?>? Transactions, IReadOnlyList<string?>? GrantedPurchases);
}
