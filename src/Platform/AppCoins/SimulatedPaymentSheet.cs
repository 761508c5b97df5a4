namespace Quillmark.Platform.AppCoins;

/// <summary>
/// A payment of the simulated AppCoins service waiting for the player. Exactly one of <see cref="Pay"/> and
/// <see cref="Cancel"/> takes effect; later calls do nothing.
/// </summary>
public sealed class SimulatedPaymentSheet
{
    private readonly Action _pay;
    private readonly Action _cancel;
    private int _settled;

    internal SimulatedPaymentSheet(string sku, Action pay, Action cancel)
    {
        Sku = sku;
        _pay = pay;
        _cancel = cancel;
    }

    /// <summary>The item being paid for.</summary>
    public string Sku { get; }

    /// <summary>True once the sheet was paid or cancelled.</summary>
    public bool IsSettled => Volatile.Read(ref _settled) != 0;

    /// <summary>The player pays: the purchase is created and reported to the game.</summary>
    public void Pay()
    {
        if (Interlocked.Exchange(ref _settled, 1) == 0)
        {
            _pay();
        }
    }

    /// <summary>The player cancels: the game is told the payment was cancelled.</summary>
    public void Cancel()
    {
        if (Interlocked.Exchange(ref _settled, 1) == 0)
        {
            _cancel();
        }
    }
}
