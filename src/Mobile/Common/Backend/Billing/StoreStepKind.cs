using Quillmark.Mobile.Common.Settings;

namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>
/// The kinds of calls that a store billing makes on its store's plugin or adapter, each with its time limit and its
/// rule of attribution (both billings use the same four). The plugin answers every call of a kind through one
/// listener, so which call an answer belongs to is decided by <see cref="StoreAnswers{T}"/> by one rule for every
/// kind: an answer that names a purchase or an item (a pass-through id, a developer payload, a purchase id, a token,
/// an item id) belongs to the call that asked about it; an answer that names nothing belongs to the earliest call of
/// its kind still owed an answer, except a list of held purchases, which serves the call waiting in time first.
/// </summary>
internal sealed class StoreStepKind
{
    private readonly Func<MobileSettings, TimeSpan> _limit;

    private StoreStepKind(string name, Func<MobileSettings, TimeSpan> limit, bool settlesLate, bool snapshots = false)
    {
        Name = name;
        _limit = limit;
        SettlesLateAnswers = settlesLate;
        AnswersAreSnapshots = snapshots;
    }

    /// <summary>
    /// A store payment: named by the transaction it was started for (the Galaxy Store's pass-through parameter, the
    /// AppCoins developer payload); an error or a cancel names nothing. The player may still be on the store's sheet,
    /// so it waits <see cref="MobileSettings.StorePaymentTimeout"/>; a purchase paid after that is settled late.
    /// </summary>
    public static StoreStepKind Payment { get; } = new("payment", static settings => settings.StorePaymentTimeout, settlesLate: true);

    /// <summary>A consume: named by the purchase ids or tokens it consumed; an error names nothing.</summary>
    public static StoreStepKind Consume { get; } = new("consume", static settings => settings.StoreAnswerTimeout, settlesLate: false);

    /// <summary>Product details: named by the item ids it describes; an error or an empty list names nothing.</summary>
    public static StoreStepKind ProductDetails { get; } = new("product details", static settings => settings.StoreAnswerTimeout, settlesLate: false);

    /// <summary>
    /// The purchases the store holds (owned or pending): never named, and each answer a list of what the store holds
    /// when it answers, which serves any call alike; so it goes to the call still waiting in time first, else to the
    /// earliest call owed. An answer the store never gave then costs only the call it was owed to, not every call after.
    /// </summary>
    public static StoreStepKind HeldPurchases { get; } = new("held purchases", static settings => settings.StoreAnswerTimeout, settlesLate: false, snapshots: true);

    /// <summary>
    /// Waiting for the store's billing service to start (a price query parked before the start): no answer of the
    /// plugin's own, limited like the other answers.
    /// </summary>
    public static StoreStepKind Start { get; } = new("start", static settings => settings.StoreAnswerTimeout, settlesLate: false);

    /// <summary>The kind's name in records.</summary>
    public string Name { get; }

    /// <summary>Whether an answer that comes after its step had ended is still acted on (a paid purchase is settled).</summary>
    public bool SettlesLateAnswers { get; }

    /// <summary>Whether an answer tells the store's state when it is given rather than the outcome of one call, so that it serves whichever call waits.</summary>
    public bool AnswersAreSnapshots { get; }

    /// <summary>How long a step of this kind waits for its answer under <paramref name="settings"/>.</summary>
    /// <param name="settings">The SDK's settings, read at each step.</param>
    public TimeSpan Limit(MobileSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return _limit(settings);
    }

    /// <summary>A time limit as frame-time seconds: <see cref="Timeout.InfiniteTimeSpan"/> never comes due.</summary>
    /// <param name="limit">The limit.</param>
    public static double Seconds(TimeSpan limit) => limit == Timeout.InfiniteTimeSpan ? double.PositiveInfinity : limit.TotalSeconds;

    /// <inheritdoc />
    public override string ToString() => Name;
}
