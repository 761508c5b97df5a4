namespace Quillmark.Reliability.Tests.Billing;

/// <summary>The phase of a purchase in which a fault strikes.</summary>
public enum BillingPhase
{
    Start,
    Payment,
    Verification,
    Consume,
}

/// <summary>One fault: its phase and kind ("accept" is none at all).</summary>
public sealed record BillingFault(BillingPhase Phase, string Kind)
{
    public static BillingFault None { get; } = new(BillingPhase.Start, "accept");

    public bool IsNone => Kind == "accept";

    /// <summary>
    /// The store never answers the step ("silence") or answers only after the billing gave up on it ("late"): the
    /// checkout stands at that step until its time limit, a later frame time, ends it.
    /// </summary>
    public bool StoreSilence => Kind is "silence" or "late" or "late cancel" or "late error" && Phase is BillingPhase.Payment or BillingPhase.Consume;

    /// <summary>
    /// The store answers this step only after the billing gave up on it: its paid answer ("late", named by the
    /// purchase), the player's cancel of a sheet left open ("late cancel") or a consume error ("late error"), both of
    /// which name nothing.
    /// </summary>
    public bool Late => Kind is "late" or "late cancel" or "late error" && Phase is BillingPhase.Payment or BillingPhase.Consume;

    public bool HttpSilence => Kind == "silence" && Phase is BillingPhase.Start or BillingPhase.Verification;

    /// <summary>The faults of the table that cost a client's time limit each, kept out of the random schedules.</summary>
    public static IReadOnlyList<BillingFault> TimeOuts { get; } =
    [
        new(BillingPhase.Start, "time-out"),
        new(BillingPhase.Verification, "time-out"),
    ];

    public override string ToString() => IsNone ? "none" : Phase + " " + Kind;

    /// <summary>Every fault of the table, by phase.</summary>
    public static IReadOnlyList<BillingFault> All { get; } =
    [
        None,
        .. new[] { "200 reject", "400", "500", "503", "abort", "not json", "silence" }.Select(k => new BillingFault(BillingPhase.Start, k)),
        .. new[] { "store error", "silence", "late", "late cancel", "answered twice", "throws", "null entries" }.Select(k => new BillingFault(BillingPhase.Payment, k)),
        .. new[] { "200 reject", "400", "500", "503", "500 after acceptance", "abort", "abort after acceptance", "not json", "silence" }.Select(k => new BillingFault(BillingPhase.Verification, k)),
        .. new[] { "store error", "silence", "late", "late error", "answered twice", "throws", "null entries" }.Select(k => new BillingFault(BillingPhase.Consume, k)),
    ];
}
