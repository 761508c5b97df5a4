namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>A billing result as the flow's route to the host reads it: a failure is logged before the host has it.</summary>
internal interface IBillingOutcome
{
    /// <summary>Whether the operation succeeded.</summary>
    bool Succeeded { get; }

    /// <summary>The failure's text; null on success.</summary>
    string? FailureMessage { get; }

    /// <summary>The failure's code.</summary>
    ErrorCode FailureCode { get; }
}
